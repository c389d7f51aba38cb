using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Preferences;

namespace Kestova.Platform.Engine.Runtime;

/// <summary>Every source of time and chance a runtime uses, and where its preferences live.</summary>
public sealed class EngineOptions
{
    public required IDeviceClock DeviceClock { get; init; }

    public required IRealClock RealClock { get; init; }

    public required IRandomSource Random { get; init; }

    /// <summary>Where fresh ids come from; none draws them from a stream seeded by the device time at start.</summary>
    public IdSource? Ids { get; init; }

    /// <summary>Where the preference store keeps its values; none keeps them in memory only.</summary>
    public IPreferenceBackend? PreferenceBackend { get; init; }

    /// <summary>The player's data folder, where the app may write files of its own; none gives a temporary folder on first use.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Why the data folder could not be entered when its path was judged; null when it could. The app's own files are
    /// then neither made nor reached there for the run: what stands on the path now was never judged.
    /// </summary>
    public string? DataDirectoryUnreached { get; init; }

    /// <summary>Called with every exception that a behaviour, routine or handler lets escape.</summary>
    public Action<Exception>? OnUnhandledException { get; init; }
}
