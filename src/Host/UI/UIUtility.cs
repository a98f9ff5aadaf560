// Host/UI: the UI library for scripts: UIUtility, tweens, list widgets (ScrollView, LoopList,
// PageView) and small controls. Uses the engine (UI, Animation, Particles, Routines, Templates),
// Engine.Scripting, Pesk.Lua and the Host folders App, Scripting and Diagnostics.

using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Particles;
using Pesk.Engine.Scripting;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>
/// Short ways for scripts to wire UI controls to script functions: offsets, lookup by name,
/// click, press, input, slider, toggle and scroll registrations, pointer down and up, drag and
/// drop. Registration failures are error entries of the engine log and register nothing.
/// Instances keep their pointer registrations; the tweens are in the other half of the class.
/// </summary>
public sealed partial class UIUtility
{
    /// <summary>Pointer-down registrations of this instance: one per object, never removed.</summary>
    internal readonly Dictionary<SceneObject, LuaFunction> poinsterDowns = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pointer-up registrations of this instance: one per object, never removed.</summary>
    internal readonly Dictionary<SceneObject, LuaFunction> poinsterUps = new(ReferenceEqualityComparer.Instance);

    // ---- offsets and lookup ----

    public static void SetTransformOffset(Transform t, float x, float y, float z) => t.Position += new Vector3(x, y, z);

    public static void SetTransformRelativeOffset(Transform t, Transform r, float x, float y, float z) =>
        t.Position = r.Position + new Vector3(x, y, z);

    public static void SetTransformRelativeLocalOffset(Transform t, Transform r, float x, float y, float z)
    {
        t.Position = r.Position;
        t.LocalPosition += new Vector3(x, y, z);
    }

    public static void SetLocalPositionOffset(Transform t, float x, float y, float z) => t.LocalPosition += new Vector3(x, y, z);

    /// <summary>The component named <paramref name="typeName"/> on <paramref name="t"/>'s object, added when missing.</summary>
    public static Component GetOrAddComponent(Transform t, string typeName) =>
        SceneObjectScript.GetComponent(t.SceneObject, typeName) ?? SceneObjectScript.AddComponent(t.SceneObject, typeName);

    public static T GetOrAddComponent<T>(Transform t) where T : Component, new() =>
        t.SceneObject.GetComponent<T>() ?? t.SceneObject.AddComponent<T>();

    public static Text? FindText(Transform? parent, string name) => Find<Text>(parent, name);

    public static Image? FindImage(Transform? parent, string name) => Find<Image>(parent, name);

    public static Button? FindButton(Transform? parent, string name) => Find<Button>(parent, name);

    public static InputField? FindInput(Transform? parent, string name) => Find<InputField>(parent, name);

    /// <summary>The first <typeparamref name="T"/> named <paramref name="name"/> among the parent and all its descendants, inactive ones included, depth first.</summary>
    public static T? Find<T>(Transform? parent, string name) where T : Component
    {
        if (parent is null || !parent.IsAlive)
            return null;
        foreach (var c in parent.SceneObject.GetComponentsInChildren<T>(includeInactive: true))
        {
            if (string.Equals(c.SceneObject.Name, name, StringComparison.Ordinal))
                return c;
        }
        return null;
    }

    /// <summary>The descendant of <paramref name="parent"/> at the "/"-joined path <paramref name="name"/>.</summary>
    public static SceneObject? FindGameObject(Transform? parent, string? name)
    {
        if (parent is null || !parent.IsAlive || string.IsNullOrEmpty(name))
            return null;
        return parent.Find(name)?.SceneObject;
    }

    public static SceneObject? FindGameObject(SceneObject? parent, string? name) => FindGameObject(parent?.Transform, name);

