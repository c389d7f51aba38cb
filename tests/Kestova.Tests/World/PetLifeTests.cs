/*
 * Runs the pet's behaviour tree in a simulated home and compares what it does with the saved
 * record of status, travel time and home time. Most tests write that record first, then open the
 * scene, advance the host frame by frame and measure when tasks end against the game clock. The
 * order matters, because the tree picks up whatever record it finds when it is enabled. The
 * record, the event bus and the settings are reached through static game entries, so the helpers
 * read them without being handed a scene. The last tests leave the tree disabled at first, to
 * check the home's data or to run a single condition task.
 */
using Kestova.Event;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Game.AI.BT;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Resources;
using Kestova.Tests.Support;

namespace Kestova.Tests.World;

/// <summary>The pet's tree in the home: pauses for a chat view, restarts, the departure, the debug panel's commands, and the home's data.</summary>
public class PetLifeTests
{
    private static GameComponent Game => GameEntry.Game;

    /// <summary>
    /// The tuple's order is status, travel time, home time, so Item3 is the end of the home
    /// behaviour. UpdateAIInfo takes its arguments in the same order. One read of all three lets a
    /// test assert that nothing in the record moved.
    /// </summary>
    private static (AIStatus, long, long) Record() => (Game.AI.Status, Game.AI.TravelBehaviourChangeTime, Game.AI.HomeBehaviourChangeTime);

    /// <summary>Seeded draws that count the uniform float draws, of which every period and stay is made.</summary>
    private sealed class CountingRandom(int seed) : IRandomSource
    {
        private readonly SeededRandomSource _source = new(seed);

        public int FloatDraws { get; private set; }

        public float Value()
        {
            FloatDraws++;
            return _source.Value();
        }

        /// <summary>
        /// Goes through Value so that a ranged float draw is counted once, like a plain one.
        /// </summary>
        public float Range(float min, float max) => min + (max - min) * Value();

        /// <summary>
        /// Passes straight to the source, so integer draws leave FloatDraws unchanged.
        /// </summary>
        public int Range(int min, int maxExclusive) => _source.Range(min, maxExclusive);
    }

    /// <summary>A world whose pet record is set before the pet is placed and its tree enabled.</summary>
    private static PetScene OpenWith(Action<long> setRecord, int seed = 5, CountingRandom? random = null)
    {
        var game = new GameHost(seed: seed, random: random);
        GameWorld.Start(game);
        setRecord(GameWorld.Now);
        return PetScene.Open(game, started: true);
    }

    private static int Count<T>(List<BusEventArgs> heard) => heard.Count(e => e is T);

    /// <summary>
    /// The returned list keeps filling after the call. It holds only events delivered from here on,
    /// so tests call this just before the step they care about. Events of different ids land in one
    /// list, and Count&lt;T&gt; separates them by type.
    /// </summary>
    private static List<BusEventArgs> Hear(params int[] ids)
    {
        var heard = new List<BusEventArgs>();
        foreach (var id in ids) GameEntry.Event.Subscribe(id, (_, e) => heard.Add(e));
        return heard;
    }

    /// <summary>
    /// The game clock goes on running while the tree is disabled; that gap is what the record or
    /// the wait has to make up for once the tree is enabled again.
    /// </summary>
    private static void Pause(PetScene scene, float seconds)
    {
        scene.Pet.DisableBehavior();
        scene.Game.Host.RunFor(seconds);
        scene.Pet.EnableBehavior();
    }

    [Fact]
    public void A_chat_view_during_a_home_behaviour_moves_both_saved_times_by_its_whole_seconds()
    {
        using var scene = OpenWith(now => Game.UpdateAIInfo(AIStatus.Reading, now + 3600, now + 300));
        var host = scene.Game.Host;
        host.FrameLength = 0.1f;
        host.RunFor(10f);
        Assert.True(scene.Running<BTAIReadingAction>());
        var (_, departure, end) = Record();

        // The fraction is deliberate: 90.6 seconds must move the times by 90, where rounding would
        // give 91. The end, first set at 300 seconds, becomes 390, well within the 400 seconds
        // allowed below, as about 100 have already passed.
        Pause(scene, 90.6f);

        Assert.Equal((AIStatus.Reading, departure + 90, end + 90), Record());
        scene.RunUntilByGameClock(() => !scene.Running<BTAIReadingAction>(), 400f);
        Assert.InRange(GameWorld.Now - (end + 90), 0, 1);
    }

