using System.Numerics;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// UI controls: <c>Engine.Selectable</c>, <c>Engine.Button</c>, <c>Engine.Toggle</c>,
/// <c>Engine.ToggleGroup</c>, <c>Engine.Slider</c>, <c>Engine.InputField</c>,
/// <c>Engine.ScrollRect</c>, and their events (<c>onClick</c>, <c>onValueChanged</c>,
/// <c>onEndEdit</c>) with <c>AddListener(fn)</c>, <c>RemoveAllListeners()</c> and <c>Invoke</c>.
/// </summary>
internal static class UiControlsScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<ActionEvent>("Engine.ActionEvent")
            .Method("AddListener", (ActionEvent e, Action listener) => e.AddListener(listener))
            .Method("RemoveAllListeners", (ActionEvent e) => e.RemoveAllListeners())
            .Method("Invoke", (ActionEvent e) => e.Invoke())
            .ReadOnly("listenerCount", (ActionEvent e) => e.ListenerCount);
        RegisterEvent<bool>(lua, "Engine.BoolEvent");
        RegisterEvent<float>(lua, "Engine.FloatEvent");
        RegisterEvent<string>(lua, "Engine.StringEvent");
        RegisterEvent<Vector2>(lua, "Engine.Vector2Event");

        lua.RegisterType<Selectable>("Engine.Selectable")
            .Property("interactable", (Selectable s) => s.Interactable, (s, v) => s.Interactable = v)
            .Property("targetGraphic", (Selectable s) => s.TargetGraphic, (s, v) => s.TargetGraphic = v)
            .Property("transition", (Selectable s) => s.Transition, (s, v) => s.Transition = v)
            .ReadOnly("image", (Selectable s) => s.Image)
            .Method("IsInteractable", (Selectable s) => s.IsInteractable())
            .Method("Select", (Selectable s) => s.Select());
        lua.RegisterEnum<SelectableTransition>("Engine.SelectableTransition");
        lua.RegisterType<Button>("Engine.Button")
            .ReadOnly("onClick", (Button b) => b.OnClick);
        lua.RegisterType<Toggle>("Engine.Toggle")
            .Property("isOn", (Toggle t) => t.IsOn, (t, v) => t.IsOn = v)
            .Property("graphic", (Toggle t) => t.Graphic, (t, v) => t.Graphic = v)
            .Property("group", (Toggle t) => t.Group, (t, v) => t.Group = v)
            .ReadOnly("onValueChanged", (Toggle t) => t.OnValueChanged)
            .Method("SetIsOnWithoutNotify", (Toggle t, bool value) => t.SetIsOnWithoutNotify(value));
        lua.RegisterType<ToggleGroup>("Engine.ToggleGroup")
            .Property("allowSwitchOff", (ToggleGroup g) => g.AllowSwitchOff, (g, v) => g.AllowSwitchOff = v)
            .Method("AnyTogglesOn", (ToggleGroup g) => g.AnyTogglesOn())
            .Method("ActiveToggles", (ToggleGroup g) => g.ActiveToggles().ToArray())
            .Method("SetAllTogglesOff", (ToggleGroup g) => g.SetAllTogglesOff())
            .Method("SetAllTogglesOff", (ToggleGroup g, bool sendCallback) => g.SetAllTogglesOff(sendCallback));
        lua.RegisterType<Slider>("Engine.Slider")
            .Property("value", (Slider s) => s.Value, (s, v) => s.Value = v)
            .Property("minValue", (Slider s) => s.MinValue, (s, v) => s.MinValue = v)
            .Property("maxValue", (Slider s) => s.MaxValue, (s, v) => s.MaxValue = v)
            .Property("wholeNumbers", (Slider s) => s.WholeNumbers, (s, v) => s.WholeNumbers = v)
            .Property("normalizedValue", (Slider s) => s.NormalizedValue, (s, v) => s.NormalizedValue = v)
            .Property("direction", (Slider s) => s.Direction, (s, v) => s.Direction = v)
            .Property("fillRect", (Slider s) => s.FillRect, (s, v) => s.FillRect = v)
            .Property("handleRect", (Slider s) => s.HandleRect, (s, v) => s.HandleRect = v)
            .ReadOnly("onValueChanged", (Slider s) => s.OnValueChanged)
            .Method("SetValueWithoutNotify", (Slider s, float value) => s.SetValueWithoutNotify(value));
        lua.RegisterEnum<SliderDirection>("Engine.SliderDirection");
        lua.RegisterType<InputField>("Engine.InputField")
            .Property("text", (InputField f) => f.Text, (f, v) => f.Text = v ?? "")
            .Property("characterLimit", (InputField f) => f.CharacterLimit, (f, v) => f.CharacterLimit = v)
            .Property("contentType", (InputField f) => f.ContentType, (f, v) => f.ContentType = v)
            .Property("lineType", (InputField f) => f.LineType, (f, v) => f.LineType = v)
            .Property("readOnly", (InputField f) => f.ReadOnly, (f, v) => f.ReadOnly = v)
            .Property("textComponent", (InputField f) => f.TextComponent, (f, v) => f.TextComponent = v)
            .Property("placeholder", (InputField f) => f.Placeholder, (f, v) => f.Placeholder = v)
            .ReadOnly("isFocused", (InputField f) => f.IsFocused)
            .ReadOnly("onValueChanged", (InputField f) => f.OnValueChanged)
            .ReadOnly("onEndEdit", (InputField f) => f.OnEndEdit)
            .Method("SetTextWithoutNotify", (InputField f, string value) => f.SetTextWithoutNotify(value ?? ""))
            .Method("ActivateInputField", (InputField f) => f.ActivateInputField())
            .Method("DeactivateInputField", (InputField f) => f.DeactivateInputField());
        lua.RegisterEnum<InputFieldContentType>("Engine.InputFieldContentType");
        lua.RegisterEnum<InputFieldLineType>("Engine.InputFieldLineType");
        lua.RegisterType<ScrollRect>("Engine.ScrollRect")
            .Property("content", (ScrollRect s) => s.Content, (s, v) => s.Content = v)
            .Property("viewport", (ScrollRect s) => s.Viewport, (s, v) => s.Viewport = v)
            .Property("horizontal", (ScrollRect s) => s.Horizontal, (s, v) => s.Horizontal = v)
            .Property("vertical", (ScrollRect s) => s.Vertical, (s, v) => s.Vertical = v)
            .Property("movementType", (ScrollRect s) => s.MovementType, (s, v) => s.MovementType = v)
            .Property("elasticity", (ScrollRect s) => s.Elasticity, (s, v) => s.Elasticity = v)
            .Property("inertia", (ScrollRect s) => s.Inertia, (s, v) => s.Inertia = v)
            .Property("decelerationRate", (ScrollRect s) => s.DecelerationRate, (s, v) => s.DecelerationRate = v)
            .Property("scrollSensitivity", (ScrollRect s) => s.ScrollSensitivity, (s, v) => s.ScrollSensitivity = v)
            .Property("velocity", (ScrollRect s) => s.Velocity, (s, v) => s.Velocity = v)
            .Property("normalizedPosition", (ScrollRect s) => s.NormalizedPosition, (s, v) => s.NormalizedPosition = v)
            .Property("horizontalNormalizedPosition", (ScrollRect s) => s.HorizontalNormalizedPosition, (s, v) => s.HorizontalNormalizedPosition = v)
            .Property("verticalNormalizedPosition", (ScrollRect s) => s.VerticalNormalizedPosition, (s, v) => s.VerticalNormalizedPosition = v)
            .ReadOnly("isDragging", (ScrollRect s) => s.IsDragging)
            .ReadOnly("onValueChanged", (ScrollRect s) => s.OnValueChanged)
            .Method("StopMovement", (ScrollRect s) => s.StopMovement());
        lua.RegisterEnum<ScrollMovementType>("Engine.ScrollMovementType");
    }

    private static void RegisterEvent<T>(LuaState lua, string path) =>
        lua.RegisterType<ActionEvent<T>>(path)
            .Method("AddListener", (ActionEvent<T> e, Action<T> listener) => e.AddListener(listener))
            .Method("RemoveAllListeners", (ActionEvent<T> e) => e.RemoveAllListeners())
            .Method("Invoke", (ActionEvent<T> e, T value) => e.Invoke(value))
            .ReadOnly("listenerCount", (ActionEvent<T> e) => e.ListenerCount);
}
