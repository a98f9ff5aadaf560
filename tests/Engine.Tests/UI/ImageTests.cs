using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

public sealed class ImageTests
{
    private static Image Img(UiScene s, float w = 100, float h = 100)
    {
        var rt = s.Rect("img", s.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(w, h));
        return rt.SceneObject.AddComponent<Image>();
    }

    private static float Area(UiQuad q)
    {
        // Shoelace over the four corners (a triangle repeats one).
        Vector2[] p = [q.P0, q.P1, q.P2, q.P3];
        float a = 0;
        for (var i = 0; i < 4; i++)
            a += p[i].X * p[(i + 1) % 4].Y - p[(i + 1) % 4].X * p[i].Y;
        return MathF.Abs(a) / 2;
    }

    private static Vector2 Centroid(UiMesh m)
    {
        Vector2 sum = default;
        float total = 0;
        foreach (var q in m.Quads)
        {
            var a = Area(q);
            sum += (q.P0 + q.P1 + q.P2) / 3 * a;
            total += a;
        }
        return sum / total;
    }

    /// <summary>An image that moves its upper corners right by 10.</summary>
    public sealed class Leaning : Image
    {
        protected internal override void PopulateMesh(UiMesh mesh)
        {
            base.PopulateMesh(mesh);
            var q = mesh.Quads[0];
            q.P1.X += 10;
            q.P2.X += 10;
            mesh.Quads[0] = q;
        }
    }

    /// <summary>Paints every corner red.</summary>
    public sealed class Redden : Behaviour, IMeshModifier
    {
        public void ModifyMesh(UiMesh mesh)
        {
            for (var i = 0; i < mesh.Quads.Count; i++)
                mesh.Quads[i] = mesh.Quads[i] with { C0 = Color.Red, C1 = Color.Red, C2 = Color.Red, C3 = Color.Red };
        }
    }

    [Fact]
    public void An_image_subclass_reshapes_its_mesh_before_the_mesh_modifiers_run()
    {
        var s = new UiScene();
        var rt = s.Rect("img", s.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var img = rt.SceneObject.AddComponent<Leaning>();
        rt.SceneObject.AddComponent<Redden>();

        var q = img.BuildMesh().Quads.Single();

        Assert.Equal([new(-50, -50), new(-40, 50), new(60, 50), new(50, -50)], new[] { q.P0, q.P1, q.P2, q.P3 });
        Assert.Equal(Color.Red, q.C2);
    }

    [Fact]
    public void Simple_image_draws_its_Sprite_area_over_the_rectangle()
    {
        var s = new UiScene();
        var img = Img(s);
        img.Sprite = new Sprite("s", UiScene.Texture(64, 64), new Rect(16, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var cmd = Assert.Single(s.Draw().From("img"));
        Assert.Equal(new Vector2(350, 250), cmd.P0);
        Assert.Equal(new Vector2(450, 350), cmd.P2);
        // Texture coordinates from the top left: the sprite is the upper middle of the texture.
        Assert.Equal(new Vector2(0.25f, 0.5f), cmd.Uv0);
        Assert.Equal(new Vector2(0.75f, 0f), cmd.Uv2);
        Assert.Same(img.Sprite.Texture, cmd.Texture);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 350, 375)]
    [InlineData(FillMethod.Horizontal, 1, 425, 450)]
    [InlineData(FillMethod.Vertical, 0, 250, 275)]
    [InlineData(FillMethod.Vertical, 1, 325, 350)]
    public void Linear_fills_cut_the_rectangle_from_their_origin(FillMethod method, int origin, float from, float to)
    {
        var s = new UiScene();
        var img = Img(s);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = 0.25f;
        var cmd = Assert.Single(s.Draw().From("img"));
        var b = cmd.Bounds;
        var (lo, hi) = method == FillMethod.Horizontal ? (b.XMin, b.XMax) : (b.YMin, b.YMax);
        Assert.Equal(from, lo, 3);
        Assert.Equal(to, hi, 3);
        // The texture is cut with it: a quarter of the width or height.
        var uvSpan = method == FillMethod.Horizontal ? cmd.Uv2.X - cmd.Uv0.X : cmd.Uv0.Y - cmd.Uv2.Y;
        Assert.Equal(0.25f, uvSpan, 3);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f, 1f)]
    [InlineData(FillMethod.Radial360, 0.5f, 1f)]
    [InlineData(FillMethod.Radial360, 0.75f, 1f)]
    [InlineData(FillMethod.Radial180, 0.5f, 1f)]
    [InlineData(FillMethod.Radial90, 0.5f, 1f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0.4f)]
    [InlineData(FillMethod.Radial180, 0.5f, 2.5f)]
    public void Radial_fills_cover_their_share_at_the_symmetric_amounts(FillMethod method, float amount, float aspect)
    {
        foreach (var origin in new[] { 0, 1, 2, 3 })
        {
            foreach (var clockwise in new[] { true, false })
            {
                if (method == FillMethod.Radial90 && aspect != 1)
                    continue;
                var s = new UiScene();
                var img = Img(s, 100 * aspect, 100);
                img.Type = ImageType.Filled;
                img.FillMethod = method;
                img.FillOrigin = origin;
                img.FillClockwise = clockwise;
                img.FillAmount = amount;
                var mesh = img.BuildMesh();
                var area = mesh.Quads.Sum(Area);
                Assert.True(MathF.Abs(area - amount * 100 * 100 * aspect) < 0.5f, $"{method} origin {origin} cw {clockwise}: area {area}");
            }
        }
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0, true, -1, -1)]
    [InlineData(FillMethod.Radial360, 0, false, 1, -1)]
    [InlineData(FillMethod.Radial360, 2, true, 1, 1)]
    [InlineData(FillMethod.Radial360, 1, true, 1, -1)]
    [InlineData(FillMethod.Radial90, 0, true, -1, 1)]
    [InlineData(FillMethod.Radial90, 0, false, 1, -1)]
    [InlineData(FillMethod.Radial180, 0, true, -1, 0)]
    public void Radial_fills_start_at_their_origin_and_turn_their_way(FillMethod method, int origin, bool clockwise, int sx, int sy)
    {
        var s = new UiScene();
        var img = Img(s);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = method == FillMethod.Radial360 ? 0.25f : 0.5f;
        var c = Centroid(img.BuildMesh());
        if (sx != 0)
            Assert.Equal(sx, MathF.Sign(c.X));
        if (sy != 0)
            Assert.Equal(sy, MathF.Sign(MathF.Round(c.Y, 3)));
    }

