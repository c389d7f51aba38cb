/*
 * Runs the pet's behaviour tree through 86400 simulated seconds and checks what it did. DayWatch
 * steps the scene, compares the live pet record with the saved one after each frame, and turns
 * changes of the running task into Behaviour, Walk and Trip entries. When the day is over the test
 * closes the watch and checks those entries for animations, durations, positions and rewards. The
 * watch depends on the order inside its Step, because it assigns animations, positions and rewards
 * by comparing one frame with the one before.
 */
using System.Collections;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Game.AI.BT;
using Kestova.Guide;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Routines;
using Kestova.Tests.Support;

namespace Kestova.Tests.World;

/// <summary>A pet left to its tree for a whole simulated day, watched frame by frame.</summary>
public class PetDayTests
{
    /// <summary>
    /// The loop animations each home behaviour may play. The test looks a status up by index, so a
    /// home behaviour without an entry here fails with a missing key.
    /// </summary>
    private static readonly Dictionary<AIStatus, string[]> LoopAnimations = new()
    {
        [AIStatus.Calling] = new[] { "halfside-phone-idle1", "halfside-phone-idle2" },
        [AIStatus.Sleeping] = new[] { "sleep2", "sleep3", "sleep4", "sleep5", "sleep6", "sleep7" },
        [AIStatus.Swimming] = new[] { "swim-run", "swim-run2" },
        [AIStatus.Drinking] = new[] { "halfside-juice-idle" },
        [AIStatus.Reading] = new[] { "halfside-book-idle" },
    };

    private static readonly string[] RunAnimations = { "side-run", "backhalfside-run", "back-run", "halfside-run", "front-run" };

    private static GameComponent Game => GameEntry.Game;

    /// <summary>
    /// Waits on a condition that never becomes true, so the guide part that runs it never finishes
    /// and no later part follows.
    /// </summary>
    private static IEnumerator Held()
    {
        yield return new WaitUntil(() => false);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(7)] // a departure falls due in the second a behaviour ends
    public void A_pet_lives_a_day_by_its_tree_with_walks_home_behaviours_and_trips_and_its_saved_record_always_matches(int seed)
    {
        using var scene = PetScene.Open(new GameHost(seed: seed));
        // A return from a trip starts the home scene's hand-out, which waits on the start-up tutorial (this player is
        // past its first part only): its next part is held here, so that it plays nothing over the pet's day.
        GameEntry.Guide.Controller.PutFirst(new StandInGuideScript(GuidePart.SetPlayerName, _ => Held()));
        // Four frames make one simulated second. Saved times are whole seconds, which is why the
        // checks below allow about a second of delay.
        scene.Game.Host.FrameLength = 0.25f;
        // Drops the lines written while the scene opened, so the warning check below covers the
        // simulated day alone.
        scene.Game.Log.Clear();
        var day = new DayWatch(scene);
        var end = GameWorld.Now + 86400;
        while (GameWorld.Now < end) day.Step();
        // Ends whatever is still running, so a loop cut off by the end of the day also gets its
        // end time.
        day.Close();

        Assert.Empty(scene.Game.Host.Exceptions);
        Assert.DoesNotContain(scene.Game.Log.Lines, l => l.Level >= LogLevel.Warning);

        // Every home behaviour: its entry, its loop on its spot for the drawn period, its exit.
        var behaviours = day.Behaviours();
        // Both sides are sorted and repeats removed: the day must show each home behaviour at
        // least once and no other, in whatever order.
        Assert.Equal(PetBehaviourTree.HomeBehaviours.OrderBy(s => s), behaviours.Select(b => b.Status).Distinct().OrderBy(s => s));
        foreach (var b in behaviours)
        {
            Assert.Equal(new[] { b.Entry.AnimationName }, b.EntryAnimations);
            Assert.NotEmpty(b.LoopAnimations);
            Assert.All(b.LoopAnimations, name => Assert.Contains(name, LoopAnimations[b.Status]));
            // A period is drawn in whole minutes, from 5 to 20.
            Assert.InRange(b.Period, 300, 1200);
            Assert.Equal(0, b.Period % 60);
            if (b.Exit == null) continue; // left on a trip in the middle
            Assert.Equal(new[] { b.Exit.AnimationName }, b.ExitAnimations);
            // The loop ends when the period does (swimming after the swim back to its spot).
            Assert.InRange(b.LoopEnd - b.PeriodEnd, 0, b.Status == AIStatus.Swimming ? 8 : 1);
        }

        // Even periods of 20 minutes would fit 72 times into a day, so 30 finished behaviours
        // leave room for walks and trips.
        Assert.True(behaviours.Count(b => b.Exit != null) >= 30, $"{behaviours.Count} behaviours in a day.");

        // Walks: along the path between the two spots, past every waypoint, ending on the target's spot.
        Assert.NotEmpty(day.Walks);
        foreach (var walk in day.Walks)
        {
            Assert.NotEmpty(walk.Path);
            Assert.Equal(scene.SpotOf(walk.From), walk.Path[0]);
            Assert.Equal(scene.SpotOf(walk.To), walk.Path[^1]);
            // A walk broken off by a departure need not reach its later waypoints, so just its
            // planned path is checked.
            if (walk.LeftOnATrip) continue;
            Assert.All(walk.ClosestApproach, d => Assert.True(d < PetMotion.ArriveDistance, $"A waypoint was passed {d} away."));
            // The end must match the spot exactly, while the waypoints on the way need only be
            // passed within the arrive distance.
            Assert.True(walk.EndPosition == walk.Path[^1]);
            Assert.All(walk.Animations, name => Assert.Contains(name, RunAnimations));
        }

        // Trips: each leaves at its saved departure and comes back at its saved return, with its reward booked once.
        Assert.True(day.Trips.Count >= 2, $"{day.Trips.Count} trips in a day.");
        // The game's own counter must have grown by one for each trip the watch saw.
        Assert.Equal(day.Trips.Count, day.TravelCountGain);
        foreach (var trip in day.Trips)
        {
            Assert.InRange(trip.LeftAt - trip.DueToLeave, 0, 1);
            Assert.Equal(trip.Duration, trip.DueBack - trip.LeftAt);
            // A trip still under way when the day ends has no return and no reward to check.
            if (trip.BackAt == null) continue;
            Assert.InRange(trip.BackAt.Value - trip.DueBack, 0, 1);
            Assert.Equal(trip.Destination.BaseRewardCoin, trip.CoinsBooked);
            Assert.Equal(1, trip.PhotosBooked);
        }

        Assert.Equal(day.Trips.Sum(t => t.CoinsBooked), Game.GetTravelRewardCoinCount());
    }

