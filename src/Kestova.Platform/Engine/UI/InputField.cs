using Kestova.Platform.Engine.Input;

namespace Kestova.Platform.Engine.UI;

/// <summary>How an input field treats a new line.</summary>
public enum InputLineType
{
    /// <summary>One line; a new line ends the edit.</summary>
    SingleLine,

    /// <summary>Wrapped lines; a new line ends the edit.</summary>
    MultiLineSubmit,

    /// <summary>Wrapped lines; a new line is typed into the text.</summary>
    MultiLineNewline,
}

/// <summary>
/// A text the player types. Pressing it focuses it (it becomes the selected object); typing goes to the focused
/// field, one value-changed call per character; a new line (single-line fields) or focus moving elsewhere ends
/// the edit. A character limit above 0 caps the text, also when it is set from code. A character outside the
/// basic plane (two UTF-16 units, an emoji) is typed, cut and deleted whole, never split into half a character.
/// </summary>
public sealed class InputField : InteractiveWidget, IUpdateSelectedReceiver
{
    private string _text = string.Empty;

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public UIGraphic? Placeholder { get; set; }

    public int CharacterLimit { get; set; }

    public InputLineType LineType { get; set; } = InputLineType.SingleLine;

    public bool ReadOnly { get; set; }

    public bool IsFocused { get; private set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public override void OnSelect(PointerEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) IsFocused = true;
    }

    public override void OnDeselect(PointerEventData eventData)
    {
        base.OnDeselect(eventData);
        EndEdit();
    }

    public void OnUpdateSelected(PointerEventData eventData)
    {
    }

    /// <summary>Focuses the field as a press on it would.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        PointerSystem.Current.SetSelected(SceneObject);
        IsFocused = true;
    }

    public void DeactivateInputField()
    {
        if (ReferenceEquals(PointerSystem.Current.Selected, SceneObject)) PointerSystem.Current.SetSelected(null);
        else EndEdit();
    }

    /// <summary>Types characters into the focused field, as a keyboard would; false when it is not focused.</summary>
    public bool Type(string characters)
    {
        if (!IsFocused || ReadOnly || !IsInteractable()) return false;
        foreach (var rune in characters.EnumerateRunes())
        {
            if (!IsFocused) break;
            if (rune.Value == '\r') continue;
            if (rune.Value == '\n' && LineType != InputLineType.MultiLineNewline)
            {
                DeactivateInputField();
                break;
            }

            if (CharacterLimit > 0 && _text.Length + rune.Utf16SequenceLength > CharacterLimit) continue;
            SetText(_text + rune, true);
        }

        return true;
    }

    /// <summary>Deletes the last character, as the backspace key would.</summary>
    public void Backspace()
    {
        if (!IsFocused || ReadOnly || _text.Length == 0) return;
        var last = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
        SetText(_text[..^last], true);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Show();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        IsFocused = false;
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            var cut = char.IsSurrogatePair(value[CharacterLimit - 1], value[CharacterLimit]) ? CharacterLimit - 1 : CharacterLimit;
            value = value[..cut];
        }
        if (LineType == InputLineType.SingleLine) value = value.Replace("\r", string.Empty).Replace("\n", string.Empty);
        if (value == _text) return;
        _text = value;
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Show()
    {
        if (TextComponent != null) TextComponent.Text = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }
}
