using System.Numerics;
using Pesk.Engine.Rendering;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary><c>Engine.Camera</c> with <c>Engine.CameraClearFlags</c>: projection settings and the world, viewport and screen conversions.</summary>
internal static class CameraScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<Camera>("Engine.Camera")
            .StaticReadOnly("main", () => Camera.Main)
            .StaticReadOnly("allCameras", () => Camera.AllCameras.ToArray())
            .Property("orthographic", (Camera c) => c.Orthographic, (c, v) => c.Orthographic = v)
            .Property("orthographicSize", (Camera c) => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Property("fieldOfView", (Camera c) => c.FieldOfView, (c, v) => c.FieldOfView = v)
            .Property("nearClipPlane", (Camera c) => c.NearClipPlane, (c, v) => c.NearClipPlane = v)
            .Property("farClipPlane", (Camera c) => c.FarClipPlane, (c, v) => c.FarClipPlane = v)
            .Property("rect", (Camera c) => c.Rect, (c, v) => c.Rect = v)
            .Property("backgroundColor", (Camera c) => c.BackgroundColor, (c, v) => c.BackgroundColor = v)
            .Property("clearFlags", (Camera c) => c.ClearFlags, (c, v) => c.ClearFlags = v)
            .Property("depth", (Camera c) => c.Depth, (c, v) => c.Depth = v)
            .Property("cullingMask", (Camera c) => c.CullingMask, (c, v) => c.CullingMask = v)
            .Property("aspect", (Camera c) => c.Aspect, (c, v) => c.Aspect = v)
            .Property("targetTexture", (Camera c) => c.TargetTexture, (c, v) => c.TargetTexture = v)
            .ReadOnly("pixelRect", (Camera c) => c.PixelRect)
            .ReadOnly("pixelWidth", (Camera c) => c.PixelWidth)
            .ReadOnly("pixelHeight", (Camera c) => c.PixelHeight)
            .ReadOnly("worldToCameraMatrix", (Camera c) => c.WorldToCameraMatrix)
            .ReadOnly("cameraToWorldMatrix", (Camera c) => c.CameraToWorldMatrix)
            .Method("ResetAspect", (Camera c) => c.ResetAspect())
            .Method("Render", (Camera c) => c.Render())
            .Method("ScreenPointToRay", (Camera c, Vector3 p) => c.ScreenPointToRay(new Vector2(p.X, p.Y)))
            .Method("ScreenPointToRay", (Camera c, Vector2 p) => c.ScreenPointToRay(p))
            .Method("ViewportPointToRay", (Camera c, Vector3 p) => c.ViewportPointToRay(p))
            .Method("WorldToScreenPoint", (Camera c, Vector3 p) => c.WorldToScreenPoint(p))
            .Method("ScreenToWorldPoint", (Camera c, Vector3 p) => c.ScreenToWorldPoint(p))
            .Method("WorldToViewportPoint", (Camera c, Vector3 p) => c.WorldToViewportPoint(p))
            .Method("ViewportToWorldPoint", (Camera c, Vector3 p) => c.ViewportToWorldPoint(p))
            .Method("ScreenToViewportPoint", (Camera c, Vector3 p) => c.ScreenToViewportPoint(p))
            .Method("ViewportToScreenPoint", (Camera c, Vector3 p) => c.ViewportToScreenPoint(p));
        lua.RegisterEnum<CameraClearFlags>("Engine.CameraClearFlags");
    }
}
