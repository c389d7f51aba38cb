/*
 * Runs the ball-sorting level in its scene and compares two views of it: the level's own bucket
 * and ball data, and the entities that show them. Levels are written as one-line rows giving the
 * bucket count, the ball colours from the bottom up, four to a bucket, and a last number. Most
 * tests then tap or move by bucket index and read back the contents string, in which bars separate
 * the buckets. Moves change the contents at once while the ball is still flying, so tests of
 * positions and effects run the host's clock before they look.
 */
using Game;
using Game.Sorting;
using Game.Sorting.Event;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Platform.Android;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Tests.Support;
using Kestova.Utils;
using KV;

namespace Kestova.Tests.MiniGames;

/// <summary>The ball-sorting rules in its scene: layout, the level row of a number, taps and moves, undo, the win.</summary>
public class SortingRulesTests
{
    /// <summary>
    /// Compares by distance, because a ball that has flown to its slot need not land on exactly
    /// equal floats. The message gives both points, which a bare true-or-false check would hide.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
    }

    // The visible width of the reference screen through the scene's camera: 1080 / 1920 x 2 x 5.
    private const float VisibleWidth = 5.625f;

    /// <summary>
    /// The scale is the visible width divided by the buckets in the longest row times 1.38, but at
    /// most 2.8. One bucket would give about 4.08 and is held at 2.8; six give about 0.68; seven
    /// split into 4 and 3, so four count and give about 1.02.
    /// </summary>
    [Theory]
    // bucket count, balls, buckets per row, scale
    [InlineData(1, "0,0,0,0", new[] { 1 }, 2.8f)]
    [InlineData(6, "0,0,0,0", new[] { 6 }, VisibleWidth / (6 * 1.38f))]
    [InlineData(7, "0,0,0,0", new[] { 4, 3 }, VisibleWidth / (4 * 1.38f))]
    [InlineData(4, "1,1,1,1,2,2,2,2,3,3,3,3,4,4", new[] { 4 }, VisibleWidth / (4 * 1.38f))]
    public void Buckets_are_laid_out_in_rows_centred_on_the_middle_and_the_balls_fill_them_four_at_a_time(int bucketNum, string balls, int[] perRow, float scale)
    {
        using var scene = SortingScene.Open(rows: new[] { $"{bucketNum} {balls} 10" });
        var buckets = scene.Level.BucketDatas;

        Assert.Equal(Enumerable.Range(10000, bucketNum), buckets.Select(b => b.Id));
        Assert.All(buckets, b => Assert.Equal(scale, b.Scale, 4));
        // Buckets of one row share a height, so rounded heights group them into rows. Groups keep
        // the order in which they are first met, so the first group holds bucket 0.
        var rows = buckets.GroupBy(b => MathF.Round(b.Position.y, 3)).ToList();
        Assert.Equal(perRow, rows.Select(r => r.Count()));
        foreach (var row in rows)
        {
            var xs = row.Select(b => b.Position.x).ToArray();
            // The outer buckets mirror each other around x = 0, so their sum is zero. For a single
            // bucket this says that it stands in the middle.
            Assert.Equal(0f, xs[0] + xs[^1], 4);
            for (var i = 1; i < xs.Length; i++) Assert.Equal(1.38f * scale, xs[i] - xs[i - 1], 4);
        }

        // The difference has to be positive, so the first row is the upper one.
        if (rows.Count == 2) Assert.Equal(4.44f * scale, rows[0].Key - rows[1].Key, 3);
        // A full row of a narrow layout spans exactly the visible width.
        if (scale < 2.8f) Assert.Equal(VisibleWidth, 1.38f * scale * perRow[0], 4);
        // Whole-number division: 14 balls make 3 groups, so the two left over are not placed and
        // the fourth bucket stays empty.
        var groups = balls.Split(',').Length / 4;
        Assert.Equal(Enumerable.Range(0, bucketNum).Select(i => i < groups ? 4 : 0), buckets.Select(b => b.BallList.Count));
        // Slots are 0.6 apart from the bottom up and are the same at scale 2.8 as at 0.68, so ball
        // positions are given in the bucket's own space, without its scale.
        Assert.Equal(new[] { -0.9f, -0.3f, 0.3f, 0.9f }, buckets[0].BallList.Select(b => MathF.Round(b.Position.y, 3)));
        Assert.Equal(new[] { 20000, 20001, 20002, 20003 }, buckets[0].BallList.Select(b => b.Id));
        // Bucket ids start at 10000, so subtracting that gives the index by which the scene finds
        // the entity.
        Assert.All(scene.Level.BucketDatas, b => Assert.Equal(b.BallList.Count, scene.Bucket(b.Id - 10000).Balls.Count));
    }

    /// <summary>
    /// Past the end, a table of at least 332 rows repeats from row 332 to its last. With 500 rows
    /// that is a cycle of 169: 669 is 168 past 501 and plays 500, and 670 wraps to 332. A shorter
    /// table repeats whole: with 3 rows, level 8 gives (8 - 1) mod 3 = 1, so row 2. Levels below 1
    /// play row 1.
    /// </summary>
    [Theory]
    // rows in the table, saved level, row played
    [InlineData(500, 1, 1)]
    [InlineData(500, 500, 500)]
    [InlineData(500, 501, 332)]
    [InlineData(500, 669, 500)]
    [InlineData(500, 670, 332)]
    [InlineData(500, 0, 1)]
    [InlineData(500, -7, 1)]
    [InlineData(332, 1000, 332)]
    [InlineData(331, 331, 331)]
    [InlineData(331, 332, 1)]
    [InlineData(331, 663, 1)]
    [InlineData(3, 8, 2)]
    public void A_level_number_plays_its_row_then_past_the_end_the_later_rows_again_and_never_a_missing_one(int tableRows, int level, int row)
    {
        using var game = new GameHost();
        SortingScene.UseLevels(Enumerable.Repeat("2 0,0,0,0 10", tableRows));

        Assert.Equal(row, new SortingGame().GetCircleLevel(level));
    }

    [Fact]
    public void A_level_table_that_cannot_serve_is_an_error_and_takes_the_player_home()
    {
        using var game = new GameHost();
        SortingScene.UseLevels(Array.Empty<string>());
        var asked = new List<GameType>();
        // Listens before the game is opened, because the request to go home comes out of the
        // failed opening itself.
        GameEntry.Event.Subscribe(ChangeGameSceneEventArgs.EventId, (_, e) => asked.Add(((ChangeGameSceneEventArgs)e).GameType));
        GameEntry.MiniGame.Init();

        GameEntry.MiniGame.OpenGame(GameType.Sorting);
        game.Host.Step();

        // Going home is asked for exactly once, as a change to no game, and the failure is logged
        // instead of thrown.
        Assert.Equal(new[] { GameType.None }, asked);
        Assert.True(game.Log.Contains(LogLevel.Error, "no row 0 in the level table"));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void A_tap_selects_a_bucket_and_the_next_moves_its_top_ball_or_gives_up_as_the_target_allows()
    {
        // 0: 0,0,0,1   1: 2,2,2,1   2: 0,0,0,2   3 and 4 empty.
        using var scene = SortingScene.Open(rows: new[] { "5 0,0,0,1,2,2,2,1,0,0,0,2 10" });
        // The steps build on each other: each starts from the contents and the selection the one
        // before it left. In the last, bucket 2 is still selected, so the first tap lets it go,
        // and the tap on empty bucket 4 then selects nothing.
        var steps = new (int[] Taps, string Contents, int[] Selected)[]
        {
            (new[] { 0 }, "0,0,0,1|2,2,2,1|0,0,0,2||", new[] { 0 }),
            (new[] { 0 }, "0,0,0,1|2,2,2,1|0,0,0,2||", Array.Empty<int>()),
            // onto an empty bucket
            (new[] { 0, 3 }, "0,0,0|2,2,2,1|0,0,0,2|1|", Array.Empty<int>()),
            // onto one to three balls with the same top
            (new[] { 1, 3 }, "0,0,0|2,2,2|0,0,0,2|1,1|", Array.Empty<int>()),
            // onto one to three balls of another top: the target is selected instead
            (new[] { 2, 0 }, "0,0,0|2,2,2|0,0,0,2|1,1|", new[] { 0 }),
            (new[] { 0 }, "0,0,0|2,2,2|0,0,0,2|1,1|", Array.Empty<int>()),
            // onto four balls with the same top: nothing is selected
            (new[] { 1, 2 }, "0,0,0|2,2,2|0,0,0,2|1,1|", Array.Empty<int>()),
            // onto four balls of another top: the target is selected
            (new[] { 3, 2 }, "0,0,0|2,2,2|0,0,0,2|1,1|", new[] { 2 }),
            (new[] { 2, 4 }, "0,0,0|2,2,2|0,0,0,2|1,1|", Array.Empty<int>()),
        };

        foreach (var (taps, contents, selected) in steps)
        {
            foreach (var bucket in taps) scene.Tap(bucket);
            var step = string.Join(" then ", taps);
            Assert.True(contents == scene.Contents, $"after tapping {step}: {scene.Contents}");
            Assert.True(selected.SequenceEqual(scene.Selected), $"after tapping {step}: selected {string.Join(",", scene.Selected)}");
        }

        // Colours alone could match by luck, so the ids are compared too: the data and the
        // entities must hold the same balls in the same order.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(scene.Level.BucketDatas[i].BallList.Select(b => b.Id), scene.Bucket(i).Balls.Select(b => b.Id)));
    }

    [Fact]
    public void A_ball_lands_in_the_next_slot_of_its_bucket_within_a_row_in_0_392_s_and_between_rows_in_0_5_s()
    {
        // Rows of 4 and 3; 0: 0,0,0,1   1: 1,1,1,0.
        using var scene = SortingScene.Open(rows: new[] { "7 0,0,0,1,1,1,1,0 10" });
        var host = scene.Game.Host;
        var ball = scene.Bucket(1).Balls[^1];

        scene.Move(1, 2);
        host.Step(9);
        Assert.True(ball.IsMoving);
        Assert.Equal(BallEntity.MovingSortingOrder, ball.SortingOrder);
        // These 13 frames in total are enough for a move within the row. The same count is used
        // below to show that a move to the other row is still under way.
        host.Step(4);
        Assert.False(ball.IsMoving);
        Near(new Vector3(0f, -0.9f, 0f), ball.CachedTransform.LocalPosition);
        // The drawing order at rest is 12 plus the slot, counted from 0 at the bottom: 12 here and
        // 15 for a fourth ball. In flight the ball has the moving order instead.
        Assert.Equal((-0.9f, 12), (MathF.Round(ball.OriginY, 3), ball.SortingOrder));
        Assert.Same(scene.Bucket(2).CachedTransform, ball.CachedTransform.Parent);

        var onto = scene.Bucket(0).Balls[^1];
        scene.Move(0, 1);
        host.RunFor(0.5f);
        Near(new Vector3(0f, 0.9f, 0f), onto.CachedTransform.LocalPosition);
        Assert.Equal((0.9f, 15), (MathF.Round(onto.OriginY, 3), onto.SortingOrder));

        // Buckets 0 to 3 form the first row and 4 to 6 the second, so going from 2 to 5 crosses
        // rows and takes the longer time.
        scene.Move(2, 5);
        host.Step(13);
        Assert.True(ball.IsMoving);
        host.Step(4);
        Assert.False(ball.IsMoving);
        Near(new Vector3(0f, -0.9f, 0f), ball.CachedTransform.LocalPosition);
        Assert.Equal("0,0,0|1,1,1,1||||0|", scene.Contents);
    }

    [Fact]
    public void A_later_move_of_a_moving_ball_ends_its_running_move_so_it_rests_where_it_went_last()
    {
        // 0: 0,0,0,1   1: 2,2,1,1   2, 3 empty, all in one row.
        using var scene = SortingScene.Open(rows: new[] { "4 0,0,0,1,2,2,1,1 10" });
        var host = scene.Game.Host;
        // Gives bucket 2 a ball of colour 1, without which the later move there would not be onto
        // a matching top, and waits until it has settled.
        scene.Move(1, 2);
        host.RunFor(0.6f);
        var ball = scene.Bucket(0).Balls[^1];

        // Three buckets along the row (0.576 s), and a frame later back to the neighbour, which holds one ball: a
        // move that ends before the first one would have.
        scene.Move(0, 3);
        scene.Move(3, 2);
        // Longer than the 0.576 s of the first move. Were that move still running, it would finish
        // last and leave the ball at the wrong place.
        host.RunFor(1f);

        Assert.Same(scene.Bucket(2).CachedTransform, ball.CachedTransform.Parent);
        Near(new Vector3(0f, -0.3f, 0f), ball.CachedTransform.LocalPosition);
        Assert.Equal((-0.3f, 13), (MathF.Round(ball.OriginY, 3), ball.SortingOrder));
        Assert.Equal("0,0,0|2,2,1|1,1|", scene.Contents);
    }

    [Fact]
    public void A_bucket_that_holds_four_of_one_colour_shows_its_effect_half_a_second_later_and_keeps_it_after_an_undo()
    {
        using var game = new GameHost();
        // Gives the vibration call an answer on the Java side, so that it goes through and can be
        // counted below.
        JavaBridge.Current.Register(NativeUtil.JavaClassName, NativeUtil.VibrateMethod, _ => null);
        // Created before the scene opens, so that it also hears the sound for the bucket that is
        // full from the start.
        var sounds = new SoundLog();
        // 0: 1,1,1,1 (full at the start)   1: 0,0,0,2   2: 2,2,2,0   3 empty.
        using var scene = SortingScene.Open(rows: new[] { "4 1,1,1,1,0,0,0,2,2,2,2,0 10" }, game: game);
        var host = game.Host;
        Assert.False(scene.Bucket(0).IsEffectShown);
        host.RunFor(0.5f);
        Assert.True(scene.Bucket(0).IsEffectShown);

        // Clears the 2 off bucket 1, so that the 0 from bucket 2 can make it four of one colour.
        scene.Move(1, 3);
        scene.Move(2, 1);
        host.RunFor(0.4f);
        Assert.False(scene.Bucket(1).IsEffectShown);
        host.RunFor(0.2f);
        Assert.True(scene.Bucket(1).IsEffectShown);
        // One sound and one vibration for each completed bucket: bucket 0 at the start and bucket
        // 1 after the moves.
        Assert.Equal(2, sounds.Played("Sound").Count(s => s == Constant.Sound.BallOver));
        Assert.Equal(2, JavaBridge.Current.Calls.Count(c => c.MethodName == NativeUtil.VibrateMethod));

        scene.Level.Undo();
        host.RunFor(1f);
        // Bucket 1 is back to three balls, yet its effect stays: the undo does not take it away.
        Assert.Equal("1,1,1,1|0,0,0|2,2,2,0|2", scene.Contents);
        Assert.True(scene.Bucket(1).IsEffectShown);
    }

    [Fact]
    public void Undo_takes_back_the_last_moves_within_a_budget_of_five_that_a_refill_restores()
    {
        using var scene = SortingScene.Open();
        var undoNotices = 0;
        GameEntry.Event.Subscribe(UndoStepChangedEventArgs.EventId, (_, _) => undoNotices++);
        var level = scene.Level;
        Assert.Equal("3,3,3,9|9,9,9,3||", scene.Contents);

        scene.Move(0, 2);
        scene.Move(1, 3);
        level.Undo();
        scene.Game.Host.Step();
        Assert.Equal(("3,3,3|9,9,9,3|9|", 4, 1), (scene.Contents, level.StepCount, undoNotices));
        level.Undo();
        // Both moves are already undone, so this call finds nothing to take back. It costs no step
        // and sends no notice, which leaves 3 steps and 2 notices.
        level.Undo();
        scene.Game.Host.Step();
        Assert.Equal(("3,3,3,9|9,9,9,3||", 3, 2), (scene.Contents, level.StepCount, undoNotices));

        // Three more undos use up the remaining 3 steps.
        for (var i = 0; i < 3; i++)
        {
            scene.Move(0, 2);
            level.Undo();
        }

        scene.Move(0, 2);
        // With no steps left the undo is refused and the ball stays in bucket 2. The move is still
        // remembered, because after the refill the same undo works and leaves 4 of 5.
        level.Undo();
        scene.Game.Host.Step();
        Assert.Equal(("3,3,3|9,9,9,3|9|", 0), (scene.Contents, level.StepCount));

        level.ResetStepCount();
        level.Undo();
        // An undone ball flies back as well, so its position is read after the flight, while the
        // contents would be right at once.
        scene.Game.Host.RunFor(1f);
        Assert.Equal(("3,3,3,9|9,9,9,3||", 4), (scene.Contents, level.StepCount));
        Near(new Vector3(0f, 0.9f, 0f), scene.Bucket(0).Balls[^1].CachedTransform.LocalPosition);
    }

    [Theory]
    // The first bucket's balls; after the moves every bucket that holds balls holds four.
    [InlineData("0,0,0,0", true)]
    [InlineData("0,1,0,1", false)]
    public void A_level_is_won_on_the_move_after_which_every_bucket_with_balls_holds_four_of_one_colour(string first, bool won)
    {
        using var scene = SortingScene.Open(rows: new[] { $"3 {first},1,1,1,1 10" });
        var finished = new List<GameType>();
        GameEntry.Event.Subscribe(LevelFinishedEventArgs.EventId, (_, e) => finished.Add(((LevelFinishedEventArgs)e).GameType));

        // Takes a ball out and, in the next move, puts it back. In between, buckets 1 and 2 hold
        // three and one, so nothing may be won yet.
        scene.Move(1, 2);
        Assert.Empty(finished);
        scene.Move(2, 1);

        // In the second case both buckets hold four balls, but the first mixes 0 and 1, so being
        // full is not enough.
        Assert.Equal(won ? new[] { GameType.Sorting } : Array.Empty<GameType>(), finished);
    }

    [Fact]
    public void Once_the_level_is_stopped_taps_move_nothing_and_nothing_is_won()
    {
        using var scene = SortingScene.Open();
        var heard = new List<string>();
        GameEntry.Event.Subscribe(LevelFinishedEventArgs.EventId, (_, _) => heard.Add("finished"));
        GameEntry.Event.Subscribe(BallMovedEventArgs.EventId, (_, _) => heard.Add("moved"));
        // These moves lead to 3,3,3,3 and 9,9,9 with a lone 9 in bucket 2, so the next move, from
        // 2 to 1, would win the level if it were not stopped first.
        scene.Move(0, 2);
        scene.Move(1, 3);
        scene.Move(3, 0);
        var lastBall = scene.Bucket(2).Balls[^1];

        GameEntry.MiniGame.StopGame();
        scene.Move(2, 1);
        scene.Tap(2);
        scene.Tap(1);
        scene.Game.Host.RunFor(1f);

        // Three notices for the three moves before the stop, and no win.
        Assert.Equal(new[] { "moved", "moved", "moved" }, heard);
        Assert.Same(scene.Bucket(2).CachedTransform, lastBall.CachedTransform.Parent);
        // Stopping empties the level's data while the bucket entities can still be tapped, so a
        // tap has to cope with a bucket that has no data.
        Assert.Empty(scene.Level.BucketDatas);
    }
}
