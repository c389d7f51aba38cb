using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>
/// Grows an input field with its text: with a fixed width it wraps onto new lines and grows in height, else it
/// stays on one line and grows in width (never narrower than it started, unless asked). Its preferred height keeps
/// one line of room below the text, sizes the parent to it plus the top and bottom offsets, and raises
/// <see cref="_onLayoutChanged"/> each time it changes. An empty text measures one line, as a line is always laid out.
/// </summary>
public sealed class InputFieldScaler : SceneBehaviour, ILayoutSize
{
    public bool fixedWidth = true;
    public bool keepInitWidthSize = true;
    public float _offsetTop = 11.5f;
    public float _offsetBottom = 11.5f;
    public readonly UIEvent _onLayoutChanged = new();
    public int layoutPriority = 1;

    private Label? _text;
    private InputField? _inputField;
    private UIRect? _rtf;
    private UIRect? _parent;
    private Vector2 _originalSize;
    private float _offsetHeight;
    private float _offsetTextComponentLeftRingt;
    private float _lastPreferredHeight;

    public float MinWidth => -1f;

    public float MinHeight => -1f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => layoutPriority;

    public float PreferredWidth
    {
        get
        {
            if (fixedWidth || _text == null) return _originalSize.x;
            if (_offsetTextComponentLeftRingt == 0f && _rtf != null) _offsetTextComponentLeftRingt = MathF.Abs(_rtf.Width - _text.Rect.Width);
            var p = TextMeasure.Width(_text.Text, _text.FontSize) / _text.PixelsPerUnit + _offsetTextComponentLeftRingt;
            return keepInitWidthSize ? MathF.Max(_originalSize.x, p) : p;
        }
    }

    /// <summary>The height the text needs; reading it also sizes the parent, centres the field and reports a change.</summary>
    public float PreferredHeight
    {
        get
        {
            if (_text == null || _rtf == null) return -1f;
            var ppu = _text.PixelsPerUnit;
            if (_offsetHeight == 0f) _offsetHeight = Measure(_text.Text, 0f) / ppu;
            var h = Measure(_text.Text, _text.Rect.Width) / ppu + _offsetHeight;
            _parent?.SetSize(1, h + _offsetTop + _offsetBottom);
            _rtf.AnchoredPosition = new Vector2(_rtf.AnchoredPosition.x, -h / 2f);
            if (!EngineMath.Approximately(h, _lastPreferredHeight))
            {
                _lastPreferredHeight = h;
                _onLayoutChanged.Invoke();
            }

            return h;
        }
    }

    protected override void OnWake()
    {
        _rtf = Transform as UIRect;
        _parent = _rtf?.ParentRect;
        _originalSize = _rtf?.SizeDelta ?? Vector2.Zero;
        _inputField = GetComponent<InputField>();
        _text = _inputField?.TextComponent;
        if (_inputField != null) _inputField.LineType = fixedWidth ? InputLineType.MultiLineNewline : InputLineType.SingleLine;
        var height = PreferredHeight;
        if (height >= 0f) _rtf?.SetSize(1, height);
    }

    protected override void OnEnabled() => _inputField?.OnValueChanged.AddListener(OnValueChanged);

    protected override void OnDisabled() => _inputField?.OnValueChanged.RemoveListener(OnValueChanged);

    private void OnValueChanged(string text)
    {
        if (_rtf == null) return;
        if (!fixedWidth) _rtf.SetSize(0, PreferredWidth);
        var height = PreferredHeight;
        if (height >= 0f) _rtf.SetSize(1, height);
    }

    private float Measure(string text, float width) =>
        MathF.Max(1, TextMeasure.LineCount(text, _text!.FontSize, width)) * _text.FontSize * TextMeasure.LineHeightFactor;
}
