namespace Kestova.Platform.Engine.Preferences;

/// <summary>Where the preference store keeps its values between runs.</summary>
public interface IPreferenceBackend : IDisposable
{
    /// <summary>
    /// Every value that can be read, but for the texts longer than <see cref="PreferenceValue.ResidentTextLength"/>:
    /// those stay in the backend, read when asked for. What cannot be read is reported in the log and left out.
    /// </summary>
    Dictionary<string, PreferenceValue> Load();

    /// <summary>A long text kept under the key, as last written; false when there is none, or (with an error in the log) when it cannot be read.</summary>
    bool TryRead(string key, out string text);

    /// <summary>A long text is kept under the key.</summary>
    bool Contains(string key);

    /// <summary>The keys of the long texts kept.</summary>
    IEnumerable<string> DeferredKeys();

    /// <summary>
    /// Writes the changes at once, all or none; <paramref name="durable"/> also makes every earlier write safe
    /// from a power loss. False, with the reason, when nothing was written.
    /// </summary>
    bool TryWrite(PreferenceChanges changes, bool durable, out string failure);
}
