using Kestova.Platform.Framework.Components;

namespace Kestova;

/// <summary>The build information and the start-up pages built into the app.</summary>
public sealed class BuiltinDataComponent : FrameworkComponent
{
}
