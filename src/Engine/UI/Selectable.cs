using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>
/// Base of controls the pointer works (buttons, toggles, sliders, input fields): interactable
/// (and allowed by the canvas groups above), with a state shown on a target graphic by colour
/// tint or sprite swap.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value && IsAlive && EventSystem.For(Runtime) is { } es && es.CurrentSelectedObject == SceneObjectOrNull)
                es.SetSelectedGameObject(null);
            RefreshState(false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>The graphic that shows the state; the graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The target graphic as an image, for sprite swaps.</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f, 1f);

    public Color PressedColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f, 1f);

    public Color SelectedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f, 1f);

    public Color DisabledColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f);

    public float ColorMultiplier { get; set; } = 1f;

    /// <summary>Seconds a colour change takes.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? SelectedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (_pointerDown)
                return SelectionState.Pressed;
            if (_hasSelection)
                return SelectionState.Selected;
            if (_pointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected bool IsPointerInside => _pointerInside;

    protected bool IsPointerDown => _pointerDown;

    private SceneObject? SceneObjectOrNull => IsAlive ? SceneObject : null;

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsAlive && CanvasGroup.AllowsInteraction(SceneObject.Transform);

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select()
    {
        if (IsAlive && EventSystem.For(Runtime) is { } es)
            es.SetSelectedGameObject(SceneObject);
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => RefreshState(true);

    protected internal override void OnDisable()
    {
        _pointerDown = _pointerInside = _hasSelection = false;
        _shown = (SelectionState)(-1);
        if (TargetGraphic is { IsAlive: true } g)
        {
            g.CrossFadeColor(Color.White, 0, true, true);
            if (g is Image img && Transition == SelectableTransition.SpriteSwap)
                img.OverrideSprite = null;
        }
    }

    protected internal override void OnCanvasGroupChanged() => RefreshState(false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        if (IsInteractable() && (eventData.EventSystem ?? EventSystem.For(Runtime)) is { } es)
            es.SetSelectedGameObject(SceneObject, eventData);
        _pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
            return;
        _pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        RefreshState(false);
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void RefreshState(bool instant)
    {
        if (!IsAlive || !Awoken || !IsActiveAndEnabled)
            return;
        var state = CurrentSelectionState;
        if (state == _shown && !instant)
            return;
        _shown = state;
        var g = TargetGraphic;
        if (g is null || !g.IsAlive)
            return;
        switch (Transition)
        {
            case SelectableTransition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => HighlightedColor,
                    SelectionState.Pressed => PressedColor,
                    SelectionState.Selected => SelectedColor,
                    SelectionState.Disabled => DisabledColor,
                    _ => NormalColor,
                };
                var m = ColorMultiplier;
                g.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0 : FadeDuration, true, true);
                break;
            }
            case SelectableTransition.SpriteSwap when g is Image img:
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => HighlightedSprite,
                    SelectionState.Pressed => PressedSprite,
                    SelectionState.Selected => SelectedSprite,
                    SelectionState.Disabled => DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