    /// <summary>
    /// One stay at a home spot. Period is the time left when the entry began and PeriodEnd the
    /// saved second it runs to; Exit stays null when a trip cuts the stay short or the day ends
    /// first.
    /// </summary>
    private sealed record Behaviour(AIStatus Status, BTAIEntryAction Entry, long Period, long PeriodEnd, List<string> EntryAnimations)
    {
        public List<string> LoopAnimations { get; } = new();

        public long LoopEnd { get; set; }

        public BTAIExitAction? Exit { get; set; }

        public List<string> ExitAnimations { get; } = new();
    }

    private sealed class Walk(AIStatus from, AIStatus to, List<Vector3> path)
    {
        public AIStatus From { get; } = from;

        public AIStatus To { get; } = to;

        public List<Vector3> Path { get; } = path;

        /// <summary>
        /// Runs parallel to Path. Starting from the largest float lets the first measured distance
        /// replace it.
        /// </summary>
        public float[] ClosestApproach { get; } = path.Select(_ => float.MaxValue).ToArray();

        public List<string> Animations { get; } = new();

        public Vector3 EndPosition { get; set; }

        public bool LeftOnATrip { get; set; }
    }

    /// <summary>
    /// One trip, with times in Unix seconds. DueToLeave is the departure saved before the pet left,
    /// and DueBack is the return time that replaced it in the same field of the pet record.
    /// </summary>
    private sealed class Trip(long dueToLeave, long leftAt, long dueBack, long duration, DRTravelAttractionConfig destination)
    {
        public long DueToLeave { get; } = dueToLeave;

        public long LeftAt { get; } = leftAt;

        public long DueBack { get; } = dueBack;

        public long Duration { get; } = duration;

        public DRTravelAttractionConfig Destination { get; } = destination;

        public long? BackAt { get; set; }

        public int CoinsBooked { get; set; }

        public int PhotosBooked { get; set; }
    }

