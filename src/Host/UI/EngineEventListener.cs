using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>
/// Forwards the engine's notifications about its object (start, frames, destruction, layout,
/// parent, animation, canvas changes) to script functions that scripts set after <see cref="Get"/>.
/// The handles are released when the listener is destroyed.
/// </summary>
public class EngineEventListener : UIBehaviour
{
    public LuaFunction? onAwake;
    public LuaFunction? onStart;
    public LuaFunction? onUpdate;

    /// <summary>Kept for scripts; no notification calls it.</summary>
    public LuaFunction? onEnable;

    public LuaFunction? onDestroy;
    public LuaFunction? onRectTransformDimensionsChange;
    public LuaFunction? onBeforeTransformParentChanged;
    public LuaFunction? onTransformParentChanged;
    public LuaFunction? onDidApplyAnimationProperties;
    public LuaFunction? onCanvasGroupChanged;
    public LuaFunction? onCanvasHierarchyChanged;

    /// <summary>The listener of <paramref name="go"/>, added when missing; none for a missing object.</summary>
    public static EngineEventListener? Get(SceneObject? go)
    {
        if (go is null || !go.IsAlive)
            return null;
        return go.GetComponent<EngineEventListener>() ?? go.AddComponent<EngineEventListener>();
    }

    protected override void Awake() => onAwake?.Call(SceneObject);

    protected override void Start() => onStart?.Call(SceneObject);

    protected override void Update() => onUpdate?.Call(SceneObject);

    protected override void OnRectTransformDimensionsChange() => onRectTransformDimensionsChange?.Call();

    protected override void OnBeforeTransformParentChanged() => onBeforeTransformParentChanged?.Call();

    protected override void OnTransformParentChanged() => onTransformParentChanged?.Call();

    protected override void OnDidApplyAnimationProperties() => onDidApplyAnimationProperties?.Call();

    protected override void OnCanvasGroupChanged() => onCanvasGroupChanged?.Call();

    protected override void OnCanvasHierarchyChanged() => onCanvasHierarchyChanged?.Call();

    protected override void OnDestroy()
    {
        onDestroy?.Call();
        foreach (var fn in new[] { onAwake, onStart, onUpdate, onEnable, onDestroy, onRectTransformDimensionsChange,
                     onBeforeTransformParentChanged, onTransformParentChanged, onDidApplyAnimationProperties,
                     onCanvasGroupChanged, onCanvasHierarchyChanged })
            fn?.Dispose();
        onAwake = onStart = onUpdate = onEnable = onDestroy = null;
        onRectTransformDimensionsChange = onBeforeTransformParentChanged = onTransformParentChanged = null;
        onDidApplyAnimationProperties = onCanvasGroupChanged = onCanvasHierarchyChanged = null;
    }
}
