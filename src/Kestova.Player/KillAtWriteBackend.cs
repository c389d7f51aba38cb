using System.Diagnostics;
using System.Globalization;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Preferences;

namespace Kestova.Player;

/// <summary>
/// The settings database of a crash test: right after its chosen write of the saved state reaches the disk, the
/// process says when and kills itself, as a phone killing the app would (nothing more is written, no quit notice
/// runs). Every state the disk can be left in lies just after some write, so a kill at write N can leave any of them.
/// </summary>
public sealed class KillAtWriteBackend : IPreferenceBackend
{
    private readonly IPreferenceBackend _inner;
    private readonly int _killAt;
    private readonly TextWriter _output;
    private readonly Func<IDeviceClock> _clock;

    public KillAtWriteBackend(IPreferenceBackend inner, int killAt, TextWriter output, Func<IDeviceClock> clock)
    {
        _inner = inner;
        _killAt = killAt;
        _output = output;
        _clock = clock;
    }

    /// <summary>The writes that reached the disk so far.</summary>
    public int Writes { get; private set; }

    public Dictionary<string, PreferenceValue> Load() => _inner.Load();

    public bool TryRead(string key, out string text) => _inner.TryRead(key, out text);

    public bool Contains(string key) => _inner.Contains(key);

    public IEnumerable<string> DeferredKeys() => _inner.DeferredKeys();

    public bool TryWrite(PreferenceChanges changes, bool durable, out string failure)
    {
        if (!_inner.TryWrite(changes, durable, out failure)) return false;
        if (++Writes < _killAt) return true;
        var at = _clock().UtcNow.ToString("O", CultureInfo.InvariantCulture);
        _output.WriteLine($"kill: after write {Writes}, at device time {at}");
        _output.Flush();
        Process.GetCurrentProcess().Kill();
        return true;
    }

    public void Dispose() => _inner.Dispose();
}
