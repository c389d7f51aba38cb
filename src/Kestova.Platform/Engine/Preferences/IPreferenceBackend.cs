namespace Kestova.Platform.Engine.Preferences;

/// <summary>Where the preference store keeps its values between runs.</summary>
public interface IPreferenceBackend : IDisposable
{
    /// <summary>Every value that can be read; what cannot is reported in the log and left out.</summary>
    Dictionary<string, PreferenceValue> Load();

    /// <summary>
    /// Writes the changes at once, all or none; <paramref name="durable"/> also makes every earlier write safe
    /// from a power loss. False, with the reason, when nothing was written.
    /// </summary>
    bool TryWrite(PreferenceChanges changes, bool durable, out string failure);
}
