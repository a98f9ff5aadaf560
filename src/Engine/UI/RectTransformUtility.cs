using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.UI;

/// <summary>Conversions between screen points and rectangle transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>, in the
    /// rectangle's local space. UI under a canvas lives in screen space, so the camera only
    /// matters for rectangles outside canvases.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
            return false;
        localPoint = rect.WorldToLocalPoint(world);
        return true;
    }

    /// <summary>The world point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        var ray = ScreenRay(rect, screenPoint, camera);
        var normal = rect.Forward;
        if (ray.TryIntersectPlane(rect.Position, normal, out var d) || ray.TryIntersectPlane(rect.Position, -normal, out d))
        {
            worldPoint = ray.GetPoint(d);
            return true;
        }
        worldPoint = default;
        return false;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point of a world position: itself for UI (no camera), else through the camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
            return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    private static Ray ScreenRay(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        if (camera is not null && !IsUnderCanvas(rect))
            return camera.ScreenPointToRay(screenPoint);
        return new Ray(new Vector3(screenPoint, -100000f), Vector3.UnitZ);
    }

    private static bool IsUnderCanvas(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() is { Enabled: true })
                return true;
        }
        return false;
    }
}
