using BenchmarkDotNet.Attributes;
using Kestova.Boot;
using Kestova.Game.AI;
using Kestova.Game.AI.BT;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Hosting;
using Kestova.UI.Util;

namespace Kestova.Bench;

/// <summary>
/// One tick of the pet's own tree (its 45 tasks, the departure conditional re-evaluated each tick) in the home
/// scene of the real boot scene, in its steady state: during a walk (the pet put back at the same point of its path
/// before each tick, so it keeps heading for the same waypoint) and during a home behaviour's loop (engine time
/// stands between ticks, so the period never ends).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PetTreeBench
{
    private SteppedHost _host = null!;
    private TreeTicker _ticker = null!;
    private AIController _pet = null!;
    private Vector3 _onTheWay;

    [Params("walk", "reading", "sleeping")]
    public string State { get; set; } = "walk";

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost(new SteppedHostOptions
        {
            DeviceClock = new ManualDeviceClock(new DateTimeOffset(2026, 7, 14, 8, 0, 0, TimeSpan.Zero), TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin")),
            Random = new SeededRandomSource(3),
            Boot = BootScene.Build,
        });
        BenchHost.LoadTables(_host);
        GameEntry.Props.Init();
        GameEntry.Game.Init();
        var now = TimerUtil.GetTimeStamp(true);
        var game = GameEntry.Game;
        _pet = HomePet.Place();
        _host.Step();
        switch (State)
        {
            case "walk":
                // Sleeping is over: the pet sets off from its bed to another spot.
                game.UpdateAIInfo(AIStatus.Sleeping, now + 86400, now - 1);
                _pet.Transform.Position = _pet.GetTargetPos((int)AIStatus.Sleeping).Position;
                break;
            case "reading":
                game.UpdateAIInfo(AIStatus.Reading, now + 86400, now + 1200);
                break;
            default:
                BTAISleepingAction.SaveQuarterMarks(now - 600, 1200);
                game.UpdateAIInfo(AIStatus.Sleeping, now + 86400, now + 600);
                break;
        }

        _pet.EnableBehavior();
        _host.Step(State == "walk" ? 20 : 5);
        _host.Runtime.TryGetService(out TreeTicker? ticker);
        _ticker = ticker!;
        _onTheWay = _pet.Transform.Position;
        var expected = State switch { "walk" => typeof(BTAIWalkingAction), "reading" => typeof(BTAIReadingAction), _ => typeof(BTAISleepingAction) };
        if (_pet.aiBT!.RunningTask?.GetType() != expected) throw new InvalidOperationException($"The pet runs {_pet.aiBT.RunningTask} instead of a {expected.Name}.");
        if (EngineTime.Delta <= 0f) throw new InvalidOperationException("The frame clock has no delta to move by.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "pet tree tick")]
    public void Tick()
    {
        _pet.Transform.Position = _onTheWay;
        _ticker.OnFrame(_host.Runtime.Clock);
    }
}
