using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.Tests.Rendering;

public sealed class CameraTests
{
    private static Camera Make(Runtime rt, Vector3 position)
    {
        var cam = rt.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        return cam;
    }

    [Fact]
    public void Orthographic_camera_maps_world_units_to_pixels()
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        var cam = Make(rt, new Vector3(10, 0, -10));
        cam.OrthographicSize = 5;
        Assert.Equal(new Vector3(400 + 60, 300 - 120, 10), cam.WorldToScreenPoint(new Vector3(11, -2, 0)));
        var back = cam.ScreenToWorldPoint(new Vector3(460, 180, 10));
        Assert.True(Vector3.Distance(new Vector3(11, -2, 0), back) < 1e-4f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), cam.WorldToViewportPoint(new Vector3(10, 0, 0)));
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void Perspective_camera_divides_by_distance()
    {
        var rt = new Runtime(new HeadlessBackend(800, 800));
        var cam = Make(rt, Vector3.Zero);
        cam.Orthographic = false;
        cam.FieldOfView = 90;
        var top = cam.WorldToScreenPoint(new Vector3(0, 1, 1));
        Assert.Equal(800, top.Y, 3);
        var far = cam.WorldToScreenPoint(new Vector3(0, 1, 2));
        Assert.Equal(600, far.Y, 3);
        var back = cam.ScreenToWorldPoint(new Vector3(600, 600, 2));
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), back) < 1e-4f);
        var ray = cam.ScreenPointToRay(new Vector2(800, 400));
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)).X, ray.Direction.X, 4);
    }

    [Fact]
    public void Viewport_rectangles_and_targets_set_the_pixel_rectangle()
    {
        var rt = new Runtime(new HeadlessBackend(1000, 500));
        var cam = Make(rt, new Vector3(0, 0, -10));
        cam.Rect = new Rect(0.1f, 0, 0.8f, 1);
        Assert.Equal(new Rect(100, 0, 800, 500), cam.PixelRect);
        Assert.Equal(1.6f, cam.Aspect, 4);
        Assert.Equal(500, cam.WorldToScreenPoint(Vector3.Zero).X, 3);
        cam.Rect = new Rect(-1, 0.5f, 5, 5);
        Assert.Equal(new Rect(0, 0.5f, 1, 0.5f), cam.Rect);
        cam.TargetTexture = new RenderTexture(64, 32);
        Assert.Equal(new Rect(0, 16, 64, 16), cam.PixelRect);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_Main_camera()
    {
        var rt = new Runtime(new HeadlessBackend());
        var other = Make(rt, Vector3.Zero);
        var main = Make(rt, Vector3.Zero);
        main.SceneObject.Tag = "MainCamera";
        Assert.Same(main, Camera.MainOf(rt));
        main.Enabled = false;
        Assert.Null(Camera.MainOf(rt));
        Assert.Equal(new[] { other }, Camera.AllCamerasOf(rt));
    }
}
