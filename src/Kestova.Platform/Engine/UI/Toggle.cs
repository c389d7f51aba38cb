using Kestova.Platform.Engine.Input;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// An on-off control. A click flips it; setting <see cref="IsOn"/> calls the value-changed listeners only when
/// the value really changes. In a group, turning one on turns the others off, and a group that may not be
/// switched off keeps its last one on.
/// </summary>
public sealed class Toggle : InteractiveWidget, IPointerClickReceiver
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The mark shown while the toggle is on.</summary>
    public UIGraphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled) _group.Register(this);
            if (_group != null && _isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this, true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        ShowMark();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var old = _isOn;
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }

        ShowMark();
        // A group that keeps its last toggle on turns it back on: no change, no call.
        if (notify && _isOn != old) OnValueChanged.Invoke(_isOn);
    }

    private void ShowMark()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }
}

/// <summary>A set of toggles of which at most one is on.</summary>
public sealed class ToggleGroup : Objects.SceneBehaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether every toggle of the group may be off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.IsOn);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }

        AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    protected internal override void OnStart()
    {
        // A group that may not be all off starts with its first toggle on.
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }
}