    /// <summary>Lays out <paramref name="rect"/> and everything below it at once.</summary>
    public static void ForceUpdateCanvases(RectTransform? rect)
    {
        if (rect is { IsAlive: true })
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    // ---- clicks, presses, inputs ----

    /// <summary>A click on <paramref name="go"/> calls the script function named <paramref name="functionName"/> with (go, userInfo).</summary>
    public static void AddClick(SceneObject? go, string functionName, string? userInfo)
    {
        if (IsNone(go))
        {
            EngineLog.Error("Util AddClick go is nil...");
            return;
        }
        ClickByName(go!, functionName, userInfo);
    }

    public static void AddChildClick(SceneObject? parentGo, string childName, string functionName, string? userInfo)
    {
        if (IsNone(parentGo))
        {
            EngineLog.Error("Util AddClick parentGo is nil...");
            return;
        }
        if (FindGameObject(parentGo, childName) is not { } child)
        {
            EngineLog.Error("Util AddClick can't find " + childName);
            return;
        }
        ClickByName(child, functionName, userInfo);
    }

    /// <summary>A click on <paramref name="go"/> calls <c>luafunc(go, userinfo)</c>.</summary>
    public static void AddClickEvent(SceneObject? go, LuaFunction? luafunc, string? userinfo)
    {
        if (IsNone(go))
        {
            EngineLog.Error("Util AddClickEvent go is nil...");
            return;
        }
        ButtonOf(go!).OnClick.AddListener(() => luafunc?.Call(go, userinfo));
    }

    public static void AddChildClickEvent(SceneObject? parent, string objName, LuaFunction? luafunc, string? userinfo)
    {
        if (IsNone(parent))
        {
            EngineLog.Error("Util AddChildClickEvent parent is nil...");
            return;
        }
        if (FindGameObject(parent, objName) is not { } child)
        {
            EngineLog.Error("Util AddChildClickEvent go is nil... objName = " + objName);
            return;
        }
        ButtonOf(child).OnClick.AddListener(() => luafunc?.Call(child, userinfo));
    }

    /// <summary>Holding the pointer on <paramref name="go"/> calls <c>luafunc(go, userinfo)</c> (see <see cref="ButtonExtension"/>).</summary>
    public static void AddPressEvent(SceneObject? go, LuaFunction? luafunc, string? userinfo)
    {
        if (IsNone(go))
        {
            EngineLog.Error("Util AddPressEvent go is nil...");
            return;
        }
        var press = go!.GetComponent<ButtonExtension>() ?? go.AddComponent<ButtonExtension>();
        press.onPress.AddListener(() => luafunc?.Call(go, userinfo));
    }

    /// <summary>Removes every click listener of <paramref name="go"/>'s button.</summary>
    public static void RemoveClick(SceneObject? go)
    {
        if (IsNone(go) || go!.GetComponent<Button>() is not { } button)
            return;
        button.OnClick.RemoveAllListeners();
    }

    /// <summary>The end of an edit of <paramref name="go"/>'s input field calls <c>luafunc(go, text, userInfo)</c>.</summary>
    public static void AddInputChangeEvent(SceneObject? go, LuaFunction? luafunc, string? userInfo)
    {
        if (IsNone(go))
        {
            EngineLog.Error("Util.AddInputChangeEvent go is null");
            return;
        }
        if (go!.GetComponent<InputField>() is not { } field)
        {
            EngineLog.Error("Util.AddInputChangeEvent UIInput is null");
            return;
        }
        field.OnEndEdit.AddListener(_ => luafunc?.Call(go, field.Text, userInfo));
    }

    public static void AddChildInputChangeEvent(SceneObject? parent, string objName, LuaFunction? luafunc)
    {
        if (IsNone(parent))
        {
            EngineLog.Error("Util.AddInputChangeEvent parent is null");
            return;
        }
        if (FindGameObject(parent, objName) is not { } child)
        {
            EngineLog.Error("Util.AddInputChangeEvent objName is null objName = " + objName);
            return;
        }
        if (child.GetComponent<InputField>() is not { } field)
        {
            EngineLog.Error("Util.AddInputChangeEvent UIInput is null");
            return;
        }
        field.OnEndEdit.AddListener(_ => luafunc?.Call(child, field.Text));
    }

    /// <summary>Every change of the text of <paramref name="go"/>'s input field calls <c>luafunc(go)</c>.</summary>
    public static void AddInputValueChange(SceneObject? go, LuaFunction? luafunc)
    {
        if (IsNone(go))
        {
            EngineLog.Error("Util.AddInputValueChange go is null");
            return;
        }
        if (go!.GetComponent<InputField>() is not { } field)
        {
            EngineLog.Error("Util.AddInputValueChange UIInput is null");
            return;
        }
        field.OnValueChanged.AddListener(_ => luafunc?.Call(go));
    }

    /// <summary>A value change of <paramref name="go"/>'s slider calls <c>luafunc(go)</c> (without the value).</summary>
    public static void AddSliderEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (IsNone(go))
        {
            EngineLog.Error("Util.AddSliderEvent go is null");
            return;
        }
        if (go!.GetComponent<Slider>() is not { } slider)
        {
            EngineLog.Error("Util.AddSliderEvent sliderComp is null");
            return;
        }
        slider.OnValueChanged.AddListener(_ => luafunc?.Call(go));
    }

    /// <summary>A position change of <paramref name="go"/>'s scroll list calls <c>luafunc(go)</c>.</summary>
    public static void AddScrollValueChange(SceneObject? go, LuaFunction? luafunc)
    {
        if (IsNone(go))
        {
            EngineLog.Error("Util.AddScrollValueChange go is null");
            return;
        }
        if (go!.GetComponent<ScrollRect>() is not { } list)
        {
            EngineLog.Error("Util.AddScrollValueChange scrollRect is null");
            return;
        }
        list.OnValueChanged.AddListener(_ => luafunc?.Call(go));
    }

