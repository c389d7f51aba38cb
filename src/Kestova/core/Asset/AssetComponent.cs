using Kestova.Platform.Framework.Components;

/// <summary>Shared assets loaded once for the run.</summary>
public sealed class AssetComponent : FrameworkComponent
{
}
