using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;

namespace Pesk.Host.Fish;

/// <summary>
/// A vertical colour gradient over a UI graphic: image quads and the glyph cells of text, from
/// the bottom of the whole mesh to its top.
/// </summary>
public sealed class UIFontGradient : Behaviour, IMeshModifier
{
    public Color32 topColor = Color32.White;
    public Color32 bottomColor = Color32.Black;

    /// <summary>Where between bottom (0) and top (1) the halfway colour sits.</summary>
    public float center = 0.5f;

    // The cell colours of each text run, kept from frame to frame.
    private readonly List<Color[]> _cellColors = [];

    public void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled || (mesh.Quads.Count == 0 && mesh.TextRuns.Count == 0))
            return;
        var quads = mesh.Quads;
        var runs = mesh.TextRuns;
        var top = float.MinValue;
        var bottom = float.MaxValue;
        foreach (var q in quads)
        {
            for (var i = 0; i < 4; i++)
            {
                var y = q.Position(i).Y;
                top = Math.Max(top, y);
                bottom = Math.Min(bottom, y);
            }
        }
        foreach (var run in runs)
        {
            top = Math.Max(top, run.Origin.Y + run.Ascent);
            bottom = Math.Min(bottom, run.Origin.Y - run.Descent);
        }
        var height = top - bottom;
        for (var k = 0; k < quads.Count; k++)
        {
            var q = quads[k];
            q.C0 = At(q.P0.Y);
            q.C1 = At(q.P1.Y);
            q.C2 = At(q.P2.Y);
            q.C3 = At(q.P3.Y);
            quads[k] = q;
        }
        for (var k = 0; k < runs.Count; k++)
        {
            var run = runs[k];
            var count = 0;
            foreach (var _ in run.Text.EnumerateRunes())
                count++;
            if (_cellColors.Count <= k)
                _cellColors.Add([]);
            var cells = _cellColors[k];
            if (cells.Length != 4 * count)
                cells = _cellColors[k] = new Color[4 * count];
            var below = At(run.Origin.Y - run.Descent);
            var above = At(run.Origin.Y + run.Ascent);
            for (var i = 0; i < cells.Length; i += 4)
            {
                cells[i] = below;
                cells[i + 1] = above;
                cells[i + 2] = above;
                cells[i + 3] = below;
            }
            runs[k] = run with { GlyphColors = cells };
        }

        // A flat mesh takes the bottom colour.
        Color At(float y) => CenterColor(bottomColor, topColor, height > 0 ? (y - bottom) / height : 0);
    }

    /// <summary>The colour at <paramref name="time"/> (0 bottom, 1 top): bottom to halfway below <see cref="center"/>, halfway to top above it.</summary>
    public Color32 CenterColor(Color32 bc, Color32 tc, float time)
    {
        if (center == 0)
            return bc;
        if (center == 1)
            return tc;
        var mid = Color32.Lerp(bc, tc, 0.5f);
        return time < center
            ? Color32.Lerp(bc, mid, time / center)
            : Color32.Lerp(mid, tc, (time - center) / (1 - center));
    }
}
