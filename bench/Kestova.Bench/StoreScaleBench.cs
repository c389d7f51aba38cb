using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// A frame that saves one value, on the store of a long life (<see cref="Scale"/> 1: 10,000 chat messages and
/// 1,000 photos with their id lists) and on one ten times larger, opened again as a new start opens it. The
/// cost should not grow with the store's size. The baseline of each size: a frame that saves nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoreScaleBench
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestova-store-bench-" + Guid.NewGuid().ToString("N"));
    private SteppedHost _host = null!;
    private int _n;

    [Params(1, 10)]
    public int Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ChatHistorySeed.Write(_folder, 10_000 * Scale);
        using (var store = new PreferenceStore(DataFolder.SettingsDatabase(_folder)))
        {
            ChatHistorySeed.AddPhotosAndFlags(store, 1_000 * Scale);
            if (!store.Save()) throw new InvalidOperationException("the bench store could not be saved");
        }

        _host = BenchHost.WithFramework(_folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "a frame that saves nothing")]
    public void StillFrame() => _host.Step();

    [Benchmark(Description = "a frame that saves one value")]
    public void FrameThatSavesOneValue()
    {
        _host.Runtime.Preferences.SetInt("flag_0", ++_n);
        _host.Step();
    }
}
