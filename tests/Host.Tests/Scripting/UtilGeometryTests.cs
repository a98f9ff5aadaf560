using System.Numerics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>Conversions between screen, 2D and 3D world positions on an 800 × 600 screen.</summary>
public sealed class UtilGeometryTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly Camera _camera2D;

    public UtilGeometryTests()
    {
        // Orthographic, 10 units high, looking down +z from z = -10: one unit is 60 pixels, (0, 0) is the screen centre.
        _camera2D = MakeCamera("Camera2D", new Vector3(0, 0, -10), orthographic: true);
    }

    public void Dispose() => _rig.Dispose();

    private Camera MakeCamera(string name, Vector3 position, bool orthographic)
    {
        var go = _rig.Runtime.CreateObject(name);
        go.Transform.Position = position;
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    public static TheoryData<float, float, float, float, float> AngleCases => new()
    {
        { 0, 0, 0, 1, -270 },
        { 0, 0, 0, -1, -90 },
        { 0, 0, 1, 0, 0 },
        { 0, 0, -1, 0, -180 },
        { 0, 0, 1, 1, -315 },
        { 0, 0, 1, -1, -45 },
        { 0, 0, -2, 2, -225 },
        { 5, 5, 5, 5, 0 },
        { 3, -2, 3, 7, -270 },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void Angle2D_is_the_clockwise_angle_from_the_x_axis_negated(float fx, float fy, float tx, float ty, float expected)
    {
        var angle = Util.Angle2D(new Vector3(fx, fy, 9), new Vector3(tx, ty, -4));

        Assert.Equal(expected, angle, 3);
        Assert.InRange(angle, -359.999f, 0f);
    }

    public static TheoryData<Vector3, Vector3, float, Vector3> HoleCases => new()
    {
        { new(1, 0, 0), Vector3.Zero, 90, new(0, 1, 0) },
        { new(1, 0, 0), Vector3.Zero, 0, new(-1, 0, 0) },
        { new(1, 0, 0), Vector3.Zero, 180, new(1, 0, 0) },
        { new(0, 0, 0), new(0, 2, 3), 90, new(2, 0, 3) },
        { new(2, 2, 0), new(3, 2, 0), -90, new(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(HoleCases))]
    public void GetHeiDongPoin_turns_the_way_to_the_centre_clockwise(Vector3 pos, Vector3 center, float num, Vector3 expected)
    {
        var p = Util.GetHeiDongPoin(pos, center, num);

        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        Assert.Equal(expected.Z, p.Z, 4);
    }

    public static TheoryData<float, int, float> OutScreenCases => new()
    {
        // object's screen x, toDir, expected screen x (bodyWidth 50, screen 800 wide)
        { 500, 0, 850 },
        { 400, 0, 850 },
        { 399, 0, -50 },
        { 100, 0, -50 },
        { 900, 0, 950 },
        { 870, 0, 920 },
        { -30, 0, -50 },
        { -80, 0, -130 },
        { 500, 1, -50 },
        { 100, 2, 850 },
        { -80, 2, 850 },
        { 900, 1, -50 },
    };

    [Theory]
    [MemberData(nameof(OutScreenCases))]
    public void PointToOutScreen_picks_the_edge_and_keeps_the_height(float screenX, int toDir, float expectedX)
    {
        var fish = _rig.Runtime.CreateObject("fish").Transform;
        fish.Position = _camera2D.ScreenToWorldPoint(new Vector3(screenX, 420, 10));

        var world = Util.PointToOutScreen(_camera2D, fish, 50, toDir, false);
        var s = _camera2D.WorldToScreenPoint(world);

        Assert.Equal(expectedX, s.X, 2);
        Assert.Equal(420, s.Y, 2);
        Assert.Equal(fish.Position.Z, world.Z, 4);
    }

    [Fact]
    public void PointToOutScreen_with_a_random_height_stays_within_the_screen_height()
    {
        var fish = _rig.Runtime.CreateObject("fish").Transform;
        fish.Position = _camera2D.ScreenToWorldPoint(new Vector3(600, 10, 10));

        var heights = Enumerable.Range(0, 50)
            .Select(_ => _camera2D.WorldToScreenPoint(Util.PointToOutScreen(_camera2D, fish, 20, 0, true)))
            .ToList();

        Assert.All(heights, s => Assert.Equal(820, s.X, 2));
        Assert.All(heights, s => Assert.InRange(s.Y, -0.01f, 600.01f));
        Assert.True(heights.Select(s => MathF.Round(s.Y)).Distinct().Count() > 10);
    }

    [Fact]
    public void Pos2DTo3D_lands_under_the_same_screen_point_at_the_same_depth()
    {
        var camera3D = MakeCamera("Camera3D", new Vector3(3, 1, -20), orthographic: false);
        var pos2D = new Vector3(2.5f, -1.5f, 4);

        var p = Util.Pos2DTo3D(_camera2D, camera3D, pos2D);

        var expected = _camera2D.WorldToScreenPoint(pos2D);
        var seen = camera3D.WorldToScreenPoint(p);
        Assert.Equal(expected.X, seen.X, 2);
        Assert.Equal(expected.Y, seen.Y, 2);
        Assert.Equal(expected.Z, seen.Z, 3);
        Assert.Equal(150, expected.X - 400, 2);
    }

    public static TheoryData<Vector2, Vector2, float> ChainCases => new()
    {
        // target, from, expected z angle: the unsigned angle between -x and the way from the higher end down
        { new(0, 0), new(3, 4), 53.1301f },
        { new(3, 4), new(0, 0), 53.1301f },
        { new(0, 0), new(-3, 4), 126.8699f },
        { new(0, 0), new(5, 0), 180f },
        { new(5, 0), new(0, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(ChainCases))]
    public void ShandianLian_stretches_the_chain_between_the_two_objects(Vector2 target, Vector2 from, float angle)
    {
        var a = _rig.Runtime.CreateObject("target").Transform;
        var b = _rig.Runtime.CreateObject("from").Transform;
        a.Position = new Vector3(target, 1);
        b.Position = new Vector3(from, 1);
        var chain = new RectTransform();
        _rig.Runtime.CreateObject("chain", chain, null);

        Util.ShandianLian(a, b, chain);

        Assert.Equal(5 * 540, chain.SizeDelta.X, 1);
        Assert.Equal(216, chain.SizeDelta.Y);
        Assert.Equal((a.Position + b.Position) / 2, chain.Position);
        var z = chain.LocalEulerAngles.Z;
        Assert.True(MathF.Abs(z - angle) < 0.01f || MathF.Abs(z - angle - 360) < 0.01f, $"angle {z}, expected {angle}");
    }

    [Theory]
    [InlineData(30, 0, 30)]
    [InlineData(30, 45, 30)]
    [InlineData(30, 90, 30)]
    [InlineData(30, 270, 150)]
    [InlineData(-40, 270, 220)]
    public void BodyEffect_stands_at_depth_5_facing_the_camera_turned_by_the_body(float kunX, float kunY, float z)
    {
        var effect = _rig.Runtime.CreateObject("effect").Transform;
        var kun = _rig.Runtime.CreateObject("kun").Transform;
        kun.LocalEulerAngles = new Vector3(kunX, kunY, 0);
        var camera = MakeCamera("Camera3D", new Vector3(0, 0, -10), orthographic: false);

        Util.BodyEffect(effect, new Vector3(0, 0, 9), camera.Transform, kun);

        Assert.Equal(new Vector3(0, 0, 5), effect.Position);
        Assert.Equal(-1, effect.Forward.Z, 3);
        var angle = effect.EulerAngles.Z;
        Assert.True(MathF.Abs(angle - z) < 0.01f || MathF.Abs(angle - z - 360) < 0.01f || MathF.Abs(angle - z + 360) < 0.01f, $"z {angle}, expected {z}");
    }

    [Fact]
    public void Hierarchy_layers_paths_and_heights()
    {
        var root = _rig.Runtime.CreateObject("root");
        var child = _rig.Runtime.CreateObject("child", root.Transform);
        var inactive = _rig.Runtime.CreateObject("inactive", child.Transform);
        inactive.SetActive(false);
        Util.SetLayer(root, 9);
        Assert.Equal([9, 9, 9], new[] { root.Layer, child.Layer, inactive.Layer });

        var points = new[] { new Vector3(1, -2, 3), Vector3.Zero };
        Assert.Equal([new Vector3(-1, 2, 3), Vector3.Zero], Util.ReversePath(points));
        Assert.Equal(new Vector3(1, -2, 3), points[0]);

        var rect = new RectTransform();
        var box = _rig.Runtime.CreateObject("box", rect, null);
        rect.SizeDelta = new Vector2(120, 30);
        Util.SetRectTransformHeight(box, 75);
        Assert.Equal(new Vector2(120, 75), rect.SizeDelta);
        Assert.True(_rig.Log.Contains("hight75"));
    }
}
