using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Desktop.Testing;

/// <summary>
/// What the script test functions need of the host (registered as TestHost in a test run only):
/// the pointer, where an object is on screen, and what the last frame drew.
/// </summary>
internal static class TestHost
{
    public static void Register(LuaState lua, Runtime runtime, HeadlessBackend backend)
    {
        lua.RegisterStaticType("TestHost")
            .Static("MovePointer", (float x, float y) => runtime.Input.MovePointer(new Vector2(x, y)))
            .Static("PressPointer", () => runtime.Input.PressPointer())
            .Static("ReleasePointer", () => runtime.Input.ReleasePointer())
            .Static("ScreenPointOf", (SceneObject obj) => ScreenPointOf(runtime, obj))
            .Static("Drawn", () => Drawn(backend));
        lua.RegisterType<DrawnItem>("TestHost.DrawnItem")
            .ReadOnly("kind", d => d.Kind)
            .ReadOnly("text", d => d.Text)
            .ReadOnly("sprite", d => d.Sprite)
            .ReadOnly("object", d => d.Object)
            .ReadOnly("path", d => d.Path)
            .ReadOnly("x", d => d.X)
            .ReadOnly("y", d => d.Y)
            .ReadOnly("width", d => d.Width)
            .ReadOnly("height", d => d.Height);
    }

    /// <summary>The screen point (pixels from the bottom left) at the middle of a UI rectangle, or of an object's position seen by the main camera.</summary>
    public static Vector2 ScreenPointOf(Runtime runtime, SceneObject obj)
    {
        if (obj.Transform is RectTransform rect)
        {
            var corners = rect.GetWorldCorners();
            var canvas = obj.GetComponentInParent<Canvas>()?.RootCanvas;
            var camera = canvas is { RenderMode: not CanvasRenderMode.ScreenSpaceOverlay } ? canvas.WorldCamera : null;
            return RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) / 2);
        }
        var cam = Camera.MainOf(runtime) ?? Camera.AllCamerasOf(runtime).FirstOrDefault();
        var p = cam?.WorldToScreenPoint(obj.Transform.Position) ?? obj.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The draw list of the last frame: sprites and images by sprite name, texts by their text.</summary>
    public static DrawnItem[] Drawn(HeadlessBackend backend)
    {
        if (backend.LastDrawList is not { } list)
            return [];
        var items = new List<DrawnItem>();
        foreach (var c in list.Commands)
        {
            var source = c.Source;
            var b = c.Bounds;
            var name = source?.SceneObject.Name ?? "";
            var path = source is null ? "" : PathOf(source.SceneObject);
            if (c.Kind == DrawCommandKind.Text)
            {
                items.Add(new DrawnItem("text", c.Text?.Text ?? "", "", name, path, b.X, b.Y, b.Width, b.Height));
                continue;
            }
            var sprite = source switch
            {
                Image i => (i.OverrideSprite ?? i.Sprite)?.Name,
                SpriteRenderer r => r.Sprite?.Name,
                _ => null,
            } ?? c.Texture?.Name ?? "";
            items.Add(new DrawnItem(sprite.Length > 0 ? "sprite" : "quad", "", sprite, name, path, b.X, b.Y, b.Width, b.Height));
        }
        return items.ToArray();
    }

    private static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
            parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
