using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Debugging;

/// <summary>The framework's on-screen debugger window.</summary>
public sealed class DebugWindow : FrameworkComponent
{
}
