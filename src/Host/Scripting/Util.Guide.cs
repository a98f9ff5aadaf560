using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;
using Pesk.Host.Fish;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>Opens the circle guide of the highlight mask on <paramref name="go"/> around <paramref name="target"/>.</summary>
    public static void SetGuideUI(SceneObject? go, SceneObject? target, SceneObject? canvas, Vector2 cen, Vector2 cen2, float silder)
    {
        var mask = go is { IsAlive: true } ? go.GetComponent<GuideHighlightMask>() : null;
        if (mask is null)
        {
            LOG.Error("GuideErrror::GuideHighlightMask is null");
            return;
        }
        if (target is not { IsAlive: true } || canvas is not { IsAlive: true })
        {
            LOG.Error("GuideErrror::target || canvas is null");
            return;
        }
        mask.Execute(target.GetComponent<Image>(), canvas.GetComponent<Canvas>(), cen, cen2, silder);
    }

    /// <summary>Opens the rectangle guide of the highlight mask on <paramref name="go"/> around <paramref name="target"/>.</summary>
    public static void SetSquareGuideUI(SceneObject? go, SceneObject? target, SceneObject? canvas)
    {
        var mask = go is { IsAlive: true } ? go.GetComponent<GuideHighlightMask>() : null;
        if (mask is null)
        {
            LOG.Error("MatchGuideErrror::GuideHighlightMask is null");
            return;
        }
        if (target is not { IsAlive: true } || canvas is not { IsAlive: true })
        {
            LOG.Error("MatchGuideErrror::target || canvas is null");
            return;
        }
        mask.SquareExecute(go, target, canvas);
    }
}
