using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Platform;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Scripting;

// Screen, 2D and 3D world positions, the pointer, and placing effects.
public static partial class Util
{
    /// <summary>Whether the pointer is down: a touch on mobile platforms; the mouse is always there elsewhere.</summary>
    private static bool HasPointer(Runtime runtime) =>
        !PlatformFacts.Current.IsMobile || runtime.Input.TouchCount > 0;

    /// <summary>The pointer's screen position: the first touch on mobile platforms, the mouse elsewhere; the last known position when nothing touches.</summary>
    private static Vector2 PointerPosition(Runtime runtime) => runtime.Input.PointerPosition;

    /// <summary>Whether the pointer is over a UI element; true when there is no event system, false on mobile when nothing touches.</summary>
    public static bool IsPointerOverUIObject()
    {
        var runtime = Runtime.Current;
        var events = EventSystem.For(runtime);
        if (events is null)
            return true;
        if (!HasPointer(runtime))
            return false;
        return events.IsPointerOverGameObject();
    }

    /// <summary>The pointer's screen position as a world point on the plane of <paramref name="UGUICanvas"/>, seen through <paramref name="camera"/>.</summary>
    public static Vector3 ScreenPointToWorldPointInRectangle(RectTransform UGUICanvas, Camera? camera)
    {
        var runtime = UGUICanvas.Runtime;
        RectTransformUtility.ScreenPointToWorldPointInRectangle(UGUICanvas, PointerPosition(runtime), camera, out var world);
        return world;
    }

    /// <summary><paramref name="camera3D"/>'s world point under <paramref name="camera2D"/>'s screen point of <paramref name="pos2D"/>, at that point's depth.</summary>
    public static Vector3 Pos2DTo3D(Camera camera2D, Camera camera3D, Vector3 pos2D) =>
        camera3D.ScreenToWorldPoint(camera2D.WorldToScreenPoint(pos2D));

    /// <summary>The clockwise angle in degrees from the x axis to <paramref name="to"/> − <paramref name="from"/>, negated: in (−360, 0].</summary>
    public static float Angle2D(Vector3 from, Vector3 to)
    {
        var v = new Vector2(to.X - from.X, to.Y - from.Y);
        var a = UnsignedAngle(Vector3.UnitX, new Vector3(v, 0));
        var angle = v.Y > 0 ? -(360f - a) : -a;
        return angle == 0 ? 0 : angle;
    }

    /// <summary><paramref name="center"/> − <paramref name="pos"/>, turned by −<paramref name="num"/> degrees about z.</summary>
    public static Vector3 GetHeiDongPoin(Vector3 pos, Vector3 center, float num) =>
        Vector3.Transform(center - pos, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -num * MathUtil.Deg2Rad));

    /// <summary>
    /// A world point just off the screen for <paramref name="myTrans"/> to leave by: beyond the
    /// right edge (<paramref name="toDir"/> 2), the left edge (1) or the nearer one (any other
    /// value), <paramref name="bodyWidth"/> pixels out, at the object's height or a random one.
    /// </summary>
    public static Vector3 PointToOutScreen(Camera cameraMain, Transform myTrans, float bodyWidth, int toDir, bool isRandomY)
    {
        var runtime = cameraMain.Runtime;
        var s = cameraMain.WorldToScreenPoint(myTrans.Position);
        var w = runtime.ScreenWidth;
        float x;
        switch (toDir)
        {
            case 2:
                x = w + bodyWidth;
                break;
            case 1:
                x = -bodyWidth;
                break;
            default:
                if (s.X - w / 2 >= 0)
                    x = s.X > w + bodyWidth ? s.X + bodyWidth : w + bodyWidth;
                else
                    x = s.X < -bodyWidth ? s.X - bodyWidth : -bodyWidth;
                break;
        }
        var y = isRandomY ? System.Random.Shared.NextSingle() * runtime.ScreenHeight : s.Y;
        return cameraMain.ScreenToWorldPoint(new Vector3(x, y, s.Z));
    }

    /// <summary>Stretches the chain graphic <paramref name="shandianlian"/> from <paramref name="target"/> to <paramref name="from"/>.</summary>
    public static void ShandianLian(Transform target, Transform from, RectTransform shandianlian)
    {
        var a = target.Position;
        var b = from.Position;
        var (high, low) = b.Y > a.Y ? (b, a) : (a, b);
        var d = low - high;
        d = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
        var angle = UnsignedAngle(-Vector3.UnitX, d);
        shandianlian.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, angle));
        shandianlian.SizeDelta = new Vector2(Vector3.Distance(a, b) * 540f, 216f);
        shandianlian.Position = (a + b) / 2;
    }

    /// <summary>Places <paramref name="Effect"/> at <paramref name="pos3D"/> (z 5) facing <paramref name="cam3d"/>, turned as <paramref name="kun"/> is.</summary>
    public static void BodyEffect(Transform Effect, Vector3 pos3D, Transform cam3d, Transform kun)
    {
        Effect.Position = new Vector3(pos3D.X, pos3D.Y, 5);
        Effect.LookAt(cam3d.Position);
        var own = Effect.LocalEulerAngles;
        var k = kun.LocalEulerAngles;
        Effect.LocalEulerAngles = new Vector3(own.X, own.Y, k.X);
        if (k.Y == 90f)
            Effect.EulerAngles = new Vector3(own.X, own.Y, k.X);
        else if (k.Y == 270f)
            Effect.EulerAngles = new Vector3(own.X, own.Y, -180f - k.X);
    }

    /// <summary>Sets the height of <paramref name="go"/>'s rectangle, keeping its width.</summary>
    public static void SetRectTransformHeight(SceneObject go, float hight)
    {
        LOG.Log("hight" + hight);
        if (go.Transform is RectTransform rect)
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, hight);
    }

    /// <summary>The engine layer of <paramref name="go"/> and of every descendant becomes <paramref name="layer"/>.</summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children)
            SetLayer(child.SceneObject, layer);
    }

    /// <summary>A new array with every point (x, y, z) turned into (−x, −y, z).</summary>
    public static Vector3[] ReversePath(Vector3[] points)
    {
        var result = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++)
            result[i] = new Vector3(-points[i].X, -points[i].Y, points[i].Z);
        return result;
    }

    /// <summary>The unsigned angle in degrees between two directions; 0 when either is zero.</summary>
    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f)
            return 0;
        var cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg;
    }
}
