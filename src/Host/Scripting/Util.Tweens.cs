using System.Globalization;
using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;
using Pesk.Host.UI;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

// Number rolls, counts and waypoint callbacks on game time. Script functions handed to a tween
// are released when the tween ends, completed or killed.
public static partial class Util
{
    /// <summary>A number from <paramref name="a"/> to <paramref name="b"/> over <paramref name="t"/> seconds, out-quad; <c>callback(value)</c> after every step.</summary>
    public static Tween SlotTo(float a, float b, float t, LuaFunction? callback)
    {
        var current = a;
        var tween = new Tween(Runtime.Current, null, t, Ease.OutQuad, unscaled: false, p => current = a + (b - a) * p);
        if (callback is not null)
        {
            tween.OnUpdate = () => callback.Call(current);
            tween.OnRelease = callback.Dispose;
        }
        return tween;
    }

    /// <summary>Rolls the label from <paramref name="mOldScore"/> to <paramref name="newScore"/>, whole numbers rounded down, nine digits with zeros in front when <paramref name="pad"/>.</summary>
    public static Tween RollText(float mOldScore, float newScore, float time, Text currentScoreText, bool pad)
    {
        return new Tween(currentScoreText.Runtime, currentScoreText, time, Ease.Unset, unscaled: false,
            p => currentScoreText.Value = RollValue(mOldScore + (newScore - mOldScore) * p, pad));
    }

    /// <summary>What <see cref="RollText"/> shows for <paramref name="value"/>.</summary>
    internal static string RollValue(double value, bool pad)
    {
        var text = ((long)Math.Floor(value)).ToString(CultureInfo.InvariantCulture);
        return pad ? text.PadLeft(9, '0') : text;
    }

    /// <summary>From <paramref name="startValue"/> to <paramref name="endValue"/> over <paramref name="duration"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tween TweenFloatTo(LuaFunction? setter, float startValue, float endValue, float duration)
    {
        var tween = new Tween(Runtime.Current, null, duration, Ease.Unset, unscaled: false,
            p => setter?.Call(startValue + (endValue - startValue) * p));
        if (setter is not null)
            tween.OnRelease = setter.Dispose;
        return tween;
    }

    /// <summary>Calls <c>func(index)</c> whenever the path tween reaches another waypoint; nil clears.</summary>
    public static void TweenOnWaypointChange(Tween tween, LuaFunction? func)
    {
        if (!tween.IsPath)
        {
            LOG.Warn("TweenOnWaypointChange: not a path tween");
            func?.Dispose();
            return;
        }
        var previous = tween.OnRelease;
        tween.OnWaypointChange = func is null ? null : i => func.Call(i);
        if (!tween.IsActive)
        {
            func?.Dispose();
            return;
        }
        tween.OnRelease = func is null ? previous : () =>
        {
            previous?.Invoke();
            func.Dispose();
        };
    }

    /// <summary>Adds (<paramref name="offset"/>.x, <paramref name="offset"/>.y, 0) to every waypoint of <paramref name="path"/>, in place; returns the waypoints.</summary>
    public static Vector3[] OffsetPath(TweenPath path, Vector3 offset)
    {
        var points = path.wayPoints;
        for (var i = 0; i < points.Count; i++)
            points[i] += new Vector3(offset.X, offset.Y, 0);
        return points.ToArray();
    }

    /// <summary>Tweens the local scale of <paramref name="go"/> and of every descendant to (<paramref name="scale"/>, <paramref name="scale"/>, <paramref name="scale"/>).</summary>
    public static void ChangeFxScale(SceneObject go, float scale, float duration)
    {
        var t = go.Transform;
        var from = t.LocalScale;
        var to = new Vector3(scale);
        _ = new Tween(go.Runtime, t, duration, Ease.Unset, unscaled: false, p => t.LocalScale = Vector3.Lerp(from, to, p));
        foreach (var child in t.Children)
            ChangeFxScale(child.SceneObject, scale, duration);
    }

    /// <summary>Shows <paramref name="second"/> − 1 as minutes and seconds, but only in a frame that lasted a second or more.</summary>
    public static void Timer(int second, Text txtTimer)
    {
        if (txtTimer.Runtime.Time.DeltaTime < 1f)
            return;
        var left = second - 1;
        txtTimer.Value = string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", left / 60, left % 60);
    }
}
