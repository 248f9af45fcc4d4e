namespace Kelvarn.Engine;

/// <summary>
/// An on/off switch: a click flips it while interactable, its graphic (the check mark) shows while it is on, and
/// in a group turning it on turns the group's others off.
/// </summary>
public class Toggle : Behaviour, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    protected Toggle()
    {
    }

    public EngineEvent<bool> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }
            _group?.Unregister(this);
            _group = value;
            if (value is not null)
            {
                value.Register(this);
                if (_isOn)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        // A group that may not be all off keeps its last toggle on.
        if (!value && _group is not null && EngineObject.IsAlive(_group) && !_group.AllowSwitchOff && _group.OnCount(this) == 0)
        {
            return;
        }
        _isOn = value;
        if (value && _group is not null && EngineObject.IsAlive(_group))
        {
            _group.NotifyToggleOn(this, notify);
        }
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (EngineObject.IsAlive(_graphic))
        {
            _graphic!.Enabled = _isOn;
        }
    }

    protected override void OnDestroying() => _group?.Unregister(this);
}
