using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Debugging;

/// <summary>The framework's on-screen debugger window, switched on while a debug tool asks for it.</summary>
public sealed class DebugWindow : FrameworkComponent
{
    /// <summary>Whether the window is shown.</summary>
    public bool ActiveWindow { get; set; }
}
