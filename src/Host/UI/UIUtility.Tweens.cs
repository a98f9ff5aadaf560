using System.Numerics;
using System.Text;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Host.UI;

// Tweens of position, size, scale, text, numbers and opacity. All but DoMoveAnchorPos run on
// unscaled real time. A completion handle is called once and then released; a killed tween
// calls nothing and releases nothing. A target without the part a tween needs is an error
// entry and no tween.
public sealed partial class UIUtility
{
    /// <summary>Moves the anchored position of <paramref name="target"/> to (x, y) on game time; z is dropped.</summary>
    public static Tween? DoMoveAnchorPos(RectTransform? target, float x, float y, float z, float duration, bool snapping)
    {
        if (target is not { IsAlive: true })
            return Fail(nameof(DoMoveAnchorPos), "no RectTransform");
        var from = target.AnchoredPosition;
        var to = new Vector2(x, y);
        return new Tween(target.Runtime, target, duration, Ease.Unset, unscaled: false, p =>
        {
            var v = Vector2.Lerp(from, to, p);
            target.AnchoredPosition = snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v;
        });
    }

    /// <summary>Moves the world position of <paramref name="go"/> to (x, y, z); <paramref name="isFrom"/> starts there and ends where it is.</summary>
    public static Tween? MoveXYZ(SceneObject? go, float x, float y, float z, int etype, float duration, LuaFunction? luafunc, bool isFrom)
    {
        if (IsNone(go))
            return Fail(nameof(MoveXYZ), "no object");
        var t = go!.Transform;
        return Vector(t, t.Position, new Vector3(x, y, z), isFrom, etype, duration, v => t.Position = v, Done(luafunc, go));
    }

    /// <summary>Moves the anchored position of <paramref name="go"/>'s rectangle to (x, y).</summary>
    public static Tween? Move(SceneObject? go, float x, float y, int etype, float duration, LuaFunction? luafunc, bool isFrom) =>
        MoveAnchored(nameof(Move), go, x, y, etype, duration, isFrom, Done(luafunc, go));

    /// <summary>As <see cref="Move"/>, completing with a host callback.</summary>
    public static Tween? Move2(SceneObject? go, float x, float y, int etype, float duration, Action? callback, bool isFrom) =>
        MoveAnchored(nameof(Move2), go, x, y, etype, duration, isFrom, callback);

    /// <summary>Sizes <paramref name="go"/>'s rectangle to (x, y).</summary>
    public static Tween? Size(SceneObject? go, float x, float y, int etype, float duration, LuaFunction? luafunc, bool isFrom)
    {
        if (RectOf(go) is not { } rect)
            return Fail(nameof(Size), "no RectTransform");
        var from = new Vector3(rect.SizeDelta, 0);
        return Vector(rect, from, new Vector3(x, y, 0), isFrom, etype, duration,
            v => rect.SizeDelta = new Vector2(v.X, v.Y), Done(luafunc, go));
    }

    public static Tween? ScaleXYZ(SceneObject? go, float x, float y, float z, int etype, float duration, LuaFunction? luafunc)
    {
        if (IsNone(go))
            return Fail(nameof(ScaleXYZ), "no object");
        var t = go!.Transform;
        return Vector(t, t.LocalScale, new Vector3(x, y, z), false, etype, duration, v => t.LocalScale = v, Done(luafunc, go));
    }

    /// <summary>Scales <paramref name="go"/>'s rectangle to (x, y, 0).</summary>
    public static Tween? Scale(SceneObject? go, float x, float y, int etype, float duration, LuaFunction? luafunc)
    {
        if (RectOf(go) is not { } rect)
            return Fail(nameof(Scale), "no RectTransform");
        return Vector(rect, rect.LocalScale, new Vector3(x, y, 0), false, etype, duration, v => rect.LocalScale = v, Done(luafunc, go));
    }

    /// <summary>Scales <paramref name="t"/> to (x, y, z); the completion takes no arguments.</summary>
    public static Tween? Scale2(Transform? t, float x, float y, float z, int etype, float duration, LuaFunction? luafunc)
    {
        if (t is not { IsAlive: true })
            return Fail(nameof(Scale2), "no transform");
        return Vector(t, t.LocalScale, new Vector3(x, y, z), false, etype, duration, v => t.LocalScale = v, Done(luafunc));
    }

    /// <summary>Types <paramref name="to"/> into <paramref name="go"/>'s label letter by letter; letters still to come show as random digits.</summary>
    public static Tween? Text(SceneObject? go, string to, float duration, LuaFunction? luafunc, bool rich) =>
        Typed(nameof(Text), go, to, duration, luafunc, rich, scramble: true);

    /// <summary>As <see cref="Text"/> without the random digits.</summary>
    public static Tween? ChineseText(SceneObject? go, string to, float duration, LuaFunction? luafunc, bool rich) =>
        Typed(nameof(ChineseText), go, to, duration, luafunc, rich, scramble: false);

