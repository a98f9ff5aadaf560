using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;
using Pesk.Host.Fish;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Fish;

/// <summary>The effects on UI graphics: grey-out, flow light, text gradient, progress bar and skewed image.</summary>
public sealed class UiEffectsTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public UiEffectsTests() => Gray.materials.Clear();

    public void Dispose()
    {
        Gray.materials.Clear();
        _rig.Dispose();
    }

    private Image NewImage(string name, float w = 100, float h = 50) => NewRect(name, w, h).SceneObject.AddComponent<Image>();

    /// <summary>A rectangle of w x h with its lower-left corner at the origin.</summary>
    private RectTransform NewRect(string name, float w, float h)
    {
        var rt = new RectTransform();
        _rig.Runtime.CreateObject(name, rt, null);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    [Fact]
    public void Gray_materials_go_back_to_the_shared_queue_when_inactive_and_are_taken_from_it()
    {
        var first = NewImage("first");
        var firstGray = first.SceneObject.AddComponent<Gray>();
        var material = firstGray.material!;
        Assert.Equal("UI/UIGray", material.ShaderName);
        Assert.Same(material, first.Material);

        firstGray.EnableGray();
        Assert.True(material.IsKeywordEnabled("ENGINE_UI_GRAYSCALE"));
        first.SceneObject.SetActive(false);

        Assert.Equal([material], Gray.materials);
        Assert.Null(first.Material);
        Assert.False(firstGray.isInit);
        Assert.True(firstGray.isGray);

        var second = NewImage("second");
        var secondGray = second.SceneObject.AddComponent<Gray>();
        Assert.Same(material, second.Material);
        Assert.Empty(Gray.materials);
        Assert.False(material.IsKeywordEnabled("ENGINE_UI_GRAYSCALE")); // the new owner is not grey

        // The first one comes back grey, with a material of its own.
        first.SceneObject.SetActive(true);
        Assert.NotNull(first.Material);
        Assert.NotSame(material, first.Material);
        Assert.True(first.Material!.IsKeywordEnabled("ENGINE_UI_GRAYSCALE"));
        Assert.False(material.IsKeywordEnabled("ENGINE_UI_GRAYSCALE"));
    }

    [Fact]
    public void Gray_clear_twice_returns_its_material_once()
    {
        var gray = NewImage("img").SceneObject.AddComponent<Gray>();
        gray.Clear();
        gray.Clear();
        gray.SceneObject.SetActive(false);
        Assert.Single(Gray.materials);

        gray.DisableGray(); // initialises again from the queue
        Assert.Empty(Gray.materials);
        Assert.True(gray.isInit);
        Assert.False(gray.material!.IsKeywordEnabled("ENGINE_UI_GRAYSCALE"));
    }

    [Fact]
    public void Gray_without_a_graphic_still_circulates_its_material()
    {
        var go = _rig.Runtime.CreateObject("plain");
        var gray = go.AddComponent<Gray>();
        gray.EnableGray();
        go.SetActive(false);
        Assert.Single(Gray.materials);
        Assert.True(Gray.materials.Peek().IsKeywordEnabled("ENGINE_UI_GRAYSCALE"));
    }

    [Fact]
    public void SetFlowTexMaterial_writes_the_flow_properties_and_the_sprites_place_in_its_atlas()
    {
        var atlas = Texture2D.FromPixels("atlas", 512, 256, new byte[512 * 256 * 4]);
        var flow = Texture2D.FromPixels("flow", 4, 4, new byte[4 * 4 * 4]);
        var image = NewImage("button");
        image.Sprite = new Sprite("btn", atlas, new Rect(64, 32, 128, 64), new Vector2(0.5f, 0.5f));
        var material = new Material("UI/FlowLight");
        image.Material = material;

        var fx = image.SceneObject.AddComponent<SetFlowTexMaterial>();
        fx.flowTex = flow;
        fx.tintCol = new Color(1, 0.5f, 0, 1);
        fx.tiling = new Vector2(2, 3);
        _rig.Frame();

        // The atlas counts rows from the top; the offsets count from the bottom.
        Assert.Equal((0.25f, 0.25f, 0.125f, 0.625f), (fx.widthRate, fx.heightRate, fx.xOffsetRate, fx.yOffsetRate));
        Assert.True(_rig.Log.Contains(LogType.Log, " widthRate0.25, heightRate0.25， xOffsetRate0.125， yOffsetRate0.625"));
        Assert.Same(flow, material.GetTexture("_FlowTex"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_FlowlightColor"));
        Assert.Equal(new Vector4(2, 3, 0, 0), material.GetVector("_Tiling"));
        var floats = new[] { "_MoveSpeed", "_AmScale", "_WidthRate", "_HeightRate", "_XOffset", "_YOffset", "_ClipSoftX", "_ClipSoftY", "_Width" }
            .Select(material.GetFloat);
        Assert.Equal([2f, 0.05f, 0.25f, 0.25f, 0.125f, 0.625f, 10f, 10f, 1f], floats);
    }

    [Fact]
    public void SetFlowTexMaterial_without_sprite_or_material_keeps_its_defaults()
    {
        var image = NewImage("plain");
        var fx = image.SceneObject.AddComponent<SetFlowTexMaterial>();
        _rig.Frame();
        Assert.Equal((1f, 1f, 0f, 0f), (fx.widthRate, fx.heightRate, fx.xOffsetRate, fx.yOffsetRate));
        Assert.Null(image.Material);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    private static Color32 C(byte v) => new(v, v, v, 255);

    [Theory]
    [InlineData(0.5f, 0, 127, 255)]
    [InlineData(0f, 0, 0, 0)]        // all bottom colour
    [InlineData(1f, 255, 255, 255)]  // all top colour
    [InlineData(0.25f, 0, 169, 255)] // 0.5 lies a third of the way from the middle colour up
    [InlineData(0.75f, 0, 84, 255)]  // and two thirds of the way from the bottom to the middle (channels truncate)
    public void UIFontGradient_blends_bottom_to_top_through_the_middle_colour_at_center(float center, byte bottom, byte middle, byte top)
    {
        var image = NewImage("label", 100, 100);
        var gradient = image.SceneObject.AddComponent<UIFontGradient>();
        gradient.center = center;
        var mesh = new UiMesh();
        mesh.AddRect(new Rect(0, 0, 100, 50), new Rect(0, 0, 1, 1), Color.Red);
        mesh.AddRect(new Rect(0, 50, 100, 50), new Rect(0, 0, 1, 1), Color.Red);

        gradient.ModifyMesh(mesh);

        var lower = mesh.Quads[0];
        var upper = mesh.Quads[1];
        Assert.Equal([C(bottom), C(middle), C(middle), C(bottom)], new Color[] { lower.C0, lower.C1, lower.C2, lower.C3 }.Select(c => (Color32)c));
        Assert.Equal([C(middle), C(top), C(top), C(middle)], new Color[] { upper.C0, upper.C1, upper.C2, upper.C3 }.Select(c => (Color32)c));
    }

    [Fact]
    public void UIFontGradient_runs_when_the_graphic_builds_its_mesh_and_only_while_enabled()
    {
        var image = NewImage("label");
        var gradient = image.SceneObject.AddComponent<UIFontGradient>();
        gradient.topColor = new Color32(255, 0, 0, 255);
        gradient.bottomColor = new Color32(0, 0, 255, 128);

        var quad = image.BuildMesh().Quads.Single();
        Assert.Equal((new Color32(0, 0, 255, 128), new Color32(255, 0, 0, 255)), ((Color32)quad.C0, (Color32)quad.C1));

        gradient.Enabled = false;
        quad = image.BuildMesh().Quads.Single();
        Assert.Equal(Color.White, quad.C0);
    }

    [Fact]
    public void UIFontGradient_colours_the_glyph_cells_of_a_label_from_its_bottom_line_to_its_top_line()
    {
        var label = NewRect("label", 200, 100).SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Value = "Ab\nC";
        var gradient = label.SceneObject.AddComponent<UIFontGradient>();
        gradient.topColor = new Color32(255, 0, 0, 255);
        gradient.bottomColor = new Color32(0, 0, 255, 255);

        var runs = label.BuildMesh().TextRuns;

        Assert.Equal(2, runs.Count);
        var (upper, lower) = (runs[0], runs[1]);
        Assert.True(upper.Origin.Y > lower.Origin.Y);
        Assert.Equal(8, upper.GlyphColors!.Length);
        Assert.Equal(4, lower.GlyphColors!.Length);
        // The cells span from the bottom of the lower line's to the top of the upper line's.
        var bottom = lower.Origin.Y - lower.Descent;
        var height = upper.Origin.Y + upper.Ascent - bottom;
        Color32 At(float y) => gradient.CenterColor(gradient.bottomColor, gradient.topColor, (y - bottom) / height);
        Color32[] Corners(UiTextRun run, int glyph) => run.GlyphColors!.Skip(4 * glyph).Take(4).Select(c => (Color32)c).ToArray();
        var upperBottom = At(upper.Origin.Y - upper.Descent);
        var lowerTop = At(lower.Origin.Y + lower.Ascent);
        Assert.True(upperBottom.R > lowerTop.R && lowerTop.R > 0 && upperBottom.R < 255, $"{lowerTop} {upperBottom}");
        Assert.Equal([upperBottom, C(255, 0, 0), C(255, 0, 0), upperBottom], Corners(upper, 0));
        Assert.Equal(Corners(upper, 0), Corners(upper, 1));
        Assert.Equal([C(0, 0, 255), lowerTop, lowerTop, C(0, 0, 255)], Corners(lower, 0));

        // The draw list hands the colours on, faded with the label's group.
        label.SceneObject.AddComponent<Canvas>();
        label.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var list = Pesk.Engine.Rendering.DrawListBuilder.Build(_rig.Runtime, new Pesk.Engine.Rendering.DrawList(800, 600));
        var run = list.From("label").Select(c => c.Text).OfType<Pesk.Engine.Rendering.TextRun>().First();
        Assert.Equal(8, run.GlyphColorCount);
        Assert.Equal(0.5f, run.GlyphColors![1].A, 3);
        Assert.Equal(1f, run.GlyphColors[1].R, 3);
        Assert.True(run.Ascent > 0 && run.Descent > 0);

        static Color32 C(byte r, byte g, byte b) => new(r, g, b, 255);
    }

    [Fact]
    public void UIFontGradient_gives_a_flat_mesh_the_bottom_colour()
    {
        var gradient = NewImage("flat", 100, 0).SceneObject.AddComponent<UIFontGradient>();
        var mesh = new UiMesh();
        mesh.AddRect(new Rect(0, 10, 100, 0), new Rect(0, 0, 1, 1), Color.Red);
        gradient.ModifyMesh(mesh);
        Assert.Equal(Color32.Black, (Color32)mesh.Quads[0].C2);
    }

    [Theory]
    [InlineData(UIProgressBar.ProgressType.Horizontal, 0.5f, 100f, 30f)]
    [InlineData(UIProgressBar.ProgressType.Horizontal, 1.5f, 40f, 30f)]   // clamped to 1, the amount it has: nothing changes
    [InlineData(UIProgressBar.ProgressType.Horizontal, -1f, 0f, 30f)]
    [InlineData(UIProgressBar.ProgressType.Vertical, 0.25f, 40f, 20f)]
    public void UIProgressBar_sizes_its_rectangle_along_its_direction(UIProgressBar.ProgressType type, float amount, float width, float height)
    {
        var rt = NewRect("bar", 40, 30);
        var bar = rt.SceneObject.AddComponent<UIProgressBar>();
        bar.progressType = type;
        bar.with = 200;
        bar.height = 80;

        bar.fillAmount = amount;

        Assert.Equal(Math.Clamp(amount, 0, 1), bar.fillAmount);
        Assert.Equal(new Vector2(width, height), rt.SizeDelta);
    }

    private UISkewImage NewSkew()
    {
        var skew = NewRect("skew", 100, 50).SceneObject.AddComponent<UISkewImage>();
        skew.OffsetLeftButtom = new Vector3(-10, 0, 0);
        skew.OffsetLeftTop = new Vector3(5, 10, 0);
        skew.OffsetRightTop = new Vector3(0, 0, 7);
        skew.OffsetRightButtom = new Vector3(0, -5, 0);
        return skew;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UISkewImage_moves_its_corners_and_with_NeedVary_its_texture_coordinates(bool needVary)
    {
        var skew = NewSkew();
        skew.NeedVary = needVary;

        var q = skew.BuildMesh().Quads.Single();

        Assert.Equal([new(-10, 0), new(5, 60), new(100, 50), new(100, -5)], new[] { q.P0, q.P1, q.P2, q.P3 });
        // Texture rows count from the top, so moving the top edge up reaches above v = 0.
        Vector2[] uv = needVary
            ? [new(-0.1f, 1), new(0.05f, -0.2f), new(1, 0), new(1, 1.1f)]
            : [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
        Assert.All(uv.Zip([q.Uv0, q.Uv1, q.Uv2, q.Uv3]), p => Assert.True(Vector2.Distance(p.First, p.Second) < 1e-5f, $"{p.First} != {p.Second}"));
    }

    [Fact]
    public void UISkewImage_on_a_many_quad_mesh_moves_every_later_vertex_by_the_lower_right_offset_and_keeps_its_texture()
    {
        var atlas = Texture2D.FromPixels("frame", 40, 40, new byte[40 * 40 * 4]);
        var skew = NewSkew();
        skew.Sprite = new Sprite("frame", atlas, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        skew.Type = ImageType.Sliced;
        skew.NeedVary = true;
        var plain = NewImage("plain");
        plain.Sprite = skew.Sprite;
        plain.Type = ImageType.Sliced;

        var moved = skew.BuildMesh().Quads.ToArray();
        var original = plain.BuildMesh().Quads.ToArray();

        Assert.Equal(original.Length, moved.Length);
        Assert.True(moved.Length > 1);
        for (var k = 0; k < moved.Length; k++)
        {
            for (var c = 0; c < 4; c++)
            {
                var i = 4 * k + c;
                var offset = skew.GetOffsetVector(i);
                Assert.Equal(original[k].Position(c) + new Vector2(offset.X, offset.Y), moved[k].Position(c));
            }
            Assert.Equal((original[k].Uv0, original[k].Uv1, original[k].Uv2, original[k].Uv3), (moved[k].Uv0, moved[k].Uv1, moved[k].Uv2, moved[k].Uv3));
        }
        Assert.Equal(skew.OffsetRightButtom, skew.GetOffsetVector(17));
    }
}