    /// <summary>
    /// Steps the scene a frame at a time; after each frame it checks the saved pet record against the live one and
    /// against the task that runs, and follows the walks, behaviours and trips.
    /// </summary>
    private sealed class DayWatch
    {
        private readonly PetScene _scene;
        private readonly List<object> _episodes = new();
        private readonly int _travelCountAtStart;
        /// <summary>
        /// The task seen at the end of the previous step; a different object in the tree means that
        /// one task ended and another began.
        /// </summary>
        private TreeTask? _task;
        /// <summary>
        /// The pet record as it was one frame ago. A change of task is seen after the record has
        /// moved on, so the old status and departure time have to come from here.
        /// </summary>
        private AIInfo _before;
        private int _coins;
        private int _photos;
        /// <summary>
        /// Index of the next entry in the scene's list of started animations that has not been
        /// assigned yet.
        /// </summary>
        private int _animationsSeen;
        private Walk? _walk;
        /// <summary>
        /// The stay entered last. It remains set after its exit, so late exit animations still
        /// reach it, until another entry replaces it.
        /// </summary>
        private Behaviour? _behaviour;
        private Trip? _trip;
        /// <summary>
        /// The trip that has ended but whose reward has not been seen yet.
        /// </summary>
        private Trip? _awaitingReward;

        public DayWatch(PetScene scene)
        {
            _scene = scene;
            _travelCountAtStart = Game.GetTravelCount();
            _before = Copy(Game.AI);
        }

        public List<Walk> Walks { get; } = new();

        public List<Trip> Trips { get; } = new();

        public int TravelCountGain => Game.GetTravelCount() - _travelCountAtStart;

        public List<Behaviour> Behaviours() => _episodes.OfType<Behaviour>().ToList();

        /// <summary>
        /// The order matters. Rewards are checked before the task change, so a reward has to show
        /// up in a later frame than the return it belongs to. The copy of the record is renewed
        /// last, because Change still needs the previous frame's values.
        /// </summary>
        public void Step()
        {
            _scene.Game.Host.Step();
            var now = GameWorld.Now;
            var ai = Game.AI;
            CheckSavedRecord(ai, now);
            CheckRewards();
            // An animation is started in the frame after the task asked for it, so it belongs to the task seen before.
            TakeAnimations();
            FollowWalk();
            var task = _scene.Tree.RunningTask;
            if (!ReferenceEquals(task, _task)) Change(task, now, ai);
            // The call before Change measured the old walk up to its last position; this one gives
            // a walk that has just begun its starting position.
            FollowWalk();
            _before = Copy(ai);
        }

        public void Close() => Change(null, GameWorld.Now, Game.AI);

        private void CheckSavedRecord(AIInfo ai, long now)
        {
            var saved = GameEntry.Setting.GetObject<AIInfo>("aiInfo")!;
            Assert.Equal((ai.Status, ai.HomeBehaviourChangeTime, ai.TravelBehaviourChangeTime), (saved.Status, saved.HomeBehaviourChangeTime, saved.TravelBehaviourChangeTime));
            var atHome = ai.Status != AIStatus.Traveling;
            // The saved departure may lie one second behind, since the pet leaves in the frame
            // after it falls due.
            if (atHome && ai.Status != AIStatus.None) Assert.True(ai.TravelBehaviourChangeTime >= now - 1, $"At home as {ai.Status} with the departure {ai.TravelBehaviourChangeTime} behind {now}.");
            // A stay at home keeps its departure time until the pet leaves: no departure is ever replaced.
            if (atHome && _before.Status != AIStatus.Traveling && _before.TravelBehaviourChangeTime != 0) Assert.Equal(_before.TravelBehaviourChangeTime, ai.TravelBehaviourChangeTime);
            // Each kind of task has a status, and some a time limit, that the record must show
            // while it runs; other tasks pass unchecked.
            switch (_scene.Tree.RunningTask)
            {
                case BTAIWalkingAction:
                    Assert.Equal(AIStatus.Walking, ai.Status);
                    break;
                case BTAIEntryAction entry:
                    Assert.Equal(entry.Status, ai.Status);
                    Assert.True(ai.HomeBehaviourChangeTime > now);
                    break;
                case BTHomeAction home:
                    Assert.Equal((AIStatus)home.aiStatus.Value, ai.Status);
                    // Swimming is left out of both checks: the pet moves about while it swims, and
                    // has to return to its spot after the period ends.
                    if (ai.Status != AIStatus.Swimming) Assert.True(_scene.Position == _scene.SpotOf(ai.Status));
                    if (ai.Status != AIStatus.Swimming) Assert.True(now <= ai.HomeBehaviourChangeTime + 1);
                    break;
                case BTAIExitAction:
                    Assert.Contains(ai.Status, PetBehaviourTree.HomeBehaviours);
                    break;
                case BTTravelAction:
                    Assert.Equal(AIStatus.Traveling, ai.Status);
                    Assert.True(now <= ai.TravelBehaviourChangeTime + 1);
                    break;
            }
        }

