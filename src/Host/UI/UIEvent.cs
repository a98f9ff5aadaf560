using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>
/// Value-change registrations that hand the new value to the script, and a few layout and
/// scroll setters. Nothing here fails into the script: failures are logged.
/// </summary>
public sealed class UIEvent
{
    /// <summary>A change of <paramref name="tf"/>'s toggle calls <c>func(isOn)</c>; nothing without a toggle.</summary>
    public static void AddToggleValueChange(Transform? tf, LuaFunction? func) =>
        Guard("function AddToggleValueChange is error: ", () =>
            Of<Toggle>(tf)?.OnValueChanged.AddListener(isOn => func?.Call(isOn)));

    /// <summary>A change of <paramref name="tf"/>'s slider calls <c>func(value)</c>; nothing without a slider.</summary>
    public static void AddSliderOnValueChange(Transform? tf, LuaFunction? func) =>
        Guard("function AddSliderOnValueChange is error: ", () =>
            Of<Slider>(tf)?.OnValueChanged.AddListener(value => func?.Call(value)));

    /// <summary>Every text change of <paramref name="tf"/>'s input field calls <c>func(text)</c>; nothing without a field.</summary>
    public static void AddInputFieldOnValueChange(Transform? tf, LuaFunction? func) =>
        Guard("function AddInputFieldOnValueChange is error: ", () =>
            Of<InputField>(tf)?.OnValueChanged.AddListener(text => func?.Call(text)));

    public static void SetVerticalLayoutGroupSpacing(Transform? tf, float spacing) =>
        Guard("function SetVerticalLayoutGroupSpacing is error: ", () => Need<VerticalLayoutGroup>(tf).Spacing = spacing);

    public static void SetHorizontalLayoutGroupSpacing(Transform? tf, float spacing) =>
        Guard("function SetHorizontalLayoutGroupSpacing is error: ", () => Need<HorizontalLayoutGroup>(tf).Spacing = spacing);

    /// <summary>Sets the vertical normalised position of <paramref name="tf"/>'s scroll list (0 bottom, 1 top).</summary>
    public static void SetScrollRectVerticalNormalizedPosition(Transform? tf, float position) =>
        Guard("function SetScrollRectVerticalNormalizedPosition is error: ", () => Need<ScrollRect>(tf).VerticalNormalizedPosition = position);

    public static void SetScrollRectHorizontalNormalizedPosition(Transform? tf, float position) =>
        Guard("function SetScrollRectHhorizontalNormalizedPosition is error: ", () => Need<ScrollRect>(tf).HorizontalNormalizedPosition = position);

    private static T? Of<T>(Transform? tf) where T : class
    {
        if (tf is not { IsAlive: true })
            throw new ArgumentNullException(nameof(tf), "the transform is nil");
        return tf.SceneObject.GetComponent<T>();
    }

    private static T Need<T>(Transform? tf) where T : class =>
        Of<T>(tf) ?? throw new InvalidOperationException($"{tf!.SceneObject.Name} has no {typeof(T).Name}");

    private static void Guard(string label, Action body)
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            EngineLog.Info(label + ex.Message);
        }
    }
}
