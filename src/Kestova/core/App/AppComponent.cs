using Kestova.Platform.Framework.Components;

/// <summary>App services: culture, SDK readiness, device facts.</summary>
public sealed class AppComponent : FrameworkComponent
{
}
