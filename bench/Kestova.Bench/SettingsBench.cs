using BenchmarkDotNet.Attributes;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>One write to a store of 200 keys and the flush of its file (temporary file, then rename).</summary>
[MemoryDiagnoser]
public class SettingsBench
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestova-bench-" + Guid.NewGuid().ToString("N"));
    private SteppedHost _host = null!;
    private SettingsStore _settings = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.WithFramework(_folder);
        _settings = ComponentRegistry.Get<SettingsStore>()!;
        for (var i = 0; i < 200; i++)
        {
            if (i % 3 == 0) _settings.SetInt("int_" + i, i);
            else if (i % 3 == 1) _settings.SetFloat("float_" + i, i * 0.5f);
            else _settings.SetString("text_" + i, "{\"Id\":" + i + ",\"Name\":\"record\"}");
        }

        _settings.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "write and end-of-frame flush")]
    public void WriteAndFlush()
    {
        _settings.SetInt("int_0", ++_n);
        _host.Runtime.Preferences.FlushIfDirty(durable: false);
    }

    [Benchmark(Description = "write and durable save")]
    public void WriteAndSave()
    {
        _settings.SetInt("int_0", ++_n);
        _settings.Save();
    }
}
