using Kestova.Platform.Framework.Components;

namespace Kestova.Props;

/// <summary>Food, tickets, toys, the suitcase and travel photos.</summary>
public sealed class PropsComponent : FrameworkComponent
{
}