    [Fact]
    public void A_chat_view_during_a_trip_moves_only_the_wait_not_the_saved_return()
    {
        // With no home behaviour and a departure 5 seconds away, the tree soon starts a trip.
        using var scene = OpenWith(now => Game.UpdateAIInfo(AIStatus.None, now + 5, 0));
        var host = scene.Game.Host;
        host.FrameLength = 0.1f;
        scene.RunUntilByGameClock(() => scene.Running<BTTravelAction>(), 10f);
        var back = Game.AI.TravelBehaviourChangeTime;

        Pause(scene, 90.6f);

        Assert.Equal((AIStatus.Traveling, back), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime));
        host.FrameLength = 0.5f;
        // The limit reaches 100 seconds past the saved return because the paused wait ends about
        // 90 seconds after it.
        scene.RunUntilByGameClock(() => !scene.Running<BTTravelAction>(), back - GameWorld.Now + 100f);
        // The 90.6 second pause, plus a frame of 0.5 seconds and whole-second times, puts the
        // return 90 to 92 seconds late.
        Assert.InRange(GameWorld.Now - back, 90, 92);
        Assert.Equal((AIStatus.None, 0L, 0L), Record());
    }

    [Fact]
    public void A_restart_resumes_the_running_home_behaviour_for_the_rest_of_its_period_without_its_entry_or_a_new_draw()
    {
        var random = new CountingRandom(3);
        // The departure is two hours off, so no trip cuts into the home behaviour that the tree
        // picks here.
        using var scene = OpenWith(now => Game.UpdateAIInfo(AIStatus.None, now + 7200, 0), random: random);
        scene.Game.Host.FrameLength = 0.25f;
        scene.RunUntilByGameClock(() => scene.Tree.RunningTask is BTHomeAction, 200f);
        scene.Game.Host.RunFor(30f);
        var home = (BTHomeAction)scene.Tree.RunningTask!;
        var record = Record();
        // Taken after the behaviour has drawn its period. An equal count at its end shows that the
        // restart used the saved end time and drew no new period.
        var draws = random.FloatDraws;
        var started = scene.Started.Count;

        scene.Tree.Restart();
        scene.Game.Host.Step();

        Assert.IsType(home.GetType(), scene.Tree.RunningTask);
        Assert.Equal(record, Record());
        scene.RunUntilByGameClock(() => scene.Tree.RunningTask is not BTHomeAction, record.Item3 - GameWorld.Now + 10f);
        // Swimming may end up to 8 seconds after its saved time, the other behaviours at most 1.
        Assert.InRange(GameWorld.Now - record.Item3, 0, record.Item1 == AIStatus.Swimming ? 8 : 1);
        Assert.Equal(draws, random.FloatDraws);
        Assert.IsAssignableFrom<BTAIExitAction>(scene.Tree.RunningTask);
        // Skipping the animations started earlier leaves those since the restart. An opening
        // animation among them would mean the behaviour had been entered afresh instead of
        // resumed.
        Assert.DoesNotContain(scene.Started.Skip(started), a => a.Name is "halfside-phone-call" or "halfside-juice-open" or "halfside-book-open" or "sleep1" or "swim-in");
    }

    [Fact]
    public void A_restart_resumes_a_running_trip_for_its_remaining_seconds_without_a_new_draw()
    {
        using var scene = OpenWith(now => Game.UpdateAIInfo(AIStatus.None, now + 5, 0));
        var host = scene.Game.Host;
        host.FrameLength = 0.5f;
        scene.RunUntilByGameClock(() => scene.Running<BTTravelAction>(), 10f);
        host.RunFor(600f);
        var back = Game.AI.TravelBehaviourChangeTime;
        // ToList makes a copy, so the later comparisons still mean something if the getter hands
        // out a list that grows.
        var visited = Game.GetTraveledAttractionIds()!.ToList();
        var heard = Hear(AITravelBackEventArgs.EventId);

        scene.Tree.Restart();
        host.Step();

        Assert.True(scene.Running<BTTravelAction>());
        Assert.Equal((AIStatus.Traveling, back), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime));
        Assert.Equal(visited, Game.GetTraveledAttractionIds());
        scene.RunUntilByGameClock(() => !scene.Running<BTTravelAction>(), back - GameWorld.Now + 5f);
        Assert.InRange(GameWorld.Now - back, 0, 1);
        host.Step();
        Assert.Single(heard);
        Assert.Equal(visited, Game.GetTraveledAttractionIds());
    }

    [Fact]
    public void The_pet_named_by_the_first_tutorial_part_stays_calling_for_its_whole_year_long_period()
    {
        // The first tutorial part leaves the pet calling with both times a year ahead; the tree resumes that period.
        const long Year = 31536000;
        using var scene = OpenWith(now => Game.UpdateAIInfo(AIStatus.Calling, now + Year, now + Year));
        var record = Record();
        scene.Game.Host.FrameLength = 1f;
        scene.Game.Host.RunFor(3600f);

        Assert.True(scene.Running<BTAICallingAction>());
        Assert.Equal(record, Record());
        Assert.True(scene.Position == scene.SpotOf(AIStatus.Calling));
        // Only idle animations may start, since the pet is already in the call; the opening one
        // would show a new entry.
        Assert.All(scene.Started, a => Assert.StartsWith("halfside-phone-idle", a.Name));
    }

    [Fact]
    public void The_departure_falls_at_the_saved_time_moved_by_a_chat_view_and_the_trip_starts_in_the_same_tick()
    {
        // The departure comes long before the reading ends, so the trip has to interrupt it. The
        // 10.6 second pause then moves the departure from 60 to 70 seconds after the start.
        using var scene = OpenWith(now => Game.UpdateAIInfo(AIStatus.Reading, now + 60, now + 600));
        var host = scene.Game.Host;
        host.FrameLength = 0.1f;
        var heard = Hear(AIGoTravelEventArgs.EventId, AITravelBackEventArgs.EventId);
        var count = Game.GetTravelCount();
        host.RunFor(20f);
        Pause(scene, 10.6f);
        var departure = Game.AI.TravelBehaviourChangeTime;

        // Every frame until the trip: still reading, never a home status with both times 0.
        while (Game.AI.Status != AIStatus.Traveling)
        {
            Assert.Equal(AIStatus.Reading, Game.AI.Status);
            Assert.True(Game.AI.TravelBehaviourChangeTime > 0);
            // Also bounds the loop: if the trip never starts, the test fails 2 seconds after the
            // departure time instead of hanging.
            Assert.True(GameWorld.Now < departure + 2);
            host.Step();
        }

        Assert.InRange(GameWorld.Now - departure, 0, 1);
        Assert.True(scene.Running<BTTravelAction>());
        // Exact equality works because the loop stops right after the step that wrote the return
        // time, before the clock moves on.
        Assert.Equal(GameWorld.Now + Game.GetTravelStartTime(), Game.AI.TravelBehaviourChangeTime);
        Assert.Equal(0, Game.AI.HomeBehaviourChangeTime);
        host.RunFor(1f);
        Assert.Equal(1, Count<AIGoTravelEventArgs>(heard));
        Assert.Equal(0, Count<AITravelBackEventArgs>(heard));
        Assert.Equal(count + 1, Game.GetTravelCount());
    }

    [Fact]
    public void The_go_home_event_ends_a_trip_at_the_next_tick_as_a_normal_return_with_its_reward_booked_once()
    {
        using var scene = OpenWith(now => Game.UpdateAIInfo(AIStatus.None, now + 5, 0));
        var host = scene.Game.Host;
        scene.RunUntilByGameClock(() => scene.Running<BTTravelAction>(), 10f);
        host.RunFor(60f);
        var heard = Hear(AITravelBackEventArgs.EventId);
        // Read while the trip is still running, since the reward is checked after the return.
        var destination = Game.GetCurrentTravelAttractionInfo()!;

        GameEntry.Event.Fire(GMAIGoHomeEventArgs.EventId, GMAIGoHomeEventArgs.Create());
        host.Step();
        Assert.False(scene.Running<BTTravelAction>());
        Assert.Equal((AIStatus.None, 0L, 0L), Record());
        host.RunFor(5f);
        Assert.Single(heard);
        Assert.Equal(destination.BaseRewardCoin, Game.GetTravelRewardCoinCount());
        Assert.Single(Game.GetTravelRewardPhotoInfo());
        // A stay at home lasts at least 1200 seconds. It was drawn during the 5 seconds just run,
        // so up to 5 of them may have gone by.
        Assert.True(Game.AI.TravelBehaviourChangeTime >= GameWorld.Now + 1200 - 5); // the next stay at home
    }

    [Fact]
    public void In_debug_mode_the_panel_sends_the_pet_travelling_and_ends_a_home_behaviour_at_once()
    {
        var game = new GameHost(seed: 5);
        GameWorld.Start(game);
        GameEntry.Setting.SetBool(GMComponent.GMUserKey, true);
        Game.UpdateAIInfo(AIStatus.Drinking, GameWorld.Now + 7200, GameWorld.Now + 900);
        using var scene = PetScene.Open(game, started: true);
        var host = game.Host;
        host.RunFor(5f);
        Assert.True(scene.Running<BTAIDrinkingAction>());

        GameEntry.Event.Fire(GMAIChangeHomeBehaviorEventArgs.EventId, GMAIChangeHomeBehaviorEventArgs.Create());
        host.Step();
        Assert.True(scene.Running<BTAIDrinkingOutAction>());
        // The status stays Drinking while the end time drops to 0, and the tree goes on to the
        // closing action.
        Assert.Equal((AIStatus.Drinking, 0L), (Game.AI.Status, Game.AI.HomeBehaviourChangeTime));

        // Fired during the closing action with the saved departure still about two hours away; one
        // step is enough to start the trip.
        GameEntry.Event.Fire(GMAIGoTravelEventArgs.EventId, GMAIGoTravelEventArgs.Create());
        host.Step();
        Assert.True(scene.Running<BTTravelAction>());
        Assert.Equal(AIStatus.Traveling, Game.AI.Status);
    }

    [Fact]
    public void The_debug_go_travel_subscription_lives_as_long_as_the_pet_and_does_not_pile_up_over_home_scene_loads()
    {
        var game = new GameHost(seed: 5);
        GameWorld.Start(game);
        GameEntry.Setting.SetBool(GMComponent.GMUserKey, true);
        using var scene = PetScene.Open(game, started: true);
        var bus = GameEntry.Event;
        Assert.Equal(1, bus.Count(GMAIGoTravelEventArgs.EventId));

        // Each round imitates a scene load: the pet and its path points are destroyed, the handler
        // count must fall to 0, and a newly placed pet must bring it back to exactly 1.
        for (var load = 0; load < 3; load++)
        {
            SceneObject.Destroy(Pets().Single());
            SceneObject.Destroy(SceneObject.Find(HomePet.PathPointName));
            Assert.Equal(0, bus.Count(GMAIGoTravelEventArgs.EventId));
            HomePet.Place().EnableBehavior();
            game.Host.Step();
            Assert.Equal(1, bus.Count(GMAIGoTravelEventArgs.EventId));
        }

        bus.Fire(GMAIGoTravelEventArgs.EventId, GMAIGoTravelEventArgs.Create());
        game.Host.Step();
        Assert.Equal(AIStatus.Traveling, Game.AI.Status);

        // Yields one object or none, so Single() throws when no pet is found.
        static IEnumerable<SceneObject> Pets() => SceneObject.FindComponent<AIController>() is { } c ? new[] { c.SceneObject } : Array.Empty<SceneObject>();
    }

    [Fact]
    public void The_home_holds_a_path_for_every_walk_the_tree_can_take_and_the_skeleton_every_animation_of_the_tasks()
    {
        using var scene = PetScene.Open(new GameHost(seed: 5), enable: false);
        var home = scene.Home;
        Assert.Same(AssetCatalog.Current.LoadNow<ObjectTemplate>("Assets/Project/Prefabs/AI.template"), AssetCatalog.Current.LoadNow<ObjectTemplate>(HomePet.PetAsset));
        Assert.Equal(8, home.targetPosList.Count);
        var spots = PetBehaviourTree.HomeBehaviours.Select(s => scene.SpotOf(s)).ToList();
        Assert.Equal(5, spots.Distinct().Count());
        Assert.DoesNotContain(spots, s => s == scene.Position); // the start position is no home spot

        foreach (var from in PetBehaviourTree.HomeBehaviours)
        {
            // Both directions of each pair are tried, because the pet may walk either way between
            // two spots.
            foreach (var to in PetBehaviourTree.HomeBehaviours.Where(s => s != from))
            {
                var path = home.GetPathPoint((int)from, (int)to);
                Assert.True(path.Count >= 2, $"No path from {from} to {to}.");
                Assert.True(path[0].Position == scene.SpotOf(from) && path[^1].Position == scene.SpotOf(to), $"The path from {from} to {to} does not join their spots.");
            }
        }

        Assert.NotEmpty(home.GetSwimmingPoints());
        // These are lookup keys into the skeleton's manifest, so spellings such as "clost" must
        // stay as they are.
        var names = new[]
        {
            "side-run", "backhalfside-run", "back-run", "halfside-run", "front-run", "swim-run", "swim-run2", "swim-in", "swim-out",
            "halfside-phone-call", "halfside-phone-clost", "halfside-phone-idle1", "halfside-phone-idle2",
            "halfside-juice-open", "halfside-juice-clost", "halfside-juice-idle", "halfside-book-open", "halfside-book-clost", "halfside-book-idle",
            "sleep1", "sleep2", "sleep3", "sleep4", "sleep5", "sleep6", "sleep7", "sleep8",
        };
        Assert.All(names, n => Assert.True(scene.Skeleton.Manifest!.HasAnimation(n), n));
        Assert.NotNull(scene.Skeleton.Manifest!.GetSkin("face/common"));
    }

    [Theory]
    // start, end, expected: the stored list itself, a reversed copy, or none
    [InlineData(3, 2, "stored")]
    [InlineData(2, 3, "reversed")]
    [InlineData(4, 4, "none")]
    [InlineData(0, 2, "none")]
    [InlineData(1, 7, "none")]
    [InlineData(5, 6, "none")]
    public void Paths_are_kept_one_way_and_served_reversed_the_other(int start, int end, string expected)
    {
        using var scene = PetScene.Open(new GameHost(seed: 5), enable: false);
        var home = scene.Home;
        var path = home.GetPathPoint(start, end);
        switch (expected)
        {
            case "stored":
                Assert.Same(home.sleepToCallPoints, path);
                break;
            case "reversed":
                Assert.NotSame(home.sleepToCallPoints, path);
                // Enumerable.Reverse builds a new sequence; reversing in place would alter the
                // stored path being compared.
                Assert.Equal(Enumerable.Reverse(home.sleepToCallPoints), path);
                // Two calls give two lists, so the reversed copy is not cached.
                Assert.NotSame(path, home.GetPathPoint(start, end));
                break;
            default:
                Assert.Empty(path);
                break;
        }

        // Indexes outside 0 to 7 fall back to the first target.
        Assert.Same(home.targetPosList[0], home.GetTargetPos(9));
        Assert.Same(home.targetPosList[0], home.GetTargetPos(-1));
        Assert.Same(home.targetPosList[7], home.GetTargetPos(7));
    }

    [Theory]
    // status, period running, target, pet placed: on its own spot, on the target's, or at the scene's start
    [InlineData(AIStatus.Sleeping, false, AIStatus.Calling, "own", false)] // a walk is needed
    [InlineData(AIStatus.Sleeping, false, AIStatus.Calling, "start", true)] // no home spot: nothing to walk from
    [InlineData(AIStatus.Sleeping, false, AIStatus.Calling, "target", true)]
    [InlineData(AIStatus.Calling, true, AIStatus.Calling, "own", true)]
    [InlineData(AIStatus.None, false, AIStatus.Reading, "sleep", true)]
    [InlineData(AIStatus.Walking, false, AIStatus.Reading, "sleep", true)]
    public void IsWalking_fails_only_when_the_pet_stands_on_another_home_spot_in_a_home_behaviour(AIStatus status, bool running, AIStatus target, string placed, bool succeeds)
    {
        // The tree stays disabled until the record and the position are set. Hold running after
        // one step means the tested condition succeeded.
        using var scene = PetScene.Open(new GameHost(seed: 5), PetScene.TaskTree(new IsWalking { aiStatus = (int)target }), enable: false);
        var now = GameWorld.Now;
        Game.UpdateAIInfo(status, now + 3600, running ? now + 60 : now - 1);
        // None and Walking have no home spot of their own in these cases, so their rows name the
        // sleeping spot directly.
        scene.Pet.Transform.Position = placed switch
        {
            "own" => scene.SpotOf(status),
            "target" => scene.SpotOf(target),
            "sleep" => scene.SpotOf(AIStatus.Sleeping),
            _ => HomePet.StartPosition,
        };
        scene.Pet.EnableBehavior();
        scene.Game.Host.Step();
        Assert.Equal(succeeds, scene.Running<Hold>());
    }

    /// <summary>
    /// The condition succeeds when "status matches" and "period over" are both true or both false:
    /// Reading with its period over passes for Reading, and while still running passes for Calling.
    /// </summary>
    [Theory]
    // status, period over, tested status, result
    [InlineData(AIStatus.Reading, true, AIStatus.Reading, true)]
    [InlineData(AIStatus.Reading, true, AIStatus.Calling, false)]
    [InlineData(AIStatus.Reading, false, AIStatus.Reading, false)]
    [InlineData(AIStatus.Reading, false, AIStatus.Calling, true)]
    public void IsPreviousBehaviour_tests_the_status_against_the_period(AIStatus status, bool over, AIStatus tested, bool succeeds)
    {
        using var scene = PetScene.Open(new GameHost(seed: 5), PetScene.TaskTree(new IsPreviousBehaviour { currentAIStatus = (int)tested }), enable: false);
        var now = GameWorld.Now;
        // An end time equal to now already counts as over, while one second later still counts as
        // running.
        Game.UpdateAIInfo(status, now + 3600, over ? now : now + 1);
        scene.Pet.EnableBehavior();
        scene.Game.Host.Step();
        Assert.Equal(succeeds, scene.Running<Hold>());
    }
}
