using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kestova.Boot;
using Kestova.Definition;
using Kestova.Game.AI;
using Kestova.Game.AI.BT;
using Kestova.Guide;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Procedure;
using Kestova.Props;
using Kestova.Settings;
using Kestova.UI;

namespace Kestova.Bench;

/// <summary>
/// One steady frame of the real home scene, booted by the start-up for a returning player past the tutorial:
/// every component, the forms the start-up leaves open, the scene's objects and the pet walking (put back at the
/// same point of its path before each frame), reading or sleeping; alone, or with the packing screen open over it.
/// Frames are a tenth of a millisecond long, so the behaviour in hand never runs out during a run. Reports the time
/// and the bytes of a frame.
/// </summary>
[MemoryDiagnoser]
public class HomeFrameBench
{
    private static readonly DateTimeOffset Opened = new(2026, 7, 14, 8, 0, 0, TimeSpan.Zero);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestova-bench-" + Guid.NewGuid().ToString("N"));
    private SteppedHost _host = null!;
    private AIController _pet = null!;
    private Vector3 _onTheWay;

    [Params("walk", "reading", "sleeping")]
    public string State { get; set; } = "walk";

    /// <summary>The home alone, or with the packing screen open over it.</summary>
    [Params("home", "suitcase")]
    public string Screen { get; set; } = "home";

    [GlobalSetup]
    public void Setup()
    {
        var now = Opened.ToUnixTimeSeconds();
        var pet = State switch
        {
            // Sleeping is over as the app opens: the pet sets off from its bed to another spot.
            "walk" => Pet(AIStatus.Sleeping, now + 2),
            "reading" => Pet(AIStatus.Reading, now + 3600),
            _ => Pet(AIStatus.Sleeping, now + 3600),
        };
        SaveReturningPlayer(pet, now);

        _host = new SteppedHost(new SteppedHostOptions
        {
            DataDirectory = _folder,
            DeviceClock = new ManualDeviceClock(Opened, TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin")),
            Random = new SeededRandomSource(3),
            Boot = runtime => BootScene.Build(runtime, new BootOptions { ResourceMode = StartupResourceMode.Package }),
        });
        if (!_host.RunUntilByWallClock(PetLives, TimeSpan.FromSeconds(60))) throw new InvalidOperationException("The start-up did not reach the pet's home.");
        _pet = SceneObject.FindComponent<AIController>()!;
        var expected = State switch { "walk" => typeof(BTAIWalkingAction), "reading" => typeof(BTAIReadingAction), _ => typeof(BTAISleepingAction) };
        if (!_host.RunUntilByGameClock(() => _pet.aiBT!.RunningTask?.GetType() == expected, 60f))
        {
            throw new InvalidOperationException($"The pet runs {_pet.aiBT!.RunningTask} instead of a {expected.Name}.");
        }

        if (Screen == "suitcase") OpenSuitcase();
        _host.Step();
        _onTheWay = _pet.Transform.Position;
        _host.FrameLength = 1e-4f;
        _host.Step(100);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "home scene frame")]
    public void Frame()
    {
        _pet.Transform.Position = _onTheWay;
        _host.Step();
    }

    // The packing screen as the player finds it with a bus ticket, two apples and a kite, one of each packed:
    // a list of cells and three items lying in the suitcase.
    private void OpenSuitcase()
    {
        var props = GameEntry.Props;
        props.AddOwnPropsCount(PropsType.Ticket, 1, 1);
        props.AddOwnPropsCount(PropsType.Food, 1, 2);
        props.AddOwnPropsCount(PropsType.Toy, 4, 1);
        props.SaveSuitcasePropsInfos(new List<SuitcasePropsInfo>
        {
            new() { Guid = "bus", PropsType = PropsType.Ticket, PropsId = 1, PosX = -190f, PosY = 140f, PosZ = -1f },
            new() { Guid = "apple", PropsType = PropsType.Food, PropsId = 1, PosX = 0f, PosY = -160f, PosZ = -1f },
            new() { Guid = "kite", PropsType = PropsType.Toy, PropsId = 4, PosX = 210f, PosY = -10f, PosZ = -1f },
        });
        if (GameEntry.UI.OpenPopup(PersonalPropsPopup.PopupName) == null) throw new InvalidOperationException("The packing screen did not open.");
        if (!_host.RunUntilByGameClock(() => GameEntry.UI.GetPopup(PersonalPropsPopup.PopupName) is { Visible: true }, 10f)) throw new InvalidOperationException("The packing screen did not show.");
        _host.RunFor(TimeSpan.FromSeconds(2));
        // The suitcase's six zones and a collider for each packed item.
        if (OverlapWorld2D.Current.ColliderCount != 9) throw new InvalidOperationException($"The packing screen has {OverlapWorld2D.Current.ColliderCount} colliders instead of 9.");
    }

    private static bool PetLives() =>
        GameEntry.Procedure.CurrentProcedure is ProcedureMain && SceneObject.FindComponent<AIController>()?.aiBT?.State == TreeState.Running;

    private static AIInfo Pet(AIStatus status, long homeChange) => new()
    {
        Id = 1,
        Name = "Tavlet",
        AvatarId = 1,
        Level = 1,
        Status = status,
        HomeBehaviourChangeTime = homeChange,
        TravelBehaviourChangeTime = homeChange + 86400,
    };

    /// <summary>Saves what a player past every tutorial part left when the app was last closed at <paramref name="quitTime"/>.</summary>
    private void SaveReturningPlayer(AIInfo pet, long quitTime)
    {
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(_folder));
        foreach (var part in Enum.GetValues<GuidePart>().Where(p => p != GuidePart.None)) store.SetInt("guide_" + part.ToString().ToLowerInvariant(), 1);
        store.SetString(Constant.AIInfoKey, new JsonSettingHelper().ToJson(pet));
        store.SetString(Constant.LastQuitTime, quitTime.ToString(CultureInfo.InvariantCulture));
        if (!store.Save()) throw new InvalidOperationException("The returning player could not be saved.");
    }
}
