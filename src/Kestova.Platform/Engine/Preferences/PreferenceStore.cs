using Kestova.Platform.Engine.Logging;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The engine's key-value preference store: ints, floats and texts under string keys, one type per key, all
/// held in memory. What changed is written at the end of the frame, on <see cref="Save"/>, and when the app
/// pauses or quits; a write that fails keeps the changes for the next one. While writes keep failing, the
/// frame-end writes back off (durable ones always try), and the failure is logged once per streak.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>The most frame-end writes skipped between two attempts while writes keep failing.</summary>
    public const int MaxBackoffFlushes = 256;

    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly PreferenceChanges _pending;
    private readonly IPreferenceBackend? _backend;
    private int _failureStreak;
    private int _flushesToSkip;

    /// <summary>A store kept by <paramref name="backend"/>, or in memory only when there is none.</summary>
    public PreferenceStore(IPreferenceBackend? backend)
    {
        _backend = backend;
        _values = backend?.Load() ?? new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        _pending = new PreferenceChanges();
    }

    /// <summary>Changes that are not written yet: after the app quits, a save that failed.</summary>
    public bool HasUnsavedChanges => !_pending.IsEmpty;

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Every value, by key.</summary>
    public IReadOnlyDictionary<string, PreferenceValue> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _pending.Remove(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _pending.Clear();
    }

    /// <summary>The stored int, or the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    /// <summary>Writes the changes now, durably; true when nothing set is left unwritten.</summary>
    public bool Save()
    {
        Flush(durable: true);
        return !HasUnsavedChanges;
    }

    /// <summary>
    /// Writes what changed. A frame-end write (<paramref name="durable"/> false) is skipped while backing off
    /// after failures; a durable one always tries, and also makes earlier writes safe from a power loss.
    /// </summary>
    public void Flush(bool durable)
    {
        if (_backend == null)
        {
            _pending.Reset();
            return;
        }

        if (!durable)
        {
            if (_pending.IsEmpty) return;
            if (_flushesToSkip > 0)
            {
                _flushesToSkip--;
                return;
            }
        }

        if (_backend.TryWrite(_pending, durable, out var failure))
        {
            _pending.Reset();
            if (_failureStreak > 0) EngineLog.Warning($"Settings are saved again, after {_failureStreak} failed attempts; nothing was lost.");
            _failureStreak = 0;
            _flushesToSkip = 0;
            return;
        }

        if (_failureStreak++ == 0)
        {
            EngineLog.DataLoss($"Settings could not be saved: {failure}. The changes are kept and tried again; until a write succeeds they are not saved.");
        }

        _flushesToSkip = Math.Min(1 << Math.Min(_failureStreak, 30), MaxBackoffFlushes);
    }

    /// <summary>Lets go of the backend without writing, as a process that is killed would.</summary>
    public void Dispose() => _backend?.Dispose();

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _pending.Set(key, value);
    }
}
