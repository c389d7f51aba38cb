using Kestova.UI;

namespace Kestova.Guide;

/// <summary>
/// The arguments of the guide overlay. <see cref="BasePopupVo.OnAccepted"/> runs when the player goes on (a tap
/// through the hole, or on the backdrop where that is allowed), <see cref="BasePopupVo.OnClosed"/> after the
/// overlay has closed.
/// </summary>
public sealed class GuidePopupVo : BasePopupVo
{
    /// <summary>The part that opens the overlay; the overlay does not read it.</summary>
    public GuidePart GuidePart;

    /// <summary>The localised instruction.</summary>
    public string? DesText;

    /// <summary>Not read by the overlay.</summary>
    public bool ShowTapToContinue;

    /// <summary>A dark backdrop from the start, and the holes drawn with their colour mask.</summary>
    public bool ShowBlackBackground;

    /// <summary>0 draws the hole and its finger as laid out; any other value mirrors them.</summary>
    public int FingerDir;

    /// <summary>Only the hole may be tapped; without it a tap on the backdrop goes on and the hole lets taps fall through.</summary>
    public bool IsHintClicked;

    /// <summary>One entry per hole, in hole order.</summary>
    public List<GuideMaskInfo> MaskInfos = new();
}
