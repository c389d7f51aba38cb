/*
 * Runs the pet's behaviour tasks against a started game world with scripted random draws, and
 * checks what each does to position, yaw, animation, saved status and period times. Open builds a
 * tree of the given tasks followed by Hold, so Hold running means that the tasks before it
 * succeeded. The tree is opened disabled: a test can first write the status with UpdateAIInfo and
 * queue its draws, then it calls EnableBehavior and steps frames. The sector tests call PetMotion
 * directly instead. GameWorld.Now counts whole seconds, which is why several checks allow a second
 * of slack.
 */
using Kestova.Event;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Game.AI.BT;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Skeleton;
using Kestova.Tests.Support;

namespace Kestova.Tests.World;

/// <summary>The pet's tasks one at a time, each in a tree of its own on the pet placed in the home.</summary>
public class PetTaskTests
{
    private static GameComponent Game => GameEntry.Game;

    private static PlaybackEntry Current(PetScene scene) => scene.Skeleton.Playback.GetCurrent(0)!;

    /// <summary>A started world with scripted draws and the pet placed, its tree the given tasks then one that holds.</summary>
    private static (PetScene Scene, ScriptedRandom Random) Open(params TreeNode[] tasks)
    {
        // The world starts first because PetScene.Open needs the running game. With enable: false
        // no task ticks until the test enables the behaviour, which leaves room to set what the
        // first tick reads.
        var (game, random) = GameWorld.StartScripted();
        return (PetScene.Open(game, PetScene.TaskTree(tasks), started: true, enable: false), random);
    }

    private static List<AIStatus> HearBehaviourChanges()
    {
        var heard = new List<AIStatus>();
        GameEntry.Event.Subscribe(AIHomeBehaviorChangeEventArgs.EventId, (_, e) => heard.Add(((AIHomeBehaviorChangeEventArgs)e).AIStatus));
        return heard;
    }

