using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>Caps an object's width in its layout: once it is wider than the maximum, its layout hint asks for the maximum from then on.</summary>
public sealed class MaxWidthInLayout : SceneBehaviour
{
    public float _maxWidth;

    private LayoutHint? _le;
    private UIRect? _rtf;

    protected override void OnWake()
    {
        _le = GetComponent<LayoutHint>();
        _rtf = Transform as UIRect;
    }

    protected override void OnUpdate()
    {
        if (_le == null || _rtf == null) return;
        if (_le.PreferredWidth <= 0f && _rtf.Width > _maxWidth) _le.PreferredWidth = _maxWidth;
    }
}
