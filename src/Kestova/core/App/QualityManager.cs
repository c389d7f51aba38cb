using Kestova.Platform.Engine.Objects;

/// <summary>A scene behaviour of the quality settings; it does nothing.</summary>
public sealed class QualityManager : SceneBehaviour
{
}
