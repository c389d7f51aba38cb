using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Sound;

/// <summary>Sound groups, their agents and the sounds they play.</summary>
public sealed class SoundManager : FrameworkComponent
{
}
