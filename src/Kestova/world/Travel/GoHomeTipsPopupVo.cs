namespace Kestova.UI;

/// <summary>The arguments of the came-home tip: its close is the caller's continuation.</summary>
public class GoHomeTipsPopupVo : BasePopupVo
{
}
