using Pesk.Engine.Rendering;
using Pesk.Engine.Templates;

namespace Pesk.Engine.UI;

/// <summary>Registers the UI and rendering components under their class names, for object templates.</summary>
public static class UiComponentTypes
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Canvas>();
        registry.Register<CanvasScaler>();
        registry.Register<CanvasGroup>();
        registry.Register<GraphicRaycaster>();
        registry.Register<Image>();
        registry.Register<RawImage>();
        registry.Register<Text>();
        registry.Register<Mask>();
        registry.Register<RectMask2D>();
        registry.Register<Button>();
        registry.Register<Toggle>();
        registry.Register<ToggleGroup>();
        registry.Register<Slider>();
        registry.Register<InputField>();
        registry.Register<ScrollRect>();
        registry.Register<HorizontalLayoutGroup>();
        registry.Register<VerticalLayoutGroup>();
        registry.Register<GridLayoutGroup>();
        registry.Register<ContentSizeFitter>();
        registry.Register<LayoutElement>();
        registry.Register<EventSystem>();
        registry.Register<Camera>();
        registry.Register<SpriteRenderer>();
    }
}
