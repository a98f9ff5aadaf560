using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// UI graphics: <c>Engine.UIBehaviour</c>, <c>Engine.Graphic</c>, <c>Engine.Image</c>,
/// <c>Engine.RawImage</c> and <c>Engine.Text</c> (its string is <c>text</c>), with the
/// enumerations they use.
/// </summary>
internal static class UiGraphicsScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<UIBehaviour>("Engine.UIBehaviour")
            .ReadOnly("rectTransform", (UIBehaviour b) => b.RectTransform);
        lua.RegisterType<Graphic>("Engine.Graphic")
            .Property("color", (Graphic g) => g.Color, (g, v) => g.Color = v)
            .Property("raycastTarget", (Graphic g) => g.RaycastTarget, (g, v) => g.RaycastTarget = v)
            .Property("material", (Graphic g) => g.Material, (g, v) => g.Material = v)
            .ReadOnly("mainTexture", (Graphic g) => g.MainTexture)
            .ReadOnly("canvas", (Graphic g) => g.Canvas)
            .Method("CrossFadeColor", (Graphic g, Color target, float duration, bool ignoreTimeScale, bool useAlpha) => g.CrossFadeColor(target, duration, ignoreTimeScale, useAlpha))
            .Method("CrossFadeAlpha", (Graphic g, float alpha, float duration, bool ignoreTimeScale) => g.CrossFadeAlpha(alpha, duration, ignoreTimeScale))
            .Method("SetNativeSize", (Graphic g) => g.SetNativeSize());
        lua.RegisterType<Image>("Engine.Image")
            .Property("sprite", (Image i) => i.Sprite, (i, v) => i.Sprite = v)
            .Property("overrideSprite", (Image i) => i.OverrideSprite, (i, v) => i.OverrideSprite = v)
            .Property("type", (Image i) => i.Type, (i, v) => i.Type = v)
            .Property("preserveAspect", (Image i) => i.PreserveAspect, (i, v) => i.PreserveAspect = v)
            .Property("fillCenter", (Image i) => i.FillCenter, (i, v) => i.FillCenter = v)
            .Property("fillMethod", (Image i) => i.FillMethod, (i, v) => i.FillMethod = v)
            .Property("fillAmount", (Image i) => i.FillAmount, (i, v) => i.FillAmount = v)
            .Property("fillClockwise", (Image i) => i.FillClockwise, (i, v) => i.FillClockwise = v)
            .Property("fillOrigin", (Image i) => i.FillOrigin, (i, v) => i.FillOrigin = v);
        lua.RegisterType<RawImage>("Engine.RawImage")
            .Property("texture", (RawImage i) => i.Texture, (i, v) => i.Texture = v)
            .Property("uvRect", (RawImage i) => i.UvRect, (i, v) => i.UvRect = v);
        lua.RegisterType<Text>("Engine.Text")
            .Property("text", (Text t) => t.Value, (t, v) => t.Value = v ?? "")
            .Property("fontSize", (Text t) => t.FontSize, (t, v) => t.FontSize = v)
            .Property("fontStyle", (Text t) => t.FontStyle, (t, v) => t.FontStyle = v)
            .Property("lineSpacing", (Text t) => t.LineSpacing, (t, v) => t.LineSpacing = v)
            .Property("supportRichText", (Text t) => t.SupportRichText, (t, v) => t.SupportRichText = v)
            .Property("alignment", (Text t) => t.Alignment, (t, v) => t.Alignment = v)
            .Property("horizontalOverflow", (Text t) => t.HorizontalOverflow, (t, v) => t.HorizontalOverflow = v)
            .Property("verticalOverflow", (Text t) => t.VerticalOverflow, (t, v) => t.VerticalOverflow = v)
            .Property("resizeTextForBestFit", (Text t) => t.ResizeTextForBestFit, (t, v) => t.ResizeTextForBestFit = v)
            .Property("resizeTextMinSize", (Text t) => t.ResizeTextMinSize, (t, v) => t.ResizeTextMinSize = v)
            .Property("resizeTextMaxSize", (Text t) => t.ResizeTextMaxSize, (t, v) => t.ResizeTextMaxSize = v)
            .ReadOnly("preferredWidth", (Text t) => t.PreferredWidth)
            .ReadOnly("preferredHeight", (Text t) => t.PreferredHeight);
        lua.RegisterEnum<ImageType>("Engine.ImageType");
        lua.RegisterEnum<FillMethod>("Engine.FillMethod");
        lua.RegisterEnum<TextAnchor>("Engine.TextAnchor");
        lua.RegisterEnum<FontStyle>("Engine.FontStyle");
        lua.RegisterEnum<HorizontalWrapMode>("Engine.HorizontalWrapMode");
        lua.RegisterEnum<VerticalWrapMode>("Engine.VerticalWrapMode");
    }
}
