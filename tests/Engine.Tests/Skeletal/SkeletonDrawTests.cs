using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Skeletal;
using Pesk.Engine.Tests.UI;

namespace Pesk.Engine.Tests.Skeletal;

public sealed class SkeletonDrawTests
{
    private const float Tolerance = 1e-3f;

    private sealed class World
    {
        public readonly HeadlessBackend Backend = new(1280, 720) { CaptureDrawList = true };
        public readonly Runtime Runtime;
        public readonly Camera Camera;

        public World()
        {
            Runtime = new Runtime(Backend);
            Camera = Runtime.CreateObject("cam").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 0, -10);
            // One world unit to a pixel, origin at the centre of the screen.
            Camera.OrthographicSize = 360;
        }

        public SkeletonAnimation Add(string name, Vector3 position)
        {
            var anim = Runtime.CreateObject(name).AddComponent<SkeletonAnimation>();
            anim.Transform.Position = position;
            anim.SkeletonData = Rig.Load();
            return anim;
        }

        public List<DrawCommand> Frame()
        {
            Runtime.Tick(1 / 60.0);
            return Backend.LastDrawList!.Commands.ToList();
        }
    }

    private static Rect Bounds(ReadOnlySpan<MeshVertex> vertices)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        return MinMax(min.X, min.Y, max.X, max.Y);
    }

    private static Rect MinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.XMin, actual.XMin, Tolerance);
        Assert.Equal(expected.YMin, actual.YMin, Tolerance);
        Assert.Equal(expected.XMax, actual.XMax, Tolerance);
        Assert.Equal(expected.YMax, actual.YMax, Tolerance);
    }

    [Fact]
    public void A_skeleton_draws_its_slots_as_one_textured_mesh_in_drawing_order()
    {
        var w = new World();
        w.Add("boss", new Vector3(100, 50, 0));
        var cmd = Assert.Single(w.Frame());
        Assert.Equal(DrawCommandKind.Mesh, cmd.Kind);
        Assert.Same(Rig.Texture, cmd.Texture);
        var mesh = cmd.Mesh!;
        // Arm and hand regions (four corners, two triangles each), then the web's three vertices.
        Assert.Equal(11, mesh.VertexCount);
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10], mesh.Indices.ToArray());
        var v = mesh.Vertices;
        // The skeleton's origin is at pixel (740, 410). The arm's 20x4 region is centred 10 up
        // the arm, which stands at x 10; the hand's 6x6 square is turned 45 degrees at the tip.
        AssertRect(MinMax(748, 410, 752, 430), Bounds(v[..4]));
        AssertRect(MinMax(750 - 4.2426f, 430 - 4.2426f, 750 + 4.2426f, 430 + 4.2426f), Bounds(v[4..8]));
        Assert.Equal(new Vector2(745, 420), v[10].Position);
        // The red region is the texture's first 16x16 pixels; the hand slot is tinted orange.
        Assert.Equal(new Vector2(0, 0.25f), v[0].Uv);
        Assert.Equal(new Vector2(0.25f, 0), v[2].Uv);
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), v[5].Color);
        Assert.Equal(cmd.Bounds, mesh.Bounds);
    }

    [Fact]
    public void Flipping_and_recolouring_the_skeleton_change_what_is_drawn()
    {
        var w = new World();
        var anim = w.Add("boss", new Vector3(100, 50, 0));
        anim.Skeleton!.FlipX = true;
        anim.Skeleton.Color = new Color(1, 1, 1, 0.5f);
        anim.Skeleton.FindSlot("hand")!.Attachment = null;
        var mesh = Assert.Single(w.Frame()).Mesh!;
        Assert.Equal(7, mesh.VertexCount);
        AssertRect(MinMax(728, 410, 732, 430), Bounds(mesh.Vertices[..4]));
        Assert.Equal(0.5f, mesh.Vertices[0].Color.A, Tolerance);
    }

    [Fact]
    public void Slots_of_different_textures_draw_as_separate_commands_and_hidden_slots_not_at_all()
    {
        var w = new World();
        var anim = w.Add("boss", Vector3.Zero);
        var other = Texture2D("other");
        var skeleton = anim.Skeleton!;
        var hand = skeleton.FindSlot("hand")!;
        hand.Attachment = new RegionAttachment("patch", new Pesk.Engine.Assets.Sprite("patch", other, new Rect(0, 0, 4, 4), new(0.5f, 0.5f)), 0, 0, 0, 1, 1, 4, 4);
        var commands = w.Frame();
        Assert.Equal([Rig.Texture, other, Rig.Texture], commands.Select(c => c.Texture));
        skeleton.FindSlot("arm")!.Color = Color.Clear;
        Assert.Equal([other, Rig.Texture], w.Frame().Select(c => c.Texture));
        anim.Transform.Position = new Vector3(2000, 0, 0);
        Assert.Empty(w.Frame());
    }

    [Fact]
    public void A_skeleton_animation_plays_its_animation_over_frames()
    {
        var w = new World();
        var anim = w.Add("boss", Vector3.Zero);
        anim.Loop = true;
        anim.AnimationName = "wave";
        for (var i = 0; i < 30; i++)
            w.Frame();
        // Half a second in, the arm has turned from 90 to 135 degrees.
        Assert.Equal(135, anim.Skeleton!.FindBone("arm")!.WorldRotationX, 0.1f);
        anim.TimeScale = 0;
        var before = w.Frame()[0].Mesh!.Vertices.ToArray();
        Assert.Equal(before, w.Frame()[0].Mesh!.Vertices.ToArray());
    }

    [Fact]
    public void A_skeleton_graphic_draws_in_its_rectangle_tinted_by_its_colour()
    {
        var s = new UiScene(800, 600);
        var box = s.Box("graphic", 100, 200, 50, 50);
        box.Pivot = Vector2.Zero;
        var g = box.SceneObject.AddComponent<SkeletonGraphic>();
        g.SkeletonData = Rig.Load();
        g.MeshScale = 2;
        g.Color = new Color(1, 1, 1, 0.5f);
        var cmd = Assert.Single(s.Draw().Passes.SelectMany(p => p.Commands));
        Assert.Equal(DrawCommandKind.Mesh, cmd.Kind);
        Assert.Same(g, cmd.Source);
        var v = cmd.Mesh!.Vertices;
        // The arm's region at twice the size, from the rectangle's pivot at (100, 200).
        AssertRect(MinMax(116, 200, 124, 240), Bounds(v[..4]));
        Assert.Equal(0.5f, v[0].Color.A, Tolerance);
        Assert.Same(Rig.Texture, g.MainTexture);
    }

    [Fact]
    public void Posing_and_drawing_a_steady_frame_allocates_nothing()
    {
        var w = new World();
        for (var i = 0; i < 20; i++)
        {
            var anim = w.Add("boss" + i, new Vector3(i * 20 - 200, 0, 0));
            anim.Loop = true;
            anim.AnimationName = i % 2 == 0 ? "wave" : "bite";
        }
        for (var i = 0; i < 120; i++)
            w.Frame();
        // The least of three windows: something that allocates every frame shows in each, while a
        // one-off of the process (a lazily made cache of another test running alongside) does not.
        var least = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++)
                w.Runtime.Tick(1 / 60.0);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    private static Pesk.Engine.Assets.Texture2D Texture2D(string name) => Pesk.Engine.Assets.Texture2D.FromPixels(name, 4, 4, new byte[64]);
}
