using System.Globalization;
using Kestova.Boot;
using Kestova.Currency;
using Kestova.Game.AI;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Tests.Support;
using Kestova.Procedure;
using Kestova.Tests.Support;

namespace Kestova.Tests.World;

/// <summary>
/// Coming back to the app: the real boot, home scene, pet tree, controller and catch-up. A resume from the
/// background must leave the pet, its schedule and the rewards exactly as a cold start after the same absence does.
/// </summary>
public class PetResumeTests
{
    private const int FirstTripId = 45;
    private const int StartGold = 100;
    private const int Left = 600; // what is left of the stay or of the trip when the app is left

    // A start waits for the SDK checks on worker threads: its frames are paced by the wall clock so that the game
    // time a boot takes does not grow with how fast frames run (and the cold start's times stay near the warm's).
    private static readonly TimeSpan BootTimeout = TimeSpan.FromSeconds(60);

    // The second the scene starts from: the app was last left then.
    private static readonly DateTimeOffset Opened = GameWorld.Morning;

    /// <summary>What the run booked and where the pet ended up, compared between a warm resume and a cold start.</summary>
    private sealed record Outcome(int Coins, string Photos, int TravelCount, string Trips, AIStatus Status, long TravelTime, long HomeTime, bool AtHomeShown)
    {
        public static Outcome Read()
        {
            var game = GameEntry.Game;
            var pet = SceneObject.FindComponent<AIController>()!;
            var home = new[] { pet.aiTavlet, pet.deskLamp, pet.suitcase }.Select(o => o!.ActiveSelf).Distinct().Single();
            return new Outcome(
                GameEntry.Currency.Get(CurrencyType.Gold, 1) - StartGold + game.GetTravelRewardCoinCount(),
                string.Join(",", GameWorld.PaidTrips()),
                game.GetTravelCount(),
                string.Join(",", game.GetTraveledAttractionIds() ?? new List<int>()),
                game.AI.Status,
                game.AI.TravelBehaviourChangeTime,
                game.AI.HomeBehaviourChangeTime,
                home);
        }

        /// <summary>The attraction of each trip paid: each return books one photo of its attraction.</summary>
        public string[] Paid => Photos.Length == 0 ? Array.Empty<string>() : Photos.Split(',');

        public int TripsTaken => Trips.Length == 0 ? 0 : Trips.Split(',').Length;
    }

    public static TheoryData<AIStatus, int> Absences => new()
    {
        { AIStatus.Traveling, 300 }, // back after the app comes back
        { AIStatus.Traveling, 3600 }, // back while the app is away
        { AIStatus.Traveling, 180000 }, // back within the twelve hours replayed of a longer absence
        { AIStatus.Reading, 300 }, // leaves after the app comes back
        { AIStatus.Reading, 3600 }, // leaves while the app is away
        { AIStatus.Reading, 180000 },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void A_resume_books_and_schedules_exactly_what_a_cold_start_after_the_same_absence_does(AIStatus status, int away)
    {
        // Long enough after the return for a trip or countdown begun before the absence to end on engine time.
        var until = Opened.ToUnixTimeSeconds() + away + Left + 300;

        Outcome warm;
        long warmCatchUp;
        using (var game = OpenHome(status))
        {
            game.Host.Away(TimeSpan.FromSeconds(away));
            warmCatchUp = GameWorld.Now;
            warm = RunOn(game, until);
        }

        Outcome cold;
        long coldCatchUp = 0;
        using (var first = OpenHome(status))
        {
            first.Host.Quit();
            first.Clock.Advance(TimeSpan.FromSeconds(away));
            using var second = first.Restart();
            // The cold start catches up when it initialises the game's data; how long the boot took before that
            // depends on the machine's load, so the schedules are compared from the second each run caught up.
            GameEntry.Procedure.Machine!.StateEntering += s =>
            {
                if (s is ProcedureInitData) coldCatchUp = GameWorld.Now;
            };
            Assert.True(second.Host.RunUntilByWallClock(PetLives, BootTimeout), "the second start did not reach the pet's home");
            cold = RunOn(second, until);
        }

        // The same bookings and the same pet, its times counted from the second of its catch-up.
        Assert.Equal(cold with { TravelTime = 0, HomeTime = 0 }, warm with { TravelTime = 0, HomeTime = 0 });
        var shift = coldCatchUp - warmCatchUp;
        AssertSameSecond(warm.TravelTime, cold.TravelTime, shift);
        AssertSameSecond(warm.HomeTime, cold.HomeTime, shift);
        Assert.Equal(warm.Status != AIStatus.Traveling, warm.AtHomeShown);
        // No trip is paid twice, and the pet never starts a trip before the last one was paid.
        Assert.Equal(warm.Paid.Distinct().Count(), warm.Paid.Length);
        Assert.InRange(warm.TripsTaken, warm.Paid.Length, warm.Paid.Length + 1);
        if (status == AIStatus.Traveling) Assert.Equal(FirstTripId.ToString(CultureInfo.InvariantCulture), warm.Paid[0]);
    }

    /// <summary>A time that is set is the same second once moved by <paramref name="shift"/>, give or take a frame's rounding.</summary>
    private static void AssertSameSecond(long warm, long cold, long shift)
    {
        Assert.Equal(warm == 0, cold == 0);
        if (warm != 0) Assert.InRange(warm + shift - cold, -2, 2);
    }

    private static bool PetLives() =>
        GameEntry.Procedure.CurrentProcedure is ProcedureMain && SceneObject.FindComponent<AIController>()?.aiBT?.State == TreeState.Running;

    /// <summary>
    /// A player past the tutorial whose pet, when the app was last left at <see cref="Opened"/>, had <see cref="Left"/>
    /// seconds left of its trip to the first attraction, or of its stay at home reading; booted to the home scene.
    /// </summary>
    private static GameHost OpenHome(AIStatus status)
    {
        var q = Opened.ToUnixTimeSeconds();
        var pet = new AIInfo
        {
            Id = 1,
            Name = "Tavlet",
            AvatarId = 1,
            Level = 1,
            Status = status,
            HomeBehaviourChangeTime = q + (status == AIStatus.Traveling ? 0 : 400),
            TravelBehaviourChangeTime = q + Left,
        };
        var folder = new TempFolder();
        GameWorld.WriteReturningPlayer(folder.Path, pet, q, status == AIStatus.Traveling ? new[] { FirstTripId } : Array.Empty<int>());
        var game = new GameHost(folder, new ManualDeviceClock(Opened, GameHost.TestZone), boot: new BootOptions());
        Assert.True(game.Host.RunUntilByWallClock(PetLives, BootTimeout), "the start did not reach the pet's home");
        return game;
    }

    private static Outcome RunOn(GameHost game, long until)
    {
        game.Host.FrameLength = 0.5f;
        Assert.True(game.Host.RunUntilByGameClock(() => GameWorld.Now >= until, until - GameWorld.Now + 10));
        Assert.Empty(game.Host.Exceptions);
        return Outcome.Read();
    }
}
