using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// UI layout and canvas helpers: <c>Engine.RectOffset</c>, the layout groups
/// (<c>Engine.LayoutGroup</c>, <c>Engine.HorizontalOrVerticalLayoutGroup</c>,
/// <c>Engine.HorizontalLayoutGroup</c>, <c>Engine.VerticalLayoutGroup</c>,
/// <c>Engine.GridLayoutGroup</c>), <c>Engine.LayoutElement</c>, <c>Engine.ContentSizeFitter</c>,
/// <c>Engine.CanvasScaler</c>, <c>Engine.GraphicRaycaster</c>, <c>Engine.Mask</c> and
/// <c>Engine.RectMask2D</c>, with their enumerations.
/// </summary>
internal static class UiLayoutScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<RectOffset>("Engine.RectOffset")
            .Constructor(() => new RectOffset())
            .Constructor((int left, int right, int top, int bottom) => new RectOffset(left, right, top, bottom))
            .Property("left", (RectOffset o) => o.Left, (o, v) => o.Left = v)
            .Property("right", (RectOffset o) => o.Right, (o, v) => o.Right = v)
            .Property("top", (RectOffset o) => o.Top, (o, v) => o.Top = v)
            .Property("bottom", (RectOffset o) => o.Bottom, (o, v) => o.Bottom = v)
            .ReadOnly("horizontal", (RectOffset o) => o.Horizontal)
            .ReadOnly("vertical", (RectOffset o) => o.Vertical);
        lua.RegisterType<LayoutGroup>("Engine.LayoutGroup")
            .Property("padding", (LayoutGroup g) => g.Padding, (g, v) => g.Padding = v ?? new RectOffset())
            .Property("childAlignment", (LayoutGroup g) => g.ChildAlignment, (g, v) => g.ChildAlignment = v)
            .ReadOnly("minWidth", (LayoutGroup g) => g.MinWidth)
            .ReadOnly("preferredWidth", (LayoutGroup g) => g.PreferredWidth)
            .ReadOnly("flexibleWidth", (LayoutGroup g) => g.FlexibleWidth)
            .ReadOnly("minHeight", (LayoutGroup g) => g.MinHeight)
            .ReadOnly("preferredHeight", (LayoutGroup g) => g.PreferredHeight)
            .ReadOnly("flexibleHeight", (LayoutGroup g) => g.FlexibleHeight);
        lua.RegisterType<HorizontalOrVerticalLayoutGroup>("Engine.HorizontalOrVerticalLayoutGroup")
            .Property("spacing", (HorizontalOrVerticalLayoutGroup g) => g.Spacing, (g, v) => g.Spacing = v)
            .Property("childForceExpandWidth", (HorizontalOrVerticalLayoutGroup g) => g.ChildForceExpandWidth, (g, v) => g.ChildForceExpandWidth = v)
            .Property("childForceExpandHeight", (HorizontalOrVerticalLayoutGroup g) => g.ChildForceExpandHeight, (g, v) => g.ChildForceExpandHeight = v)
            .Property("childControlWidth", (HorizontalOrVerticalLayoutGroup g) => g.ChildControlWidth, (g, v) => g.ChildControlWidth = v)
            .Property("childControlHeight", (HorizontalOrVerticalLayoutGroup g) => g.ChildControlHeight, (g, v) => g.ChildControlHeight = v)
            .Property("reverseArrangement", (HorizontalOrVerticalLayoutGroup g) => g.ReverseArrangement, (g, v) => g.ReverseArrangement = v);
        lua.RegisterType<HorizontalLayoutGroup>("Engine.HorizontalLayoutGroup");
        lua.RegisterType<VerticalLayoutGroup>("Engine.VerticalLayoutGroup");
        lua.RegisterType<GridLayoutGroup>("Engine.GridLayoutGroup")
            .Property("cellSize", (GridLayoutGroup g) => g.CellSize, (g, v) => g.CellSize = v)
            .Property("spacing", (GridLayoutGroup g) => g.Spacing, (g, v) => g.Spacing = v)
            .Property("startCorner", (GridLayoutGroup g) => g.StartCorner, (g, v) => g.StartCorner = v)
            .Property("startAxis", (GridLayoutGroup g) => g.StartAxis, (g, v) => g.StartAxis = v)
            .Property("constraint", (GridLayoutGroup g) => g.Constraint, (g, v) => g.Constraint = v)
            .Property("constraintCount", (GridLayoutGroup g) => g.ConstraintCount, (g, v) => g.ConstraintCount = v);
        lua.RegisterEnum<GridLayoutCorner>("Engine.GridLayoutCorner");
        lua.RegisterEnum<GridLayoutAxis>("Engine.GridLayoutAxis");
        lua.RegisterEnum<GridLayoutConstraint>("Engine.GridLayoutConstraint");
        lua.RegisterType<LayoutElement>("Engine.LayoutElement")
            .Property("ignoreLayout", (LayoutElement e) => e.IgnoreLayout, (e, v) => e.IgnoreLayout = v)
            .Property("minWidth", (LayoutElement e) => e.MinWidth, (e, v) => e.MinWidth = v)
            .Property("minHeight", (LayoutElement e) => e.MinHeight, (e, v) => e.MinHeight = v)
            .Property("preferredWidth", (LayoutElement e) => e.PreferredWidth, (e, v) => e.PreferredWidth = v)
            .Property("preferredHeight", (LayoutElement e) => e.PreferredHeight, (e, v) => e.PreferredHeight = v)
            .Property("flexibleWidth", (LayoutElement e) => e.FlexibleWidth, (e, v) => e.FlexibleWidth = v)
            .Property("flexibleHeight", (LayoutElement e) => e.FlexibleHeight, (e, v) => e.FlexibleHeight = v)
            .Property("layoutPriority", (LayoutElement e) => e.LayoutPriority, (e, v) => e.LayoutPriority = v);
        lua.RegisterType<ContentSizeFitter>("Engine.ContentSizeFitter")
            .Property("horizontalFit", (ContentSizeFitter f) => f.HorizontalFit, (f, v) => f.HorizontalFit = v)
            .Property("verticalFit", (ContentSizeFitter f) => f.VerticalFit, (f, v) => f.VerticalFit = v);
        lua.RegisterEnum<FitMode>("Engine.FitMode");
        lua.RegisterType<CanvasScaler>("Engine.CanvasScaler")
            .Property("uiScaleMode", (CanvasScaler s) => s.UiScaleMode, (s, v) => s.UiScaleMode = v)
            .Property("scaleFactor", (CanvasScaler s) => s.ScaleFactor, (s, v) => s.ScaleFactor = v)
            .Property("referenceResolution", (CanvasScaler s) => s.ReferenceResolution, (s, v) => s.ReferenceResolution = v)
            .Property("screenMatchMode", (CanvasScaler s) => s.ScreenMatchMode, (s, v) => s.ScreenMatchMode = v)
            .Property("matchWidthOrHeight", (CanvasScaler s) => s.MatchWidthOrHeight, (s, v) => s.MatchWidthOrHeight = v)
            .Property("referencePixelsPerUnit", (CanvasScaler s) => s.ReferencePixelsPerUnit, (s, v) => s.ReferencePixelsPerUnit = v);
        lua.RegisterEnum<CanvasScaleMode>("Engine.CanvasScaleMode");
        lua.RegisterEnum<ScreenMatchMode>("Engine.ScreenMatchMode");
        lua.RegisterType<GraphicRaycaster>("Engine.GraphicRaycaster")
            .Property("ignoreReversedGraphics", (GraphicRaycaster r) => r.IgnoreReversedGraphics, (r, v) => r.IgnoreReversedGraphics = v);
        lua.RegisterType<Mask>("Engine.Mask")
            .Property("showMaskGraphic", (Mask m) => m.ShowMaskGraphic, (m, v) => m.ShowMaskGraphic = v);
        lua.RegisterType<RectMask2D>("Engine.RectMask2D");
    }
}
