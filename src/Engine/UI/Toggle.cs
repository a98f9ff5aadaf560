namespace Pesk.Engine.UI;

/// <summary>An on/off control: a click flips it; its graphic (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public ActionEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.Register(this);
                if (_isOn)
                    _group.NotifyToggleOn(this, true);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        IsOn = !IsOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.Register(this);
            if (_isOn)
                _group.NotifyToggleOn(this, false);
        }
        ShowGraphic(true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    internal void SetIsOnFromGroup(bool value)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        ShowGraphic(false);
        OnValueChanged.Invoke(value);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        // In a group that needs one toggle on, the last one on stays on.
        if (!value && _group is { AllowSwitchOff: false } g && IsActiveAndEnabled && g.Toggles.Contains(this) && !g.Toggles.Any(t => t != this && t.IsOn))
            return;
        _isOn = value;
        if (value && _group is not null && IsActiveAndEnabled)
            _group.NotifyToggleOn(this, notify);
        ShowGraphic(!Awoken);
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ShowGraphic(bool instant)
    {
        if (Graphic is not { IsAlive: true } g)
            return;
        var duration = ToggleTransition == ToggleTransition.None || instant ? 0f : 0.1f;
        g.CrossFadeAlpha(_isOn ? 1f : 0f, duration, true);
    }
}