    [Theory]
    // class, animation, status entered (None: an exit, which keeps the status), yaw on entry (-1: kept)
    [InlineData(nameof(BTCallingInAction), "halfside-phone-call", AIStatus.Calling, 0f)]
    [InlineData(nameof(BTAIDrinkingInAction), "halfside-juice-open", AIStatus.Drinking, 180f)]
    [InlineData(nameof(BTAIReadingInAction), "halfside-book-open", AIStatus.Reading, 0f)]
    [InlineData(nameof(BTAISleepInAction), "sleep1", AIStatus.Sleeping, 0f)]
    [InlineData(nameof(BTAISwimmingInAction), "swim-in", AIStatus.Swimming, 0f)]
    [InlineData(nameof(BTCallingOutAction), "halfside-phone-clost", AIStatus.None, -1f)]
    [InlineData(nameof(BTAIDrinkingOutAction), "halfside-juice-clost", AIStatus.None, -1f)]
    [InlineData(nameof(BTAIReadingOutAction), "halfside-book-clost", AIStatus.None, -1f)]
    [InlineData(nameof(BTAISleepOutAction), "sleep8", AIStatus.None, -1f)]
    [InlineData(nameof(BTAISwimmingOutAction), "swim-out", AIStatus.None, -1f)]
    public void Entry_and_exit_actions_play_their_animation_once_and_succeed_when_it_completes(string type, string animation, AIStatus entered, float yaw)
    {
        // Attribute arguments must be compile-time constants, so a row gives the class name and
        // reflection creates it. A class added here needs a parameterless constructor and must
        // derive from BTAIOneShotAction, or the cast throws.
        var task = (BTAIOneShotAction)Activator.CreateInstance(typeof(BTHomeAction).Assembly.GetType("Kestova.Game.AI.BT." + type)!)!;
        var (scene, random) = Open(task);
        using var _ = scene;
        var now = GameWorld.Now;
        Game.UpdateAIInfo(AIStatus.Walking, now + 3600, now - 10);
        // A yaw of 90 is neither of the two entry yaws, 0 and 180, so both a missing turn and an
        // unwanted one are visible.
        scene.Pet.aiTavlet!.Transform.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        var heard = HearBehaviourChanges();
        // The scripted draw yields 12, which an entry takes as minutes: 12 * 60 = 720 seconds from
        // the frame it starts in. An exit keeps the old times whatever is queued.
        random.Normal(10, 10, 12);

        scene.Pet.EnableBehavior();
        scene.Game.Host.Step();
        var start = GameWorld.Now;
        Assert.Equal((animation, false), (Current(scene).AnimationName, Current(scene).Loop));
        Assert.Same(task, scene.Tree.RunningTask);
        if (entered == AIStatus.None)
        {
            Assert.Equal((AIStatus.Walking, now + 3600, now - 10), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime, Game.AI.HomeBehaviourChangeTime));
            Assert.Equal(90f, scene.Yaw, 3);
        }
        else
        {
            // A new period of 12 minutes, the departure unchanged.
            Assert.Equal((entered, now + 3600, start + 720), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime, Game.AI.HomeBehaviourChangeTime));
            Assert.Equal(yaw, scene.Yaw, 3);
        }

        Assert.True(scene.Skeleton.Manifest!.TryGetDuration(animation, out var duration));
        scene.Game.Host.RunFor(duration - 0.1f);
        Assert.Same(task, scene.Tree.RunningTask);
        scene.RunUntilByGameClock(() => scene.Running<Hold>(), 0.5f);
        Assert.Equal(entered == AIStatus.None ? Array.Empty<AIStatus>() : new[] { entered }, heard);
    }

    [Theory]
    [InlineData(AIStatus.Drinking, true)]
    [InlineData(AIStatus.Drinking, false)]
    [InlineData(AIStatus.Sleeping, true)]
    [InlineData(AIStatus.Sleeping, false)]
    public void A_home_behaviour_waits_out_a_running_period_or_draws_and_saves_a_new_one(AIStatus status, bool periodRunning)
    {
        BTHomeAction home = status == AIStatus.Sleeping ? new BTAISleepingAction { aiStatus = 3 } : new BTAIDrinkingAction { aiStatus = 6 };
        var (scene, random) = Open(home);
        using var _ = scene;
        var now = GameWorld.Now;
        GameEntry.Setting.RemoveSetting(BTAISleepingAction.EverySleepBehaviorDurationKey);
        // A period end 100 s ahead is still running and must be kept; one 5 s in the past has
        // lapsed and makes the task draw a new one of 8 minutes, 480 s.
        Game.UpdateAIInfo(status, now + 7200, periodRunning ? now + 100 : now - 5);
        random.Normal(10, 10, 8);

        scene.Pet.EnableBehavior();
        scene.Game.Host.Step();
        var start = GameWorld.Now;
        Assert.True(scene.Position == scene.SpotOf(status));
        Assert.Equal(status == AIStatus.Drinking ? 180f : 0f, scene.Yaw, 3);
        var end = periodRunning ? now + 100 : start + 480;
        Assert.Equal((status, now + 7200, end), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime, Game.AI.HomeBehaviourChangeTime));
        // One scripted normal value queues two floats. Both still pending proves that a running
        // period drew nothing; none pending shows that a new one was drawn.
        Assert.Equal(periodRunning ? 2 : 0, random.PendingFloats);
        var marks = GameEntry.Setting.GetObject<List<long>>(BTAISleepingAction.EverySleepBehaviorDurationKey);
        // A new sleep of 480 s is cut into quarters of 120 s, and the three inner boundaries are
        // saved. Drinking, or a sleep period already running, saves none.
        if (status == AIStatus.Sleeping && !periodRunning) Assert.Equal(new[] { start + 120, start + 240, start + 360 }, marks);
        else Assert.Null(marks);

        scene.RunUntilByGameClock(() => scene.Running<Hold>(), end - start + 1);
        Assert.InRange(GameWorld.Now - end, 0, 1);
    }

    [Fact]
    public void A_night_of_twenty_minutes_goes_through_its_stages_at_the_quarter_marks()
    {
        var (scene, random) = Open(new BTAISleepInAction(), new BTAISleepingAction { aiStatus = 3 }, new BTAISleepOutAction());
        using var _ = scene;
        var host = scene.Game.Host;
        host.FrameLength = 0.25f;
        random.Normal(10, 10, 20);
        scene.Pet.EnableBehavior();
        host.Step();
        var s = GameWorld.Now;
        // The marks are there after the first frame, while sleep1 is still playing, so it is the
        // entry action that sets the night's period: 1200 s in quarters of 300 s.
        Assert.Equal(new[] { s + 300, s + 600, s + 900 }, GameEntry.Setting.GetObject<List<long>>(BTAISleepingAction.EverySleepBehaviorDurationKey));

        scene.RunUntilByGameClock(() => scene.Running<Hold>(), 1300);
        var night = scene.Started.Where(a => a.At >= s).ToList();
        (long At, string Name) First(string name) => night.First(a => a.Name == name);
        // sleep1 is the entry, sleep2 fills the first quarter, sleep3, sleep5 and sleep7 start at
        // the marks, and sleep8 is the exit. sleep2 returns after sleep7 for the rest of the last
        // quarter, so looking it up with First would find the earlier of the two.
        Assert.Equal(new[] { "sleep1", "sleep2", "sleep3", "sleep4", "sleep5", "sleep6", "sleep7", "sleep2", "sleep8" }, night.Select(a => a.Name));
        Assert.InRange(First("sleep3").At - (s + 300), 0, 1);
        Assert.InRange(First("sleep5").At - (s + 600), 0, 1);
        Assert.InRange(First("sleep7").At - (s + 900), 0, 1);
        Assert.InRange(First("sleep8").At - (s + 1200), 0, 1);
        Assert.True(First("sleep4").At - First("sleep3").At <= 2);
    }

    [Fact]
    public void A_night_without_saved_quarter_marks_loops_sleep2_without_starting_it_again_every_tick()
    {
        var (scene, _) = Open(new BTAISleepingAction { aiStatus = 3 });
        using var __ = scene;
        GameEntry.Setting.RemoveSetting(BTAISleepingAction.EverySleepBehaviorDurationKey);
        // The period is still running, so the task draws no new one and does not write the marks
        // the test has just removed.
        Game.UpdateAIInfo(AIStatus.Sleeping, GameWorld.Now + 7200, GameWorld.Now + 600);
        scene.Pet.EnableBehavior();
        scene.Game.Host.RunFor(20f);

        var sleep2 = Current(scene);
        Assert.Equal(("sleep2", true), (sleep2.AnimationName, sleep2.Loop));
        Assert.Equal(new[] { "sleep2" }, scene.Started.Select(a => a.Name));
        // One start with at least five passes in 20 s shows that the loop goes round by itself; a
        // restart on each tick would add entries to Started.
        Assert.True(sleep2.CompletedPasses >= 5);
    }

    [Fact]
    public void A_walk_follows_the_path_between_the_two_spots_past_every_waypoint_and_ends_on_the_target_facing_front()
    {
        var walk = new BTAIWalkingAction { aiStatus = (int)AIStatus.Calling };
        var (scene, _) = Open(walk);
        using var _ = scene;
        var walking = new List<object>();
        GameEntry.Event.Subscribe(AIHomeStartWalkingEventArgs.EventId, (_, e) => walking.Add(e));
        scene.Pet.Transform.Position = scene.SpotOf(AIStatus.Sleeping);
        var now = GameWorld.Now;
        Game.UpdateAIInfo(AIStatus.Sleeping, now + 3600, now - 1);
        // The numbers are origin, then target: 3 is sleeping, 2 calling. At least three points
        // guarantee a waypoint between the two ends.
        var path = scene.Home.GetPathPoint(3, 2);
        Assert.Same(scene.Home.sleepToCallPoints, path);
        Assert.True(path.Count >= 3);

        scene.Pet.EnableBehavior();
        var closest = path.Select(_ => float.MaxValue).ToArray();
        var seconds = 0f;
        while (!scene.Running<Hold>())
        {
            scene.Game.Host.Step();
            seconds += scene.Game.Host.FrameLength;
            Assert.True(seconds < 60f);
            for (var i = 0; i < path.Count; i++) closest[i] = Math.Min(closest[i], Vector3.Distance(scene.Position, path[i].Position));
            if (scene.Running<BTAIWalkingAction>()) Assert.Equal(AIStatus.Walking, Game.AI.Status);
        }

        Assert.All(closest, d => Assert.True(d < 0.1f));
        Assert.True(scene.Position == scene.SpotOf(AIStatus.Calling));
        Assert.Equal(0f, scene.Yaw, 3);
        // Arriving does not enter the target's status: the record still says Walking and both
        // times are untouched. The destination is held in WalkingTargetStatus.
        Assert.Equal((AIStatus.Walking, now + 3600, now - 1), (Game.AI.Status, Game.AI.TravelBehaviourChangeTime, Game.AI.HomeBehaviourChangeTime));
        Assert.Equal(AIStatus.Calling, Game.WalkingTargetStatus);
        Assert.Single(walking);
    }

    /// <summary>
    /// There are eight sectors of 45 degrees, counted from the right through up. In the last row
    /// the angle is about -2.9, that is 357.1; 357.1 / 45 = 7.94 rounds to 8, which wraps to 0.
    /// </summary>
    [Theory]
    // direction, walking animation and yaw, swimming animation and yaw
    [InlineData(1f, 0f, "side-run", 180f, "swim-run2", 180f)]
    [InlineData(1f, 1f, "backhalfside-run", 180f, "swim-run2", 180f)]
    [InlineData(0f, 1f, "back-run", 0f, "swim-run2", 0f)]
    [InlineData(-1f, 1f, "backhalfside-run", 0f, "swim-run2", 0f)]
    [InlineData(-1f, 0f, "halfside-run", 0f, "swim-run2", 0f)]
    [InlineData(-1f, -1f, "halfside-run", 0f, "swim-run", 0f)]
    [InlineData(0f, -1f, "front-run", 0f, "swim-run", 180f)]
    [InlineData(1f, -1f, "halfside-run", 180f, "swim-run", 180f)]
    [InlineData(10f, -0.5f, "side-run", 180f, "swim-run2", 180f)] // just below the right: still sector 0
    public void The_direction_of_a_move_picks_the_animation_and_the_turn_of_its_sector(float dx, float dy, string walk, float walkYaw, string swim, float swimYaw)
    {
        var (scene, _) = Open();
        using var _ = scene;
        var direction = new Vector3(dx, dy, 0f);

        Assert.Equal(walkYaw, Apply(swimming: false));
        Assert.Equal(walk, Current(scene).AnimationName);
        Assert.Equal(swimYaw, Apply(swimming: true));
        Assert.Equal(swim, Current(scene).AnimationName);
        Assert.True(Current(scene).Loop);

        float Apply(bool swimming)
        {
            // A previous sector of -1 matches none of the eight, so animation and yaw are applied.
            // The second call passes the sector just returned and must leave the playback entry
            // alone, or a steady move would restart its animation each frame.
            var sector = PetMotion.ApplySector(scene.Pet, direction, -1, swimming);
            var before = Current(scene);
            Assert.Equal(sector, PetMotion.ApplySector(scene.Pet, direction, sector, swimming));
            Assert.Same(before, Current(scene)); // the same sector again changes nothing
            return MathF.Round(scene.Yaw);
        }
    }

    /// <summary>
    /// The angle is brought into 0 to 360, divided by 45 and rounded with ties to even: 67.5 / 45 =
    /// 1.5 gives 2, and 112.5 / 45 = 2.5 gives 2 as well. An odd sector therefore never wins a tie.
    /// </summary>
    [Theory]
    [InlineData(22.5f, 0)] // halves go to the even sector
    [InlineData(67.5f, 2)]
    [InlineData(112.5f, 2)]
    [InlineData(157.5f, 4)]
    [InlineData(-22.5f, 0)] // 337.5: 7.5 rounds to 8, that is 0
    [InlineData(-157.5f, 4)] // 202.5
    [InlineData(-90f, 6)]
    public void Sectors_round_halves_to_even(float degrees, int sector) => Assert.Equal(sector, PetMotion.SectorOfAngle(degrees));

    [Fact]
    public void A_swim_patrols_the_pool_points_in_turn_until_the_period_ends_then_swims_back_and_ends_exactly_on_its_spot()
    {
        var (scene, _) = Open(new BTAISwimmingAction { aiStatus = 4 });
        using var _ = scene;
        var now = GameWorld.Now;
        Game.UpdateAIInfo(AIStatus.Swimming, now + 3600, now + 30);
        var points = scene.Home.GetSwimmingPoints().Select(p => p.Position).ToList();
        Assert.True(points.Count >= 3);

        scene.Pet.EnableBehavior();
        var visits = new List<int>();
        while (GameWorld.Now < now + 30)
        {
            scene.Game.Host.Step();
            // A point counts when the pet stands exactly on it at the end of a frame, and staying
            // there for further frames adds nothing.
            var at = points.FindIndex(p => p == scene.Position);
            if (at >= 0 && (visits.Count == 0 || visits[^1] != at)) visits.Add(at);
        }

        // More visits than points plus one means that the patrol has wrapped round; with three
        // points the order must be 0, 1, 2, 0, 1 and so on.
        Assert.True(visits.Count > points.Count + 1);
        Assert.Equal(Enumerable.Range(0, visits.Count).Select(i => i % points.Count), visits);

        // The period is over: back to the spot, Running until the pet stands exactly on it.
        var spot = scene.SpotOf(AIStatus.Swimming);
        // Checked before each step: the frame that brings the pet onto the spot must also end the
        // task, so standing there while it still runs fails.
        while (scene.Running<BTAISwimmingAction>())
        {
            Assert.False(scene.Position == spot);
            scene.Game.Host.Step();
        }

        Assert.True(scene.Position == spot);
        Assert.True(scene.Running<Hold>());
        Assert.Contains(Current(scene).AnimationName, new[] { "swim-run", "swim-run2" });
    }

    [Theory]
    // status, departure (or return) from now, the result, and the record after the conditional ended
    [InlineData(AIStatus.Reading, 600, TaskResult.Failure, "unchanged")] // at home, departure ahead
    [InlineData(AIStatus.Traveling, 600, TaskResult.Success, "unchanged")] // a trip under way
    [InlineData(AIStatus.Traveling, -60, TaskResult.Failure, "new stay")] // a return passed while no trip ran: no reward
    [InlineData(AIStatus.None, 0, TaskResult.Failure, "new stay")] // just back
    [InlineData(AIStatus.Calling, -5, TaskResult.Failure, "new stay")] // a departure left in the past
    public void IsTraveling_lets_a_trip_go_on_and_its_end_starts_the_stay_after_a_return(AIStatus status, int offset, TaskResult result, string after)
    {
        var (scene, random) = Open(new IsTraveling());
        using var _ = scene;
        var now = GameWorld.Now;
        // An offset of 0 means a time that is not set, so it is stored as 0 and not as the present
        // second.
        var when = offset == 0 ? 0 : now + offset;
        Game.UpdateAIInfo(status, when, 77);
        // The scripted stay is 100 minutes, so a new stay ends 100 * 60 = 6000 seconds after the
        // frame that ran.
        random.Normal(180, 40, 100);
        var coins = Game.GetTravelRewardCoinCount();

        scene.Pet.EnableBehavior();
        scene.Game.Host.Step();
        var ran = GameWorld.Now;

        Assert.Equal(result == TaskResult.Success, scene.Running<Hold>());
        var expected = after == "unchanged" ? (status, when, 77L) : (AIStatus.None, ran + 6000, 77L);
        Assert.Equal(expected, (Game.AI.Status, Game.AI.TravelBehaviourChangeTime, Game.AI.HomeBehaviourChangeTime));
        Assert.Equal(coins, Game.GetTravelRewardCoinCount());
    }
}
