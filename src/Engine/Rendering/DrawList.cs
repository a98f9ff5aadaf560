using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>A frame as a flat list of passes of draw commands, in drawing order.</summary>
public sealed class DrawList
{
    public DrawList(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    private readonly List<DrawPass> _spare = new();
    private readonly List<TextRun> _runs = new();
    private int _runsUsed;
    private readonly List<DrawMesh> _meshes = new();
    private int _meshesUsed;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public List<DrawPass> Passes { get; } = new();

    /// <summary>Empties the list for another frame; its passes are kept for <see cref="RentPass"/>.</summary>
    internal void Reset(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        // Spare passes let go of what they drew: a camera that stops drawing holds nothing.
        for (var i = Passes.Count - 1; i >= 0; i--)
        {
            Passes[i].Commands.Clear();
            _spare.Add(Passes[i]);
        }
        Passes.Clear();
        _runsUsed = 0;
        _meshesUsed = 0;
    }

    /// <summary>An empty mesh for this frame's commands: one of an earlier frame, emptied, when there is one.</summary>
    internal DrawMesh RentMesh()
    {
        if (_meshesUsed == _meshes.Count)
            _meshes.Add(new DrawMesh());
        var mesh = _meshes[_meshesUsed++];
        mesh.Clear();
        return mesh;
    }

    /// <summary>Gives back the mesh <see cref="RentMesh"/> gave last, when no command took it.</summary>
    internal void ReturnMesh(DrawMesh mesh)
    {
        if (_meshesUsed > 0 && _meshes[_meshesUsed - 1] == mesh)
            _meshesUsed--;
    }

    /// <summary>A text run for this frame's commands: one of an earlier frame, reassigned, when there is one.</summary>
    internal TextRun RentTextRun(string text, Font? font, float fontSize, Color color, Vector2 origin, float rotation, bool bold, bool italic)
    {
        if (_runsUsed < _runs.Count)
        {
            var run = _runs[_runsUsed++];
            run.Assign(text, font, fontSize, color, origin, rotation, bold, italic);
            return run;
        }
        var made = new TextRun(text, font, fontSize, color, origin, rotation, bold, italic);
        _runs.Add(made);
        _runsUsed++;
        return made;
    }

    /// <summary>An empty pass, reused from an earlier frame when one is spare; not yet in <see cref="Passes"/>.</summary>
    internal DrawPass RentPass(RenderTexture? target, Rect viewport, Camera? camera)
    {
        if (_spare.Count == 0)
            return new DrawPass(target, viewport, camera);
        var pass = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        pass.Reset(target, viewport, camera);
        return pass;
    }

    /// <summary>Gives back a pass from <see cref="RentPass"/> that was not added.</summary>
    internal void ReturnPass(DrawPass pass) => _spare.Add(pass);

    /// <summary>Every command of every pass, in drawing order.</summary>
    public IEnumerable<DrawCommand> Commands => Passes.SelectMany(static p => p.Commands);

    /// <summary>The commands whose source is on the object named <paramref name="name"/>.</summary>
    public List<DrawCommand> From(string name) => Commands.Where(c => c.Source is { } s && s.SceneObject.Name == name).ToList();
}
