using Kestova.Platform.Engine.Logging;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The engine's key-value preference store: ints, floats and texts under string keys, one type per key. Numbers
/// and short texts are held in memory; a long text stays in the backend and is read each time it is asked for,
/// so that a long life of saved records costs no memory until they are read. What changed is written at the end
/// of the frame, on <see cref="Save"/>, and when the app pauses or quits; a write that fails keeps the changes for the next one. While writes keep failing, the
/// frame-end writes back off (durable ones always try), and the failure is logged once per streak.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>The most frame-end writes skipped between two attempts while writes keep failing.</summary>
    public const int MaxBackoffFlushes = 256;

    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly PreferenceChanges _pending;
    private readonly IPreferenceBackend? _backend;

    // Keys asked for that neither memory nor the backend holds, so that asking again costs no lookup.
    private readonly HashSet<string> _absent = new(StringComparer.Ordinal);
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

    public int Count => Keys.Count;

    /// <summary>Every key; the backend is asked for the keys of its long texts.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            var keys = new HashSet<string>(_values.Keys, StringComparer.Ordinal);
            if (_backend == null || _pending.Cleared) return keys;
            foreach (var key in _backend.DeferredKeys())
            {
                if (!_pending.Changed.ContainsKey(key)) keys.Add(key);
            }

            return keys;
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key) || InBackend(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key) | InBackend(key)) _pending.Remove(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _absent.Clear();
        _pending.Clear();
    }

    /// <summary>The stored int, or one that a value of another kind holds (<see cref="PreferenceValue.TryAsInt"/>); else the default.</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => TryGetFloat(key, out var value) ? value : defaultValue;

    /// <summary>The stored text, or the text of a number stored; else (absent, no text, or one that cannot be read) the default.</summary>
    public string GetString(string key, string defaultValue = "") => TryGetString(key, out var text) ? text : defaultValue;

    /// <summary>The int the key holds, as <see cref="GetInt"/> reads it; false when it is absent or holds none.</summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        return _values.TryGetValue(key, out var v) && v.TryAsInt(out value);
    }

    /// <summary>The number the key holds, as <see cref="GetFloat"/> reads it; false when it is absent or holds none.</summary>
    public bool TryGetFloat(string key, out float value)
    {
        value = 0f;
        return _values.TryGetValue(key, out var v) && v.TryAsFloat(out value);
    }

    /// <summary>The text the key holds, as <see cref="GetString"/> reads it; false when it is absent, holds none or cannot be read.</summary>
    public bool TryGetString(string key, out string text) => TryGetText(key, asSaved: false, out text);

    /// <summary>
    /// The value the key holds as the text that writes it, whatever its kind (a float that is no number as "NaN");
    /// false when it is absent or cannot be read.
    /// </summary>
    public bool TryGetSavedText(string key, out string text) => TryGetText(key, asSaved: true, out text);

    private bool TryGetText(string key, bool asSaved, out string text)
    {
        text = "";
        if (_values.TryGetValue(key, out var v))
        {
            if (asSaved && v.Kind == PreferenceKind.Float)
            {
                text = v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }

            if (!v.IsDeferred) return v.TryAsText(out text);
            var deferred = ReadDeferred(key);
            text = deferred ?? "";
            return deferred != null;
        }

        if (!MayBeInBackend(key)) return false;
        if (_backend!.TryRead(key, out text)) return true;
        _absent.Add(key);
        return false;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    /// <summary>
    /// Appends an item, given as its JSON text, to the JSON array saved under the key, writing only the item: the
    /// text read afterwards is the one a whole array with the item at its end would be written as. An absent key,
    /// or one that holds no array, gets an array of just the item.
    /// </summary>
    public void AppendToList(string key, string itemJson)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(itemJson);
        if (!_values.TryGetValue(key, out var old) && InBackend(key))
        {
            _values[key] = PreferenceValue.Deferred;
            _pending.Append(key, itemJson);
        }
        else if (!old.IsDeferred)
        {
            var inner = old.Kind == PreferenceKind.Text ? JsonArrayText.Inner(old.Text) : null;
            Set(key, PreferenceValue.Of(JsonArrayText.Join(inner, [itemJson])));
        }
        else if (_pending.Changed.TryGetValue(key, out var set) && set is { } text)
        {
            // Set earlier in this frame and not written yet: the item joins that text.
            _pending.Set(key, PreferenceValue.Of(JsonArrayText.Join(JsonArrayText.Inner(text.Text), [itemJson])));
        }
        else
        {
            _pending.Append(key, itemJson);
        }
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
        _absent.Remove(key);
        // Without a backend the store is all there is, so it keeps every text.
        var deferred = _backend != null && value.Kind == PreferenceKind.Text && value.Text!.Length > PreferenceValue.ResidentTextLength;
        _values[key] = deferred ? PreferenceValue.Deferred : value;
        _pending.Set(key, value);
    }

    // A key that memory does not hold may be a long text that the backend keeps: not when it was removed or the
    // store cleared since the last write, nor when it was found absent before.
    private bool MayBeInBackend(string key) =>
        _backend != null && !_pending.Cleared && !_pending.Changed.ContainsKey(key) && !_absent.Contains(key);

    private bool InBackend(string key)
    {
        if (!MayBeInBackend(key)) return false;
        if (_backend!.Contains(key)) return true;
        _absent.Add(key);
        return false;
    }

    // A long text: as set in this frame, or as the backend keeps it, with the items appended since its last write.
    private string? ReadDeferred(string key)
    {
        if (_pending.Changed.TryGetValue(key, out var set)) return set?.Text;
        if (_backend == null || !_backend.TryRead(key, out var text)) return null;
        return _pending.Appended.TryGetValue(key, out var items) ? JsonArrayText.Join(JsonArrayText.Inner(text), items) : text;
    }
}
