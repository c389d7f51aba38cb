using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>
/// A text caret that follows a text as characters are appended to it: it stands after the last character, and
/// goes to a new line when the next character would pass the widest line allowed. Its rectangle is placed in the
/// followed text's space (a child of the text, anchored at the text's pivot).
/// </summary>
public sealed class Caret : SceneBehaviour
{
    public float _blinkRate = 0.85f;
    public int _width = 10;
    public Color _color = Color.White;
    public Label? _followText;
    public Vector2 _offset;

    private UIRect? _rtf;
    private UIRect? _textRtf;
    private Image? _img;
    private WaitSeconds? _blinkWait;
    private bool _isVisible;
    private string? _latestText;
    private float _textWidth;

    public bool IsVisible => _isVisible;

    /// <summary>The text remembered at start; forgotten by <see cref="Clear"/>.</summary>
    public string? LatestText => _latestText;

    /// <summary>Hides the caret and forgets the remembered text.</summary>
    public void Clear()
    {
        _isVisible = false;
        _latestText = null;
    }

    /// <summary>The width of one character of the followed text, in units.</summary>
    public float GetCharacterWidth(char character) =>
        _followText == null ? 0f : TextMeasure.CharWidth(character, _followText.FontSize) / _followText.PixelsPerUnit;

    /// <summary>To be called after one character was appended to the followed text: moves the caret after it.</summary>
    public void PositionUpdated(float maxTextWidth)
    {
        if (_followText == null || _rtf == null || _textRtf == null || _followText.Text.Length == 0) return;
        var text = _followText.Text;
        var ppu = _followText.PixelsPerUnit;
        var w = GetCharacterWidth(text[^1]);
        var lineHeight = _followText.FontSize * TextMeasure.LineHeightFactor;
        if (text.Length == 1)
        {
            _textWidth += w;
            var lines = TextMeasure.LineCount(text, _followText.FontSize, _textRtf.Width);
            var lastLineTop = _textRtf.LocalRect.yMax - (lines - 1) * lineHeight;
            _rtf.AnchoredPosition = new Vector2(w, lastLineTop / ppu);
            return;
        }

        var p = _rtf.AnchoredPosition;
        if (_textWidth + w <= maxTextWidth)
        {
            _rtf.AnchoredPosition = new Vector2(p.x + w, p.y);
            _textWidth += w;
        }
        else
        {
            _rtf.AnchoredPosition = new Vector2(w, p.y - lineHeight / ppu);
            _textWidth = w;
        }
    }

    protected override void OnWake()
    {
        _rtf = Transform as UIRect;
        _textRtf = _followText?.SceneObject.RectOrNull();
        _img = GetComponent<Image>();
        _blinkWait = new WaitSeconds(_blinkRate);
        if (_followText != null) _offset /= _followText.PixelsPerUnit;
    }

    protected override void OnStart()
    {
        _rtf?.SetSize(0, _width);
        if (_img != null) _img.Color = _color;
        _latestText = _followText?.Text;
    }

    protected override void OnEnabled() => _isVisible = true;

    protected override void OnUpdate()
    {
        if (_img != null) _img.Enabled = _isVisible;
    }
}
