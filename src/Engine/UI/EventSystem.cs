using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.UI;

/// <summary>
/// Delivers the pointer to the UI and to sprites: each frame it finds the topmost graphic
/// under the pointer (canvas sorting, then hierarchy order; canvas groups that do not block
/// let the pointer through), or else the topmost sprite whose object (or a parent) handles
/// events, and sends enter/exit, down/up/click, drag begin/step/end, drop and scroll to the
/// components that implement the handler interfaces. A press and a release in the same
/// frame still make a click.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private readonly PointerEventData[] _pointers = new PointerEventData[3];
    private readonly List<RaycastResult> _results = new();
    private readonly RaycastBuffers _buffers = new();
    private readonly List<SceneObject> _exitScratch = new();
    private readonly BaseEventData _updateData;
    private bool _raycasting;
    private bool _exiting;
    private SceneObject? _selected;
    private bool _selecting;

    public EventSystem()
    {
        for (var i = 0; i < 3; i++)
            _pointers[i] = new PointerEventData(this) { PointerId = -1 - i, Button = (PointerButton)i };
        _updateData = new BaseEventData(this);
    }

    /// <summary>The event system that delivers events in the current runtime.</summary>
    public static EventSystem? Current => Runtime.CurrentOrNull is { } rt ? For(rt) : null;

    /// <summary>The event system that delivers events in <paramref name="runtime"/>: the first enabled one.</summary>
    public static EventSystem? For(Runtime runtime) => UiRuntime.For(runtime).CurrentEventSystem;

    /// <summary>Pixels the pointer moves while down before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether sprites (renderers with event handlers on their objects) are hit after the UI.</summary>
    public bool RaycastSprites { get; set; } = true;

    /// <summary>Seconds between two clicks that count as one series.</summary>
    public float ClickSeriesTime { get; set; } = 0.3f;

    /// <summary>Selected when the event system is first enabled.</summary>
    public SceneObject? FirstSelected { get; set; }

    public SceneObject? CurrentSelectedObject => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>The left button's pointer state.</summary>
    public PointerEventData Pointer => _pointers[0];

    public PointerEventData GetPointer(PointerButton button) => _pointers[(int)button];

    /// <summary>Whether the pointer is over a UI graphic or an event-handling sprite.</summary>
    public bool IsPointerOverGameObject() => _pointers[0].PointerCurrentRaycast.IsValid;

    /// <summary>Makes <paramref name="obj"/> the selected object, sending deselect and select.</summary>
    public void SetSelectedGameObject(SceneObject? obj, BaseEventData? data = null)
    {
        if (_selecting)
        {
            EngineLog.Error("Attempting to select " + (obj?.Name ?? "nothing") + " while already selecting an object.");
            return;
        }
        if (obj == CurrentSelectedObject)
            return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.Deselect);
            _selected = obj;
            ExecuteEvents.Execute(obj, data, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Everything under the pointer of <paramref name="data"/>, topmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => RaycastAll(data.Position, results);

    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        // The buffers are kept from frame to frame; a ray cast from inside a ray cast gets new ones.
        var buffers = _raycasting ? new RaycastBuffers() : _buffers;
        var outer = !_raycasting;
        _raycasting = true;
        try
        {
            UiCollector.Collect(Runtime, buffers.Batches);
            UiCollector.Raycast(buffers.Batches, screenPosition, results);
            if (RaycastSprites)
                RaycastRenderers(screenPosition, results, buffers);
        }
        finally
        {
            if (outer)
                _raycasting = false;
        }
    }

    protected internal override void OnEnable()
    {
        UiRuntime.For(Runtime).AddEventSystem(this);
        if (FirstSelected is not null)
            SetSelectedGameObject(FirstSelected);
    }

    protected internal override void OnDisable()
    {
        UiRuntime.For(Runtime).RemoveEventSystem(this);
        foreach (var p in _pointers)
        {
            if (p.PointerDrag is not null && p.Dragging)
                ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
            if (p.PointerPress is not null)
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            p.PointerPress = p.RawPointerPress = p.PointerDrag = null;
            p.Dragging = false;
            p.EligibleForClick = false;
        }
        HandleEnterExit(_pointers[0], null);
    }

    /// <summary>One frame of pointer processing; the UI runs it right after input each frame.</summary>
    internal void Process()
    {
        if (!IsActiveAndEnabled)
            return;
        if (CurrentSelectedObject is { } sel)
        {
            _updateData.Reset();
            ExecuteEvents.Execute(sel, _updateData, ExecuteEvents.UpdateSelected);
        }

        var input = Runtime.Input;
        var position = input.PointerPosition;
        _results.Clear();
        RaycastAll(position, _results);
        var hit = _results.Count > 0 ? _results[0] : new RaycastResult { ScreenPosition = position };

        for (var b = 0; b < 3; b++)
        {
            var data = _pointers[b];
            data.Reset();
            data.Delta = position - data.Position;
            data.Position = position;
            data.ScrollDelta = b == 0 ? new Vector2(0, input.ScrollDelta) : Vector2.Zero;
            data.PointerCurrentRaycast = hit;
            var pressed = input.GetMouseButtonDown(b);
            var released = input.GetMouseButtonUp(b);
            // The pointer enters before it presses, also when both happen in one frame.
            if (b == 0)
                ProcessMove(data);
            ProcessPress(data, pressed, released);
            if (b == 0)
            {
                if (!released || pressed)
                    ProcessDrag(data);
                if (data.IsScrolling())
                {
                    var target = ExecuteEvents.GetEventHandler<IScrollHandler>(hit.SceneObject);
                    ExecuteEvents.Execute(target, data, ExecuteEvents.Scroll);
                }
            }
            else
            {
                ProcessDrag(data);
            }
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            DeselectIfSelectionChanged(over, data);
            var pressedObj = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = Runtime.Time.UnscaledTime;
            if (pressedObj is not null && pressedObj == data.LastPress && now - data.ClickTime < ClickSeriesTime)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = pressedObj;
            data.RawPointerPress = over;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
            else if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
            data.EligibleForClick = false;
            if (data.PointerPress is not null)
                data.LastPress = data.PointerPress;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    private void ProcessMove(PointerEventData data) => HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is null)
            return;
        if (!data.Dragging)
        {
            var moved = (data.PressPosition - data.Position).LengthSquared();
            if (!data.UseDragThreshold || moved >= (float)PixelDragThreshold * PixelDragThreshold)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
                data.Dragging = true;
            }
        }
        if (data.Dragging && data.PointerDrag is not null)
        {
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
        }
    }

    private void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target is { IsAlive: false })
            target = null;
        if (target is null || data.PointerEnter is null || !data.PointerEnter.IsAlive)
        {
            ExitAll(data);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target is null)
                return;
        }
        if (data.PointerEnter == target)
            return;
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t == common.Transform)
                    break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>Sends exit to every hovered object, from a copy: handlers may change what is hovered.</summary>
    private void ExitAll(PointerEventData data)
    {
        if (data.Hovered.Count == 0)
            return;
        var copy = _exiting ? new List<SceneObject>() : _exitScratch;
        var outer = !_exiting;
        _exiting = true;
        try
        {
            copy.AddRange(data.Hovered);
            for (var i = 0; i < copy.Count; i++)
                ExecuteEvents.Execute(copy[i], data, ExecuteEvents.PointerExit);
        }
        finally
        {
            copy.Clear();
            if (outer)
                _exiting = false;
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
            return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
                return t.SceneObject;
        }
        return null;
    }

    private void DeselectIfSelectionChanged(SceneObject? over, BaseEventData data)
    {
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != CurrentSelectedObject)
            SetSelectedGameObject(null, data);
    }

    /// <summary>The enabled renderers, in hierarchy order, of the objects that handle events or lie below one that does.</summary>
    private static void CollectHandled(Transform t, bool handled, List<Renderer> into)
    {
        var obj = t.SceneObject;
        handled = handled || ExecuteEvents.CanHandle<IEventSystemHandler>(obj);
        if (!handled && t.HandlersBelow == 0)
            return;
        if (handled && (obj.Roles & ComponentRoles.Renderer) != 0)
        {
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Renderer { Enabled: true } r && r.IsAlive)
                    into.Add(r);
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveInHierarchy)
                CollectHandled(children[i], handled, into);
        }
    }

    private void RaycastRenderers(Vector2 screen, List<RaycastResult> results, RaycastBuffers buffers)
    {
        var cameras = buffers.Cameras;
        cameras.Clear();
        var registered = CameraRegistry.For(Runtime).Cameras;
        for (var i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (c.IsAlive && c.IsActiveAndEnabled && c.TargetTexture is null)
                cameras.Add((c, cameras.Count));
        }
        if (cameras.Count == 0)
            return;
        // The deepest camera first; cameras of equal depth in the order they were enabled.
        cameras.Sort(static (a, b) =>
        {
            var k = b.Camera.Depth.CompareTo(a.Camera.Depth);
            return k != 0 ? k : a.Index.CompareTo(b.Index);
        });
        // Only renderers whose object (or a parent) handles events can be hit.
        var candidates = buffers.Candidates;
        candidates.Clear();
        var roots = Runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsAlive && roots[i].ActiveInHierarchy)
                CollectHandled(roots[i].Transform, false, candidates);
        }
        if (candidates.Count == 0)
            return;
        for (var ci = 0; ci < cameras.Count; ci++)
        {
            var camera = cameras[ci].Camera;
            if (!camera.PixelRect.Contains(screen))
                continue;
            var drawn = buffers.Drawn;
            DrawListBuilder.InDrawOrder(camera, candidates, buffers.Items, drawn);
            for (var i = drawn.Count - 1; i >= 0; i--)
            {
                var r = drawn[i];
                var layer = r.SceneObject.Layer;
                if (layer is >= 0 and < 32 && (camera.CullingMask & (1 << layer)) == 0)
                    continue;
                if (!r.HitTest(camera, screen, out var world))
                    continue;
                results.Add(new RaycastResult
                {
                    SceneObject = r.SceneObject,
                    Hit = r,
                    ScreenPosition = screen,
                    WorldPosition = world,
                    Distance = Vector3.Transform(world, camera.WorldToCameraMatrix).Z,
                    SortingLayer = SortingLayer.GetLayerValueFromName(r.SortingLayerName),
                    SortingOrder = r.SortingOrder,
                });
            }
        }
    }

    private sealed class RaycastBuffers
    {
        public UiBatchSet Batches { get; } = new();

        public List<(Camera Camera, int Index)> Cameras { get; } = new();

        public List<Renderer> Candidates { get; } = new();

        public List<DrawListBuilder.Item> Items { get; } = new();

        public List<Renderer> Drawn { get; } = new();
    }
}
