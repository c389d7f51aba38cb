using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.UI;

/// <summary>UI forms in groups: opening, depth, closing and reuse.</summary>
public sealed class FormManager : FrameworkComponent
{
}