    /// <summary>A value change of <paramref name="go"/>'s toggle calls <c>luafunc(go)</c>.</summary>
    public static void AddToggleEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (IsNone(go))
        {
            EngineLog.Error("Util.AddToggleEvent go is null");
            return;
        }
        if (go!.GetComponent<Toggle>() is not { } toggle)
        {
            EngineLog.Error("Util.AddToggleEvent toggleComp is null");
            return;
        }
        toggle.OnValueChanged.AddListener(_ => luafunc?.Call(go));
    }

    // ---- pointer, drag and drop ----

    /// <summary>The pointer listener of <paramref name="go"/>, added when missing.</summary>
    public static EventTriggerListener? Get(SceneObject? go) => EventTriggerListener.Get(go);

    public static EventTriggerListener? Get(Transform? t) => EventTriggerListener.Get(t);

    /// <summary>Pointer down on <paramref name="go"/> calls <c>luafunc(go)</c>; an object registers once per instance.</summary>
    public void AddPointerDown(SceneObject? go, LuaFunction? luafunc)
    {
        if (IsNone(go) || luafunc is null || poinsterDowns.ContainsKey(go!) || EventTriggerListener.Get(go) is not { } listener)
            return;
        poinsterDowns[go!] = luafunc;
        listener.onDown = o => luafunc.Call(o);
    }

    /// <summary>Pointer up on <paramref name="go"/> calls <c>luafunc(go)</c>; an object registers once per instance.</summary>
    public void AddPointerUp(SceneObject? go, LuaFunction? luafunc)
    {
        if (IsNone(go) || luafunc is null || poinsterUps.ContainsKey(go!) || EventTriggerListener.Get(go) is not { } listener)
            return;
        poinsterUps[go!] = luafunc;
        listener.onUp = o => luafunc.Call(o);
    }

    public static void AddDrag(SceneObject? obj, LuaFunction? luafunc) => AddDrag(obj, luafunc, null);

    /// <summary>Each drag step calls <c>luafunc(obj, pointerEvent)</c>; with a panel name the object follows the pointer on that canvas's plane.</summary>
    public static void AddDrag(SceneObject? obj, LuaFunction? luafunc, string? panel)
    {
        if (IsNone(obj))
        {
            EngineLog.Error("Util.AddDrag obj is null");
            return;
        }
        var drag = DragBehaviour.Of(obj!);
        drag.SetGO(obj);
        drag.SetDrag(luafunc);
        if (panel is not null)
            drag.SetCanvas(panel);
    }

    public static void AddBeginDrag(SceneObject? obj, LuaFunction? luafunc)
    {
        if (IsNone(obj))
        {
            EngineLog.Error("Util.AddBeginDrag obj is null");
            return;
        }
        DragBehaviour.Of(obj!).SetBeginDrag(luafunc);
    }

    /// <summary>As <see cref="AddBeginDrag(SceneObject?, LuaFunction?)"/>, and hands drags over to <paramref name="scroll"/> whatever <paramref name="isTrue"/> says.</summary>
    public static void AddBeginDrag(SceneObject? obj, LuaFunction? luafunc, bool isTrue, ScrollRect? scroll)
    {
        if (IsNone(obj))
        {
            EngineLog.Error("Util.AddBeginDrag obj is null");
            return;
        }
        var drag = DragBehaviour.Of(obj!);
        drag.SetBeginDrag(luafunc);
        drag.SetMask(isTrue, scroll);
    }

    public static void AddEndDrag(SceneObject? obj, LuaFunction? luafunc)
    {
        if (IsNone(obj))
        {
            EngineLog.Error("Util.AddEndDrag obj is null");
            return;
        }
        DragBehaviour.Of(obj!).SetEndDrag(luafunc);
    }

    /// <summary>Adds one more drop target to <paramref name="obj"/>: a drop calls <c>luafunc(obj, pointerEvent)</c>.</summary>
    public void AddDrop(SceneObject? obj, LuaFunction? luafunc)
    {
        if (IsNone(obj))
            return;
        var drop = obj!.AddComponent<DropBehaviour>();
        drop.SetGO(obj);
        drop.SetDrop(luafunc);
    }

    // ---- particles ----

    /// <summary>Multiplies the local scale of every particle system on <paramref name="go"/> and below it (inactive ones too).</summary>
    public static void ScaleParticles(SceneObject? go, float scaleFactor)
    {
        if (IsNone(go))
            return;
        foreach (var ps in go!.GetComponentsInChildren<ParticleSystem>(true))
            ps.Transform.LocalScale *= scaleFactor;
    }

    /// <summary>Per-axis start sizes get their multipliers scaled; other systems their local scale, axis by axis.</summary>
    public static void ScaleParticlesWithSize(SceneObject? go, float x, float y, float z)
    {
        if (IsNone(go))
            return;
        var by = new Vector3(x, y, z);
        foreach (var ps in go!.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (ps.StartSize3D)
                ps.StartSizeMultipliers *= by;
            else
                ps.Transform.LocalScale *= by;
        }
    }

    private static bool IsNone(SceneObject? go) => go is null || !go.IsAlive;

    private static Button ButtonOf(SceneObject go) => go.GetComponent<Button>() ?? go.AddComponent<Button>();

    private static void ClickByName(SceneObject go, string functionName, string? userInfo)
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not { } luamgr)
        {
            EngineLog.Error("Util AddClick luamgr is nil");
            return;
        }
        ButtonOf(go).OnClick.AddListener(() => luamgr.CallFunctionNoRet(functionName, go, userInfo));
    }
}
