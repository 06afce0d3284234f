namespace PracticePlayer.Platform.UI;

/// <summary>
/// A switch that is on or off. Its <see cref="Checkmark"/> graphic is shown while it is on. In a
/// <see cref="ToggleGroup"/> at most one toggle is on; switching one on switches the others off first.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark;

    /// <summary>Called with the new state whenever it changes.</summary>
    public readonly NotificationList<Action<bool>> OnValueChanged = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group is null) return;
            _group.Register(this);
            if (_isOn) _group.NotifyOn(this, true);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnCreated()
    {
        base.OnCreated();
        ShowCheckmark();
    }

    protected override void OnDestroyed()
    {
        _group?.Unregister(this);
        _group = null;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this, notify);
        ShowCheckmark();
        if (notify)
            foreach (var l in OnValueChanged.Snapshot) l(value);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null) Checkmark.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractive) return;
        // In a group that does not allow "none", a click on the toggle that is on keeps it on.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }
}
