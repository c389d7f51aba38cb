using Kestova.Platform.Framework.Components;

/// <summary>Debug mode and the debug panel.</summary>
public sealed class GMComponent : FrameworkComponent
{
}
