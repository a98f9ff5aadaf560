using System.Runtime.CompilerServices;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Skeletal;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;
using Pesk.Host.UI;

namespace Pesk.Host.Scripting;

// Colour flashes and fades on game time. A flash turns its target red at once and eases back
// to white; a new flash on the same target replaces the one still running.
public static partial class Util
{
    private static readonly ConditionalWeakTable<object, Tween> s_flashes = new();

    /// <summary>Tweens the fill amount of <paramref name="img"/> to <paramref name="tim1"/> over <paramref name="tim"/> seconds, linear.</summary>
    public static Tween SetFillAmount(Image img, float tim, float tim1)
    {
        var from = img.FillAmount;
        return new Tween(img.Runtime, img, tim, Ease.Linear, unscaled: false, p => img.FillAmount = from + (tim1 - from) * p);
    }

    /// <summary>Tweens the alpha of <paramref name="img"/> to <paramref name="tim1"/> over <paramref name="tim"/> seconds.</summary>
    public static Tween SetFade(Image img, float tim, float tim1) => FadeGraphic(img, tim1, tim, Ease.Unset);

    public static Tween SetSpriteRenderFade(SpriteRenderer img, float tim, float tim1)
    {
        var from = img.Color.A;
        return new Tween(img.Runtime, img, tim, Ease.Unset, unscaled: false, p => img.Color = img.Color.WithAlpha(from + (tim1 - from) * p));
    }

    /// <summary>Flashes <paramref name="img"/> red, easing back to white over <paramref name="tim"/> seconds.</summary>
    public static Tween SetColor(Image img, float tim) => Flash(img, img.Runtime, img, tim, c => img.Color = c);

    public static Tween SetSpriteRenderColor(SpriteRenderer img, float tim) => Flash(img, img.Runtime, img, tim, c => img.Color = c);

    /// <summary>Flashes the shared material of <paramref name="r"/>: every user of the material flashes.</summary>
    public static Tween? SetSkinnedMeshRendererColor(Renderer r, float tim) =>
        r.SharedMaterial is { } m ? Flash(m, r.Runtime, r, tim, c => m.Color = c) : null;

    public static Tween SetMaterialColor(Material m, float tim) => Flash(m, Runtime.Current, m, tim, c => m.Color = c);

    public static Tween SetRawColor(RawImage img, float tim) => Flash(img, img.Runtime, img, tim, c => img.Color = c);

    /// <summary>Tweens the alpha of <paramref name="img"/> to <paramref name="ab"/> over <paramref name="tim"/> seconds, linear.</summary>
    public static Tween SetRawFade(RawImage img, float ab, float tim) => FadeGraphic(img, ab, tim, Ease.Linear);

    /// <summary>Tweens the alpha of a skeleton graphic (which tints every slot) to <paramref name="ab"/> over <paramref name="tim"/> seconds, linear.</summary>
    public static Tween SetSkeletonFade(SkeletonGraphic img, float ab, float tim) => FadeGraphic(img, ab, tim, Ease.Linear);

    /// <summary>Tweens the alpha of the canvas group of <paramref name="ts"/> to <paramref name="endValue"/>; none without a group.</summary>
    public static Tween? CanvasGroupSetFade(Transform ts, float endValue, float time)
    {
        if (ts.SceneObject.GetComponent<CanvasGroup>() is not { } group)
        {
            LOG.Warn("CanvasGroupSetFade: no CanvasGroup on " + ts.SceneObject.Name);
            return null;
        }
        var from = group.Alpha;
        return new Tween(group.Runtime, group, time, Ease.Unset, unscaled: false, p => group.Alpha = from + (endValue - from) * p);
    }

    /// <summary>Fades every active sprite renderer in <paramref name="go"/>'s hierarchy out (<paramref name="came"/> true) or in.</summary>
    public static void Fade(SceneObject go, float time, bool came)
    {
        LOG.Log("Mingzi" + go.Name + "time" + time);
        var to = came ? 0f : 1f;
        foreach (var sprite in go.GetComponentsInChildren<SpriteRenderer>(false))
            SetSpriteRenderFade(sprite, time, to);
    }

    private static Tween FadeGraphic(Graphic g, float to, float duration, int ease)
    {
        var from = g.Color.A;
        return new Tween(g.Runtime, g, duration, ease, unscaled: false, p => g.Color = g.Color.WithAlpha(from + (to - from) * p));
    }

    private static Tween Flash(object key, Runtime runtime, EngineObject target, float duration, Action<Color> set)
    {
        if (s_flashes.TryGetValue(key, out var running))
            running.Kill();
        set(Color.Red);
        var tween = new Tween(runtime, target, duration, Ease.Unset, unscaled: false, p => set(Color.Lerp(Color.Red, Color.White, p)));
        s_flashes.AddOrUpdate(key, tween);
        return tween;
    }
}