    [Fact]
    public void Fill_amount_is_clamped_and_empty_fills_draw_nothing()
    {
        var s = new UiScene();
        var img = Img(s);
        img.Type = ImageType.Filled;
        img.FillAmount = 3;
        Assert.Equal(1, img.FillAmount);
        Assert.Single(img.BuildMesh().Quads);
        img.FillAmount = -1;
        Assert.Empty(img.BuildMesh().Quads);
        Assert.Empty(s.Draw().From("img"));
    }

    [Fact]
    public void Radial_fill_texture_follows_the_positions()
    {
        var s = new UiScene();
        var img = Img(s);
        img.Type = ImageType.Filled;
        img.FillAmount = 0.3f;
        foreach (var q in img.BuildMesh().Quads)
        {
            foreach (var (p, uv) in new[] { (q.P0, q.Uv0), (q.P1, q.Uv1), (q.P2, q.Uv2), (q.P3, q.Uv3) })
            {
                Assert.Equal((p.X + 50) / 100, uv.X, 4);
                Assert.Equal(1 - (p.Y + 50) / 100, uv.Y, 4);
            }
        }
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_shrink_them_when_too_small()
    {
        var s = new UiScene();
        var img = Img(s, 200, 100);
        img.Type = ImageType.Sliced;
        img.Sprite = new Sprite("s", UiScene.Texture(40, 40), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var quads = img.BuildMesh().Quads;
        Assert.Equal(9, quads.Count);
        var lowerLeft = quads[0];
        Assert.Equal(new Vector2(-100, -50), lowerLeft.P0);
        Assert.Equal(new Vector2(-90, -40), lowerLeft.P2);
        Assert.Equal(new Vector2(0, 1), lowerLeft.Uv0);
        Assert.Equal(new Vector2(0.25f, 0.75f), lowerLeft.Uv2);
        img.FillCenter = false;
        Assert.Equal(8, img.BuildMesh().Quads.Count);
        img.RectTransform!.SizeDelta = new Vector2(10, 100);
        var narrow = img.BuildMesh().Quads;
        Assert.Equal(-5, narrow[0].P0.X);
        Assert.Equal(0, narrow[0].P2.X);
    }

    [Fact]
    public void Preserve_aspect_and_native_size()
    {
        var s = new UiScene();
        var img = Img(s, 100, 100);
        img.Sprite = new Sprite("wide", UiScene.Texture(200, 50), new Rect(0, 0, 200, 50), new Vector2(0.5f, 0.5f), 100);
        img.PreserveAspect = true;
        var q = Assert.Single(img.BuildMesh().Quads);
        Assert.Equal(new Vector2(-50, -12.5f), q.P0);
        Assert.Equal(new Vector2(50, 12.5f), q.P2);
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 50), img.RectTransform!.Rect.Size);
        s.Canvas.ReferencePixelsPerUnit = 50;
        img.SetNativeSize();
        Assert.Equal(new Vector2(100, 25), img.RectTransform.Rect.Size);
    }

