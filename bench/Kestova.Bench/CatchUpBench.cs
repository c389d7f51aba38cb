using BenchmarkDotNet.Attributes;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// The catch-up after the app was away for the whole 43200-second window, with the shortest stays and trips the
/// tables allow, so that the replay makes as many switches as it can: each stay lasts its lower bound of 20
/// minutes and each trip goes to the attraction with the lowest trip bound, for that bound. Each call starts
/// from a pet whose departure is due at the quit time, with no rewards pending.
/// </summary>
[MemoryDiagnoser]
public class CatchUpBench
{
    private static readonly DateTimeOffset Quit = new(2026, 7, 14, 8, 0, 0, TimeSpan.Zero);

    private SteppedHost _host = null!;
    private ShortestTripRandom _random = null!;
    private long _quit;

    /// <summary>Switches replayed by one call (departures and returns).</summary>
    public int Switches { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _random = new ShortestTripRandom();
        _host = new SteppedHost(new SteppedHostOptions
        {
            DeviceClock = new ManualDeviceClock(Quit, TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin")),
            Random = _random,
            Boot = BenchHost.ComponentsOnly,
        });
        BenchHost.LoadTables(_host);
        _random.AimAtShortestTrip();
        _host.DeviceClock.Set(Quit);
        _quit = Quit.ToUnixTimeSeconds();
        GameEntry.Props.Init();
        GameEntry.Game.Init();

        var before = GameEntry.Game.GetTravelCount();
        CatchUp();
        Switches = GameEntry.Game.GetTravelCount() - before;
        if (Switches < 2 * 43200 / (20 * 60 + 30 * 60)) throw new InvalidOperationException($"Only {Switches} switches were replayed.");
        Console.WriteLine($"// Switches replayed per call: {Switches}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "catch-up over 43200 s, shortest trips")]
    public AIStatus CatchUp()
    {
        var game = GameEntry.Game;
        game.RemoveTravelRewardCoinCount();
        game.RemoveTravelRewardPhotoInfos();
        _host.DeviceClock.Set(Quit);
        game.UpdateAIInfo(AIStatus.Calling, _quit, _quit);
        game.SaveGameQuitTime();
        _host.DeviceClock.Set(Quit.AddSeconds(43200));
        game.CheckAIStatus();
        return game.AI.Status;
    }

    /// <summary>
    /// Draws that make every stay and trip as short as the tables allow: each normal draw is minus infinity (so
    /// a stay takes its lower bound), the attraction-type draw lands on the type of the attraction with the lowest
    /// trip bound among those reachable without a ticket, and every other int draw takes its lowest value (that
    /// attraction is the first of its type, and a trip takes its lower bound).
    /// </summary>
    private sealed class ShortestTripRandom : IRandomSource
    {
        private int _totalWeight = -1;
        private int _typeDraw;
        private bool _second;

        public void AimAtShortestTrip()
        {
            var attractions = GameEntry.DataTable.GetDataTable<DRTravelAttractionConfig>()!.GetAllDataRows();
            var shortest = attractions.Where(a => a.Transportation.Contains(1)).MinBy(a => a.BaseTravelTime[0])!;
            var first = attractions.First(a => a.AttractionType == shortest.AttractionType && a.Transportation.Contains(1));
            if (first != shortest) throw new InvalidOperationException("The shortest trip is not the first of its type; aim the attraction draw too.");
            var sum = 0;
            foreach (var type in GameEntry.DataTable.GetDataTable<DRTravelAttractionTypeConfig>()!.GetAllDataRows())
            {
                if (type.Id == shortest.AttractionType) _typeDraw = sum;
                sum += type.Weight;
            }

            _totalWeight = sum;
        }

        // u1 = 0 and u2 = 0.5 in turn: sqrt(-2 ln 0) x cos(pi) is minus infinity.
        public float Value()
        {
            _second = !_second;
            return _second ? 0f : 0.5f;
        }

        public float Range(float min, float max) => min + (max - min) * Value();

        public int Range(int min, int maxExclusive) => min == 0 && maxExclusive == _totalWeight ? _typeDraw : min;
    }
}
