namespace Kestova.UI;

/// <summary>The arguments of the phone menu; the main view sets its close.</summary>
public sealed class FunctionEntryPopupVo : BasePopupVo
{
}
