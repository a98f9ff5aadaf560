using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;
using Pesk.Host.Fish;

namespace Pesk.Host.Scripting;

// The fish shadow.
public static partial class Util
{
    /// <summary>
    /// The child "shade" of <paramref name="parent"/>, made on first call: a black copy of the
    /// fish image at <paramref name="alpha"/>, drawn behind its siblings, scaled 0.8 and moved up
    /// by the image's width ÷ <paramref name="offset"/>, following the fish's sprite.
    /// </summary>
    public static SceneObject AddFinshShade(Image fish, Transform parent, float offset, float alpha)
    {
        if (parent.Find("shade") is { } existing)
            return existing.SceneObject;
        var source = fish.SceneObject.Transform as RectTransform;
        var rect = new RectTransform();
        var shade = fish.Runtime.CreateObject("shade", rect, parent);
        if (source is not null)
        {
            rect.AnchorMin = source.AnchorMin;
            rect.AnchorMax = source.AnchorMax;
            rect.Pivot = source.Pivot;
            rect.SizeDelta = source.SizeDelta;
        }
        // The copy carries the image only: no animator or fish animator comes along.
        var image = shade.AddComponent<Image>();
        image.Sprite = fish.Sprite;
        image.Type = fish.Type;
        image.PreserveAspect = fish.PreserveAspect;
        image.Material = fish.Material;
        image.RaycastTarget = fish.RaycastTarget;
        image.Color = new Color(0, 0, 0, alpha);
        rect.SetAsFirstSibling();
        rect.LocalScale = new Vector3(0.8f);
        var width = source?.Rect.Width ?? 0;
        rect.LocalPosition = fish.Transform.LocalPosition + new Vector3(0, width / offset, 0);
        rect.LocalEulerAngles = fish.Transform.LocalEulerAngles;
        shade.AddComponent<FishShade>().targetImage = fish;
        return shade;
    }
}
