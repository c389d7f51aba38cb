/*
 * Checks the arithmetic and the bookkeeping of trips: how long the pet stays, what it does at
 * home, where it goes, how long that takes and what it brings back. The random source is scripted,
 * so a test queues the numbers, calls the game and then compares both the result and the bounds it
 * asked for. Where props matter they are packed first, the departure step of the suitcase follows,
 * and only then is a destination drawn or a reward booked. Results are read back through the game,
 * the props and the settings.
 */
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Logging;
using Kestova.Props;
using Kestova.Tests.Support;

namespace Kestova.Tests.World;

/// <summary>
/// The scripted numbers are handed out in the order they were queued. A change to the number or
/// order of draws in the game therefore shifts what the later calls receive, and the values here
/// have to follow it.
/// </summary>
public class TravelTests
{
    private static GameComponent Game => GameEntry.Game;

    /// <summary>
    /// The two numbers make one normal value, sqrt(-2 ln u1) x cos(2 pi u2). The rows fit a stay of
    /// mean 180 and deviation 40 minutes, kept within 20 to 360, and a home period of mean 10 and
    /// deviation 10, kept within 5 to 20. For 0.6 and 0 the normal value is 1.011, which gives 180
    /// + 40.43 = 220.43 minutes, rounded up to 221 or 13260 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 10800, 600)] // ln 1 = 0: the means
    [InlineData(0f, 0.5f, 1200, 300)] // minus infinity: the lower bounds
    [InlineData(0f, 0f, 21600, 1200)] // plus infinity: the upper bounds
    [InlineData(0.6f, 0f, 13260, 1200)] // 220.43 min rounds up to 221; 20.11 to 21, clamped to 20
    [InlineData(0.6f, 0.5f, 8400, 300)] // 139.57 rounds up to 140; -0.11 to 0, clamped to 5
    public void Stays_and_home_periods_are_normal_draws_rounded_up_to_minutes_and_clamped(float u1, float u2, long staySeconds, long homeSeconds)
    {
        var (game, random) = GameWorld.StartScripted();
        using var _ = game;
        // Each duration takes two numbers, so the pair is queued twice. The check for none pending
        // shows that neither call drew more or fewer.
        random.Floats(u1, u2, u1, u2);
        Assert.Equal(staySeconds, Game.GetStayHomeDuration());
        Assert.Equal(homeSeconds, Game.GetHomeBehaviourDuration());
        Assert.Equal(0, random.PendingFloats);
    }

    /// <summary>
    /// Travelling is not a home behaviour, so excluding it leaves all five choices. Excluding one
    /// of the five removes it before the draw: without Reading the draw runs over 0 to 3, and 3
    /// gives Drinking.
    /// </summary>
    [Theory]
    [InlineData(AIStatus.Traveling, 0, AIStatus.Calling, 5)]
    [InlineData(AIStatus.Traveling, 4, AIStatus.Reading, 5)]
    [InlineData(AIStatus.Sleeping, 1, AIStatus.Swimming, 4)]
    [InlineData(AIStatus.Reading, 3, AIStatus.Drinking, 4)]
    public void A_home_behaviour_is_drawn_among_the_five_but_the_excluded_one(AIStatus exclude, int draw, AIStatus expected, int choices)
    {
        var (game, random) = GameWorld.StartScripted();
        using var _ = game;
        random.Ints(draw);
        Assert.Equal(expected, Game.RandomHomeBehaviour(exclude));
        Assert.Equal((0, choices), random.IntDraws.Single());
    }

