using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// Ties a scene object to the script table named by <see cref="luaScriptName"/> (set in the
/// object template): forwards the object's life events to functions of that table, and hangs
/// script functions on the object's controls, pointer events, drags and drops.
/// </summary>
public class LuaBehaviour : View
{
    /// <summary>The script table that receives the events: a global name or a dotted path.</summary>
    public string luaScriptName = "";

    /// <summary>Free text from the template; the host does not read it.</summary>
    public string data = "";

    /// <summary>Click, slider, toggle and end-of-edit handles by object name; a later registration replaces the entry.</summary>
    internal readonly Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);

    /// <summary>Slider and scroll-list handles; a cleared slot stays in the list as none.</summary>
    internal readonly List<LuaFunction?> scrollrects = new();

    internal readonly Dictionary<SceneObject, LuaFunction> poinsterDowns = new(ReferenceEqualityComparer.Instance);

    internal readonly Dictionary<SceneObject, LuaFunction> poinsterUps = new(ReferenceEqualityComparer.Instance);

    protected override void Awake() => Util.CallMethod(luaScriptName, "Awake", SceneObject);

    protected override void Start() => Util.CallMethod(luaScriptName, "Start");

    /// <summary>For a control bound to this component: calls the table's "OnClick".</summary>
    public void OnClick() => Util.CallMethod(luaScriptName, "OnClick");

    /// <summary>Calls the table's "OnClick" with <paramref name="go"/>; a missing function is only reported by the lookup.</summary>
    public void OnClickEvent(SceneObject? go)
    {
        using var fn = Util.GetFunction(luaScriptName + ".OnClick", true);
        fn?.Call(go);
    }

    /// <summary>For an animation event bound to this component: calls the table's "OnTweenAnimCall" with <paramref name="msg"/>.</summary>
    public void OnTweenAnimCall(string? msg) => Util.CallMethod(luaScriptName, "OnTweenAnimCall", msg);

    protected override void OnDestroy()
    {
        Util.CallMethod(luaScriptName, "OnDestroy");
        ClearClick();
        LOG.Log("~" + Name + " was destroy!");
    }

    /// <summary>The pointer listener of <paramref name="go"/>, added when missing.</summary>
    public static EventTriggerListener? Get(SceneObject? go) => EventTriggerListener.Get(go);

    public static EventTriggerListener? Get(Transform? transform) => EventTriggerListener.Get(transform);

    /// <summary>A click on <paramref name="go"/> calls <c>luafunc(go)</c>; a button is added when the object has none.</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null)
            return;
        buttons[go.Name] = luafunc;
        var button = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        button.OnClick.AddListener(() => luafunc.Call(go));
    }

    /// <summary>Removes every click listener of <paramref name="go"/>'s button and the handle entry of its name.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go?.GetComponent<Button>() is not { } button)
            return;
        button.OnClick.RemoveAllListeners();
        // Not released: a same-named object's listener may still hold this handle.
        buttons.Remove(go.Name);
    }

    /// <summary>Releases every handle of <see cref="buttons"/>; the control listeners stay and then call nothing.</summary>
    public void ClearClick()
    {
        foreach (var fn in buttons.Values)
            fn.Dispose();
        buttons.Clear();
    }

    /// <summary>A value change of <paramref name="go"/> calls <c>luafunc(slider)</c>.</summary>
    public void AddSliderListener(Slider? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null)
            return;
        buttons[go.Name] = luafunc;
        go.OnValueChanged.AddListener(_ => luafunc.Call(go));
    }

    /// <summary>A value change of <paramref name="go"/> calls <c>luafunc(toggle, isOn)</c>.</summary>
    public void AddToggleListener(Toggle? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null)
            return;
        buttons[go.Name] = luafunc;
        go.OnValueChanged.AddListener(isOn => luafunc.Call(go, isOn));
    }

    /// <summary>The end of an edit of <paramref name="go"/>'s input field calls <c>luafunc(go, text)</c>.</summary>
    public void AddInputFieldEndEditorListener(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null || go.GetComponent<InputField>() is not { } field)
            return;
        buttons[go.Name] = luafunc;
        field.OnEndEdit.AddListener(_ => luafunc.Call(go, field.Text));
    }

    /// <summary>A value change of <paramref name="go"/>'s slider calls <c>luafunc(go, value)</c>.</summary>
    public void AddSliderChange(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null)
            return;
        if (go.GetComponent<Slider>() is not { } slider)
        {
            LOG.Error("LuaBehaviour AddSliderChange: " + go.Name + " has no Slider");
            return;
        }
        var slot = AddScrollSlot(luafunc);
        slider.OnValueChanged.AddListener(value => scrollrects[slot]?.Call(go, value));
    }

    /// <summary>A change of <paramref name="go"/>'s scroll list calls <c>luafunc(go, normalizedPosition)</c>.</summary>
    public void AddValueChange(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null)
            return;
        if (go.GetComponent<ScrollRect>() is not { } list)
        {
            LOG.Error("LuaBehaviour AddValueChange: " + go.Name + " has no ScrollRect");
            return;
        }
        var slot = AddScrollSlot(luafunc);
        list.OnValueChanged.AddListener(position => scrollrects[slot]?.Call(go, position));
    }

    /// <summary>Releases each handle of <see cref="scrollrects"/> and empties its slot; the listeners stay and then call nothing.</summary>
    public void ClearValueChange()
    {
        for (var i = 0; i < scrollrects.Count; i++)
        {
            scrollrects[i]?.Dispose();
            scrollrects[i] = null;
        }
    }

    /// <summary>Pointer down on <paramref name="go"/> calls <c>luafunc(go)</c>; the first registration for an object stays.</summary>
    public void AddPointerDown(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null || poinsterDowns.ContainsKey(go) || EventTriggerListener.Get(go) is not { } listener)
            return;
        poinsterDowns[go] = luafunc;
        listener.onDown = o => luafunc.Call(o);
    }

    /// <summary>Pointer up on <paramref name="go"/> calls <c>luafunc(go)</c>; the first registration for an object stays.</summary>
    public void AddPointerUp(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc is null || poinsterUps.ContainsKey(go) || EventTriggerListener.Get(go) is not { } listener)
            return;
        poinsterUps[go] = luafunc;
        listener.onUp = o => luafunc.Call(o);
    }

    public void AddDrag(SceneObject? obj, LuaFunction? luafunc)
    {
        if (obj is null)
            return;
        var drag = DragBehaviour.Of(obj);
        drag.SetGO(obj);
        drag.SetDrag(luafunc);
    }

    /// <summary>As <see cref="AddDrag(SceneObject?, LuaFunction?)"/>; while dragged the object follows the canvas of the object named <paramref name="panel"/>.</summary>
    public void AddDrag(SceneObject? obj, LuaFunction? luafunc, string? panel)
    {
        if (obj is null)
            return;
        var drag = DragBehaviour.Of(obj);
        drag.SetGO(obj);
        drag.SetDrag(luafunc);
        drag.SetCanvas(panel);
    }

    public void AddBeginDrag(SceneObject? obj, LuaFunction? luafunc)
    {
        if (obj is null)
            return;
        DragBehaviour.Of(obj).SetBeginDrag(luafunc);
    }

    /// <summary>As <see cref="AddBeginDrag(SceneObject?, LuaFunction?)"/>, and marks the object as an item of <paramref name="scroll"/> whatever <paramref name="isTrue"/> says.</summary>
    public void AddBeginDrag(SceneObject? obj, LuaFunction? luafunc, bool isTrue, ScrollRect? scroll)
    {
        if (obj is null)
            return;
        var drag = DragBehaviour.Of(obj);
        drag.SetBeginDrag(luafunc);
        drag.SetMask(isTrue, scroll);
    }

    public void AddEndDrag(SceneObject? obj, LuaFunction? luafunc)
    {
        if (obj is null)
            return;
        DragBehaviour.Of(obj).SetEndDrag(luafunc);
    }

    /// <summary>Adds one more drop target to <paramref name="obj"/>: a drop on it calls <c>luafunc(obj, pointerEvent)</c>.</summary>
    public void AddDrop(SceneObject? obj, LuaFunction? luafunc)
    {
        if (obj is null)
            return;
        var drop = obj.AddComponent<DropBehaviour>();
        drop.SetGO(obj);
        drop.SetDrop(luafunc);
    }

    private int AddScrollSlot(LuaFunction? luafunc)
    {
        scrollrects.Add(luafunc);
        return scrollrects.Count - 1;
    }
}
