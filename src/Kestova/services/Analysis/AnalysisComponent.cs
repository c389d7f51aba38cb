using Kestova.Platform.Framework.Components;

namespace Kestova.Analysis;

/// <summary>Analytics events fanned out to the analytics managers.</summary>
public sealed class AnalysisComponent : FrameworkComponent
{
}