    /// <summary>
    /// The type is chosen by where the draw falls in the summed weights. Without toys they add up
    /// to 120; the boots add 8 for Nature and 7 for Mountain, which makes 135. Nature then covers 0
    /// to 37, so 37 still picks attraction 50 and 38 already picks one of the next type. Draws 109
    /// and 110 test another such edge.
    /// </summary>
    [Theory]
    // toys packed, weight draw, total weight, attraction drawn (the first reachable of its type)
    [InlineData(new int[0], 119, 120, 42)]
    [InlineData(new[] { 2 }, 37, 135, 50)] // boots: Nature 1.25 x 30 = 37.5 rounds to 38, Mountain 1.5 x 15 = 22.5 to 22
    [InlineData(new[] { 2 }, 38, 135, 41)]
    [InlineData(new[] { 2 }, 109, 135, 45)]
    [InlineData(new[] { 2 }, 110, 135, 42)]
    [InlineData(new[] { 1, 1 }, 99, 140, 49)] // two beach balls: Beach 2 x 20 = 40
    public void Toys_raise_the_weights_of_their_attraction_types_rounded_halves_to_even(int[] toys, int weightDraw, int totalWeight, int attraction)
    {
        var (game, random) = GameWorld.StartScripted();
        using var _ = game;
        GameWorld.Pack(toys.Select(id => (PropsType.Toy, id)).ToArray());
        GameEntry.Props.OnGoTravelClearSuitcase();
        // The first number picks the type by weight, the second the place within that type.
        random.Ints(weightDraw, 0);

        var destination = Game.RandomDestinationAttraction()!;
        Assert.Equal(attraction, destination.Id);
        Assert.Equal((0, totalWeight), random.IntDraws[0]);
        // Drawing a destination also records it: it becomes the current attraction and joins the
        // visited list.
        Assert.Equal(attraction, Game.GetCurrentTravelAttractionInfo()!.Id);
        Assert.Equal(new[] { attraction }, Game.GetTraveledAttractionIds());
    }

    [Theory]
    // ticket, weight draw (type), attraction draw, attraction, minute bounds drawn, minutes, ticket used up
    [InlineData(4, 80, 0, 45, 15, 45, 20, true)] // plane to the mountains: Fuji takes it at 0.5 x [30, 90)
    [InlineData(1, 30, 0, 41, 81, 216, 81, true)] // bus: every attraction reachable with 1 takes it, Eiffel at 0.9 x [90, 240)
    [InlineData(3, 100, 4, 59, 180, 420, 200, false)] // ship: no historic attraction takes it, so none is shortened
    public void A_packed_ticket_steers_the_destination_and_shortens_the_trip_when_the_attraction_takes_it(
        int ticket, int weightDraw, int attractionDraw, int attraction, int lo, int hi, int minutes, bool usedUp)
    {
        var (game, random) = GameWorld.StartScripted();
        using var _ = game;
        GameWorld.Pack((PropsType.Ticket, ticket));
        GameEntry.Props.OnGoTravelClearSuitcase();
        // Type, attraction and minutes are drawn in this order, the last one only when the
        // duration is asked for.
        random.Ints(weightDraw, attractionDraw, minutes);

        var destination = Game.RandomDestinationAttraction();
        Assert.Equal(attraction, destination!.Id);
        Assert.Equal(minutes * 60L, Game.GetTravelDuration(destination));
        // The bounds of the latest draw show whether the ticket shortened the trip: halving 30 to
        // 90 minutes gives 15 to 45, while the ship leaves its 180 to 420 as they are.
        Assert.Equal((lo, hi), random.IntDraws[^1]);
        // A ticket that was taken disappears from both the suitcase and the owned props; one that
        // was not taken stays in both.
        Assert.Equal(usedUp ? (int?)null : ticket, GameEntry.Props.GetSuitcaseUsingTicketInfo()?.Id);
        Assert.Equal(usedUp ? 0 : 1, GameEntry.Props.GetOwnedPropsCount(PropsType.Ticket, ticket));
        // Working out the duration also stores it, and this getter returns the stored length in
        // seconds.
        Assert.Equal(minutes * 60L, Game.GetTravelStartTime());
    }

    [Fact]
    public void A_trip_without_a_destination_is_drawn_from_the_stay_at_home_bounds_with_an_error()
    {
        var (game, random) = GameWorld.StartScripted();
        using var _ = game;
        // The draw is in minutes and the result in seconds, so 30 becomes 1800.
        random.Ints(30);
        Assert.Equal(1800, Game.GetTravelDuration(null));
        Assert.Equal((20, 360), random.IntDraws.Single());
        Assert.True(game.Log.Contains(LogLevel.Error, "A trip has no destination"));
    }

