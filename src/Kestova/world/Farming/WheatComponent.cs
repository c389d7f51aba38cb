using Kestova.Platform.Framework.Components;

namespace Kestova.Game;

/// <summary>The wheat field's state.</summary>
public sealed class WheatComponent : FrameworkComponent
{
}
