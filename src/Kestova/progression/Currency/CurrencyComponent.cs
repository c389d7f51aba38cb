using Kestova.Platform.Framework.Components;

namespace Kestova.Currency;

/// <summary>Gold and gems.</summary>
public sealed class CurrencyComponent : FrameworkComponent
{
}