    [Fact]
    public void Raw_image_shows_its_texture_area()
    {
        var s = new UiScene();
        var raw = s.Rect("raw", s.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(64, 32)).SceneObject.AddComponent<RawImage>();
        raw.Texture = UiScene.Texture(8, 8);
        raw.UvRect = new Rect(0, 0.5f, 0.5f, 0.5f);
        var cmd = Assert.Single(s.Draw().From("raw"));
        // The upper-left quarter of the texture, as the lower-left origin of the area means.
        Assert.Equal(new Vector2(0, 0.5f), cmd.Uv0);
        Assert.Equal(new Vector2(0.5f, 0), cmd.Uv2);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(4, 4), raw.RectTransform!.Rect.Size);
    }

    /// <summary>One input of an image's mesh and a change of it; the parent's size reaches a stretched image's rectangle.</summary>
    public static TheoryData<string> MeshInputs =>
        ["sprite", "override sprite", "type", "fill method", "fill amount", "fill origin", "fill clockwise", "fill center",
         "preserve aspect", "color", "pivot", "own size", "parent size", "canvas pixels per unit"];

    [Theory]
    [MemberData(nameof(MeshInputs))]
    public void A_kept_mesh_is_rebuilt_when_any_of_its_inputs_changes(string input)
    {
        var s = new UiScene();
        var panel = s.Rect("panel", s.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 200));
        var rt = s.Rect("img", panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
        var img = rt.SceneObject.AddComponent<Image>();
        var bordered = new Sprite("b", UiScene.Texture(40, 40), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        img.Sprite = bordered;
        img.Type = input.StartsWith("fill") && input != "fill center" ? ImageType.Filled : ImageType.Sliced;
        img.FillAmount = 0.6f;
        var before = img.BuildMesh().Quads.ToArray();
        Assert.Equal(before, img.BuildMesh().Quads.ToArray());

        var other = new Sprite("o", UiScene.Texture(80, 20), new Rect(0, 0, 80, 20), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 4, 4, 4));
        Action change = input switch
        {
            "sprite" => () => img.Sprite = other,
            "override sprite" => () => img.OverrideSprite = other,
            "type" => () => img.Type = ImageType.Simple,
            "fill method" => () => img.FillMethod = FillMethod.Vertical,
            "fill amount" => () => img.FillAmount = 0.3f,
            "fill origin" => () => img.FillOrigin = 2,
            "fill clockwise" => () => img.FillClockwise = false,
            "fill center" => () => img.FillCenter = false,
            "preserve aspect" => () => { img.Type = ImageType.Simple; img.BuildMesh(); img.Sprite = other; img.BuildMesh(); before = img.BuildMesh().Quads.ToArray(); img.PreserveAspect = true; },
            "color" => () => img.Color = Color.Red,
            "pivot" => () => rt.Pivot = new Vector2(0, 0),
            "own size" => () => rt.SizeDelta = new Vector2(-60, -20),
            "parent size" => () => panel.SizeDelta = new Vector2(500, 100),
            "canvas pixels per unit" => () => s.Canvas.ReferencePixelsPerUnit = 50,
            _ => throw new ArgumentException(input),
        };
        change();
        Assert.NotEqual(before, img.BuildMesh().Quads.ToArray());
    }

    [Fact]
    public void A_mesh_modifier_added_later_or_switched_off_takes_effect_at_the_next_build()
    {
        var s = new UiScene();
        var img = Img(s);
        Assert.Equal(Color.White, img.BuildMesh().Quads.Single().C0);
        var red = img.SceneObject.AddComponent<Redden>();
        Assert.Equal(Color.Red, img.BuildMesh().Quads.Single().C0);
        red.Enabled = false;
        Assert.Equal(Color.White, img.BuildMesh().Quads.Single().C0);
        red.Enabled = true;
        Assert.Equal(Color.Red, img.BuildMesh().Quads.Single().C0);
        red.Destroy();
        s.Runtime.Tick(0.02);
        Assert.Equal(Color.White, img.BuildMesh().Quads.Single().C0);
    }
}