    /// <summary>
    /// The food bonuses are added to 1, not multiplied with each other, and the sum times the
    /// attraction's base coins is rounded up. Without food the base of 70 for attraction 48 comes
    /// out unchanged.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 3 }, 41, 70)] // (1 + 0.5 + 0.25) x 40
    [InlineData(new[] { 2, 2 }, 45, 43)] // 1 + 0.2 + 0.2 in single precision is a hair above 1.4: 42.000004 rounds up
    [InlineData(new[] { 4 }, 49, 68)] // 1.35 x 50 = 67.5
    [InlineData(new int[0], 48, 70)]
    public void A_trip_books_its_coins_raised_by_the_foods_and_one_photo_then_uses_up_foods_and_toys(int[] foods, int attraction, int coins)
    {
        var (game, _) = GameWorld.StartScripted();
        using var __ = game;
        GameWorld.Pack(foods.Select(id => (PropsType.Food, id)).Append((PropsType.Toy, 1)).ToArray());
        GameEntry.Props.OnGoTravelClearSuitcase();
        // Sets the destination directly, so no draw has to be scripted for this test.
        Game.AddTraveledAttractionId(attraction);

        Game.RecordTravelReward();
        Assert.Equal(coins, Game.GetTravelRewardCoinCount());
        Assert.Equal(attraction, Game.GetTravelRewardPhotoInfo().Single().AttractionId);
        // The default passed is true, so false can only come from a value that was really stored.
        Assert.False(GameEntry.Setting.GetBool("has_travel_greetings_key", true));
        Assert.Empty(GameEntry.Props.GetSuitcaseUsingFoodInfos());
        // With two foods of the same kind both pieces must be gone, not just one. For the row
        // without foods this check passes with nothing to look at.
        Assert.All(foods, id => Assert.Equal(0, GameEntry.Props.GetOwnedPropsCount(PropsType.Food, id)));
        Assert.Equal(0, GameEntry.Props.GetOwnedPropsCount(PropsType.Toy, 1));
    }

    [Fact]
    public void Rewards_pile_up_until_handed_out_and_the_visited_list_keeps_the_newest_twenty()
    {
        var (game, _) = GameWorld.StartScripted();
        using var __ = game;
        Game.RecordTravelReward(); // no destination yet: only the greeting flag
        Assert.Equal((0, false), (Game.GetTravelRewardCoinCount(), GameEntry.Setting.GetBool("has_travel_greetings_key", true)));

        Game.AddTraveledAttractionId(41);
        Game.RecordTravelReward();
        Game.AddTraveledAttractionId(47);
        Game.RecordTravelReward();
        // The second trip adds its 60 coins to the 40 of the first, and the photos keep the order
        // of the trips.
        Assert.Equal(40 + 60, Game.GetTravelRewardCoinCount());
        Assert.Equal(new[] { 41, 47 }, Game.GetTravelRewardPhotoInfo().Select(p => p.AttractionId));

        // The list is overwritten by hand with an id in the middle that names no photo. Reading
        // skips it and still returns the ones around it.
        GameEntry.Setting.SetString(GameComponent.RewardTravelPhotoIdKey, "[411,9999,471]");
        Assert.Equal(new[] { 411, 471 }, Game.GetTravelRewardPhotoInfo().Select(p => p.Id));
        Game.RemoveTravelRewardCoinCount();
        Game.RemoveTravelRewardPhotoInfos();
        Assert.Equal(0, Game.GetTravelRewardCoinCount());
        Assert.Empty(Game.GetTravelRewardPhotoInfo());

        // Together with 41 and 47 from above the list is given more than twenty entries. The
        // oldest drop out, so 6 to 25 remain in the order they were added.
        for (var id = 1; id <= 25; id++) Game.AddTraveledAttractionId(id);
        Assert.Equal(Enumerable.Range(6, 20), Game.GetTraveledAttractionIds());
        // The current attraction is the newest entry of the visited list, and an id without an
        // attraction gives null instead of an exception.
        Assert.Null(Game.GetCurrentTravelAttractionInfo()); // 25 names no attraction
    }
}
