using Kestova.Platform.Engine.Input;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// A choice of one option from a list, shown by its caption label. On a touch screen without a pop-up list, a
/// click steps to the next option (the last one wraps to the first) and calls the value-changed listeners.
/// </summary>
public sealed class Dropdown : InteractiveWidget, IPointerClickReceiver
{
    private readonly List<string> _options = new();
    private int _value;

    public IReadOnlyList<string> Options => _options;

    /// <summary>The label that shows the chosen option.</summary>
    public Label? CaptionText { get; set; }

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The index of the chosen option, kept inside the list (0 while it is empty).</summary>
    public int Value
    {
        get => _value;
        set
        {
            var index = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (index == _value) return;
            _value = index;
            RefreshShownValue();
            OnValueChanged.Invoke(index);
        }
    }

    /// <summary>The caption of the chosen option, empty while there are none.</summary>
    public string Current => Options.Count == 0 ? string.Empty : Options[Math.Min(_value, Options.Count - 1)];

    /// <summary>Adds options at the end of the list and shows the chosen one.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = Current;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || Options.Count == 0) return;
        Value = (_value + 1) % Options.Count;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }
}
