using BenchmarkDotNet.Attributes;
using Kestova.Platform.Hosting;
using Kestova.Props;

namespace Kestova.Bench;

/// <summary>
/// A photo received into an album of 1,000 and deleted again (so the album keeps its size), beside the former
/// way of keeping the key list: read and parsed again, searched, and written back on every change.
/// </summary>
[MemoryDiagnoser]
public class PhotoAlbumBench
{
    private SteppedHost _host = null!;
    private TravelPhotoInfo _catalogue = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost(new SteppedHostOptions { Boot = BenchHost.ComponentsOnly });
        BenchHost.LoadTables(_host);
        GameEntry.Props.Init();
        _catalogue = GameEntry.Props.GetTravelPhoto(451) ?? throw new InvalidOperationException("photo 451 is not in the catalogue");
        // One photo a day, as trips bring them.
        for (var i = 0; i < 1_000; i++)
        {
            _host.DeviceClock.Advance(TimeSpan.FromDays(1));
            GameEntry.Props.AddTravelPhoto(_catalogue);
        }

        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "add and delete a photo, album of 1,000")]
    public void AddAndDelete() => GameEntry.Props.DeleteTravelPhoto(GameEntry.Props.AddTravelPhoto(_catalogue));

    [Benchmark(Baseline = true, Description = "former way: the key list read, searched and written twice")]
    public void ListReadEachTime()
    {
        for (var change = 0; change < 2; change++)
        {
            var keys = GameEntry.Setting.GetObject<List<string>>(PropsComponent.OwnedTravelPhotoIdKey)!;
            if (keys.Contains("owned_travelPhoto_451_0")) throw new InvalidOperationException();
            GameEntry.Setting.SetObject(PropsComponent.OwnedTravelPhotoIdKey, keys);
        }
    }
}