        private void CheckRewards()
        {
            var coins = Game.GetTravelRewardCoinCount();
            var photos = Game.GetTravelRewardPhotoInfo().Count;
            if (coins == _coins && photos == _photos) return;
            // A change in coins or photos without a returned trip waiting fails here. The trip is
            // cleared below, so a second booking for it would fail too.
            Assert.NotNull(_awaitingReward);
            _awaitingReward.CoinsBooked += coins - _coins;
            _awaitingReward.PhotosBooked += photos - _photos;
            _awaitingReward = null;
            (_coins, _photos) = (coins, photos);
        }

        /// <summary>
        /// First closes what the old task had open, then opens an entry for the new one. A null
        /// task only closes.
        /// </summary>
        private void Change(TreeTask? task, long now, AIInfo ai)
        {
            switch (_task)
            {
                case BTAIWalkingAction:
                    _walk!.EndPosition = _scene.Position;
                    _walk.LeftOnATrip = task is BTTravelAction;
                    _walk = null;
                    break;
                case BTHomeAction when _behaviour != null:
                    _behaviour.LoopEnd = now;
                    break;
                // If the record still says Traveling, the pet is not back, so the trip stays open
                // and BackAt stays null.
                case BTTravelAction when ai.Status != AIStatus.Traveling:
                    _trip!.BackAt = now;
                    _awaitingReward = _trip;
                    _trip = null;
                    break;
            }

            switch (task)
            {
                case BTAIWalkingAction walking:
                    var to = (AIStatus)walking.aiStatus.Value;
                    // The record already reads Walking in this frame, so the starting spot comes
                    // from the status one frame earlier.
                    _walk = new Walk(_before.Status, to, _scene.Home.GetPathPoint((int)_before.Status, (int)to).Select(t => t.Position).ToList());
                    Walks.Add(_walk);
                    break;
                case BTAIEntryAction entry:
                    // Time left at the entry: a change time 600 seconds ahead gives a period of
                    // 600, which is ten minutes.
                    _behaviour = new Behaviour(entry.Status, entry, ai.HomeBehaviourChangeTime - now, ai.HomeBehaviourChangeTime, new List<string>());
                    _episodes.Add(_behaviour);
                    break;
                case BTAIExitAction exit:
                    if (_behaviour != null) _behaviour.Exit = exit;
                    break;
                // Opens a trip only on the step into Traveling. By now the field for the departure
                // holds the return time, so the departure is read from the previous frame.
                case BTTravelAction when _before.Status != AIStatus.Traveling:
                    _trip = new Trip(_before.TravelBehaviourChangeTime, now, ai.TravelBehaviourChangeTime, Game.GetTravelStartTime(), Game.GetCurrentTravelAttractionInfo()!);
                    Trips.Add(_trip);
                    // A stay without an exit was cut short. Letting go of it keeps animations
                    // started during the trip from counting as its loops.
                    if (_behaviour is { Exit: null }) _behaviour = null;
                    break;
            }

            _task = task;
        }

        /// <summary>
        /// Keeps the smallest distance to each waypoint. Positions are sampled once a frame, so a
        /// waypoint passed between two frames shows a small distance and not zero.
        /// </summary>
        private void FollowWalk()
        {
            if (_walk == null) return;
            var at = _scene.Position;
            for (var i = 0; i < _walk.Path.Count; i++) _walk.ClosestApproach[i] = Math.Min(_walk.ClosestApproach[i], Vector3.Distance(at, _walk.Path[i]));
        }

        /// <summary>
        /// A walk takes every animation while it lasts. Otherwise the first one after an entry is
        /// the entry animation, those after it are loops, and once an exit has begun they are exit
        /// animations. An animation that belongs to neither is skipped but still counts as seen.
        /// </summary>
        private void TakeAnimations()
        {
            var started = _scene.Started;
            for (; _animationsSeen < started.Count; _animationsSeen++)
            {
                var name = started[_animationsSeen].Name;
                if (_walk != null) _walk.Animations.Add(name);
                else if (_behaviour == null) continue;
                else if (_behaviour.EntryAnimations.Count == 0) _behaviour.EntryAnimations.Add(name);
                else if (_behaviour.Exit != null) _behaviour.ExitAnimations.Add(name);
                else _behaviour.LoopAnimations.Add(name);
            }
        }

        /// <summary>
        /// Copies the three fields the watch compares, so later changes to the live record cannot
        /// alter the previous frame's values.
        /// </summary>
        private static AIInfo Copy(AIInfo ai) => new()
        {
            Status = ai.Status,
            HomeBehaviourChangeTime = ai.HomeBehaviourChangeTime,
            TravelBehaviourChangeTime = ai.TravelBehaviourChangeTime,
        };
    }
}