    /// <summary>A number from <paramref name="start"/> to <paramref name="final"/>, handed to <c>updatefunc(value)</c> on every step.</summary>
    public static Tween? Number(float start, float final, float duration, LuaFunction? updatefunc)
    {
        var current = start;
        var tween = new Tween(Runtime.Current, null, duration, Ease.Unset, unscaled: true, p => current = start + (final - start) * p);
        tween.OnUpdate = () => updatefunc?.Call(current);
        return tween;
    }

    /// <summary>A pure delay: <c>luafunc()</c> after <paramref name="duration"/> real seconds.</summary>
    public static Tween? Empty(int args, float duration, LuaFunction? luafunc) =>
        new(Runtime.Current, null, duration, Ease.Unset, unscaled: true, _ => { }) { OnComplete = Done(luafunc) };

    /// <summary>Fades the opacity of <paramref name="go"/>'s image, or of its label when it has no image, to <paramref name="to"/>.</summary>
    public static Tween? Fade(SceneObject? go, float to, float duration, LuaFunction? luafunc)
    {
        Graphic? graphic = IsNone(go) ? null : (Graphic?)go!.GetComponent<Image>() ?? go!.GetComponent<Text>();
        if (graphic is null)
            return Fail(nameof(Fade), "no Image or Text");
        var from = graphic.Color.A;
        return new Tween(graphic.Runtime, graphic, duration, Ease.Unset, unscaled: true,
            p => graphic.Color = graphic.Color.WithAlpha(from + (to - from) * p)) { OnComplete = Done(luafunc, go) };
    }

    /// <summary>Does nothing: tweens are not paused by object.</summary>
    public void Pause(SceneObject? go)
    {
    }

    /// <summary>Stops every running tween without completing it.</summary>
    public void KillAll() => TweenRunner.For(Runtime.Current).KillAll();

    /// <summary>Stops <paramref name="tw"/> without completing it, if it still runs.</summary>
    public static void Kill(Tween? tw) => tw?.Kill();

    /// <summary>What <see cref="Text"/> shows at <paramref name="progress"/>: the letters typed so far (rich-text tags whole), then random digits or nothing for the rest.</summary>
    public static string TypedText(string to, float progress, bool rich, Random? scramble)
    {
        if (progress >= 1)
            return to;
        var letters = 0;
        for (var i = 0; i < to.Length; i++)
        {
            if (rich && TagEnd(to, i) is var end && end > i)
                i = end;
            else
                letters++;
        }
        var shown = (int)(Math.Clamp(progress, 0, 1) * letters);
        var sb = new StringBuilder(to.Length);
        var n = 0;
        for (var i = 0; i < to.Length && n < shown; i++)
        {
            if (rich && TagEnd(to, i) is var end && end > i)
            {
                sb.Append(to, i, end - i + 1);
                i = end;
                continue;
            }
            sb.Append(to[i]);
            n++;
        }
        if (scramble is not null)
        {
            for (; n < letters; n++)
                sb.Append((char)('0' + scramble.Next(10)));
        }
        return sb.ToString();
    }

    private static Tween? Typed(string op, SceneObject? go, string to, float duration, LuaFunction? luafunc, bool rich, bool scramble)
    {
        if (IsNone(go) || go!.GetComponent<Text>() is not { } label)
            return Fail(op, "no Text");
        to ??= "";
        var random = scramble ? new Random() : null;
        return new Tween(label.Runtime, label, duration, Ease.Unset, unscaled: true,
            p => label.Value = TypedText(to, p, rich, random)) { OnComplete = Done(luafunc, go) };
    }

    /// <summary>The index of the '>' closing a tag that starts at <paramref name="i"/>, or -1.</summary>
    private static int TagEnd(string s, int i) => s[i] == '<' ? s.IndexOf('>', i + 1) : -1;

    private static Tween? MoveAnchored(string op, SceneObject? go, float x, float y, int etype, float duration, bool isFrom, Action? complete)
    {
        if (RectOf(go) is not { } rect)
            return Fail(op, "no RectTransform");
        return Vector(rect, new Vector3(rect.AnchoredPosition, 0), new Vector3(x, y, 0), isFrom, etype, duration,
            v => rect.AnchoredPosition = new Vector2(v.X, v.Y), complete);
    }

    private static Tween Vector(Component target, Vector3 current, Vector3 given, bool isFrom, int etype, float duration,
        Action<Vector3> write, Action? complete)
    {
        var (from, to) = isFrom ? (given, current) : (current, given);
        if (isFrom)
            write(from);
        return new Tween(target.Runtime, target, duration, etype, unscaled: true, p => write(Vector3.Lerp(from, to, p)))
        {
            OnComplete = complete,
        };
    }

    private static RectTransform? RectOf(SceneObject? go) => IsNone(go) ? null : go!.Transform as RectTransform;

    /// <summary>Calls the handle with <paramref name="go"/> (or with nothing) once, then releases it.</summary>
    private static Action? Done(LuaFunction? luafunc, SceneObject? go = null)
    {
        if (luafunc is null)
            return null;
        return () =>
        {
            if (go is not null)
                luafunc.Call(go);
            else
                luafunc.Call();
            luafunc.Dispose();
        };
    }

    private static Tween? Fail(string op, string what)
    {
        EngineLog.Error("UIUtility." + op + ": " + what + " to tween");
        return null;
    }
}
