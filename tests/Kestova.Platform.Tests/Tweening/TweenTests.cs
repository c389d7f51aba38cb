/*
 * Checks the timing, callbacks and lifetime of tweens, delayed calls and sequences by stepping a
 * host through 0.1 s frames. The tweens mostly write to local variables through a getter and a
 * setter, so a test can read the value after a known number of steps. Callbacks append to lists or
 * raise counters, which shows both their order and how often they ran. Later assertions build on
 * the time already stepped, so a changed step count moves the values that follow it.
 */
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tweening;

namespace Kestova.Platform.Tests.Tweening;

public class TweenTests
{
    // Frames of 0.1 s keep the arithmetic readable.
    private static SteppedHost Host() => new(new SteppedHostOptions { FrameLength = 0.1f });

    /// <summary>
    /// The expected values are the curves at t = 0.5: OutQuad gives 1 - 0.5² = 0.75, InQuint 0.5⁵ =
    /// 0.03125 and OutQuint 1 minus that. The back eases leave the 0 to 1 range, so values must not
    /// be clamped. Unset has to match OutQuad, the ease used when a tween is given none.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Unset, 0.75f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void Eases_shape_the_middle_and_every_ease_ends_on_the_end_value(Ease ease, float atHalf)
    {
        using var host = Host();
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(ease);
        host.Step(5);
        Assert.Equal(atHalf, value, 4);
        host.Step(5);
        Assert.Equal(1f, value, 5);
    }

    [Fact]
    public void Game_time_tweens_stand_still_at_time_scale_zero_and_real_time_ones_go_on()
    {
        using var host = Host();
        float game = 0f, real = 0f;
        Tweens.To(() => game, v => game = v, 1f, 0.5f).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 1f, 0.5f).SetEase(Ease.Linear).SetRealTime();
        host.Step(2);
        // At this point both tweens have played 0.2 s of 0.5 s and stand at 0.4. The five frames
        // after it add nothing to the game time tween but carry the real time one past its end.
        EngineTime.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(0.4f, game, 4);
        Assert.Equal(1f, real, 4);
    }

    [Fact]
    public void Delays_and_loops_play_as_set_and_the_completion_runs_once_at_the_very_end()
    {
        using var host = Host();
        float restart = 0f, yoyo = 0f;
        var done = new List<string>();
        var steps = 0;
        Tweens.To(() => restart, v => restart = v, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.3f).SetLoops(2)
            .OnStepComplete(() => steps++).OnComplete(() => done.Add("restart"));
        Tweens.To(() => yoyo, v => yoyo = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done.Add("yoyo"));

        // Three frames use up the 0.3 s delay exactly, so the first tween is still at its start
        // value.
        host.Step(3);
        Assert.Equal(0f, restart, 4);
        // At 0.9 s the delayed tween has played 0.6 s: one loop of 0.5 s and 0.1 s of the next,
        // which gives 0.2. The yoyo is 0.4 s into its way back, so it reads 1 - 0.8 = 0.2.
        host.Step(6);
        Assert.Equal(0.2f, restart, 4);
        Assert.Equal(1, steps);
        Assert.Equal(0.2f, yoyo, 4);
        // The delayed tween ends at 0.3 + 2 × 0.5 = 1.3 s, after the yoyo at 1.0 s, hence the
        // order in the list. The last loop counts as a step too, and the yoyo rests at its start
        // value.
        host.Step(4);
        Assert.Equal(1f, restart, 4);
        Assert.Equal(0f, yoyo, 4);
        Assert.Equal(new[] { "yoyo", "restart" }, done);
        Assert.Equal(2, steps);

        // An endless tween keeps looping, reporting every step, until it is completed at the end of a loop.
        float endless = 0f;
        var updates = 0;
        var spin = Tweens.To(() => endless, v => endless = v, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(-1).OnUpdate(() => updates++)
            .OnComplete(() => done.Add("endless"));
        // 25 frames are 2.5 s, or twelve and a half loops of 0.2 s. The update callback runs once
        // a frame, also in frames where a loop ends.
        host.Step(25);
        Assert.True(spin.IsPlaying);
        Assert.Equal(25, updates);
        Assert.True(spin.CompletedLoops >= 12);
        spin.Complete();
        Assert.Equal(1f, endless);
        Assert.Equal("endless", done[^1]);
        Assert.False(spin.IsActive);
    }

    [Fact]
    public void A_sequence_places_appended_joined_inserted_parts_intervals_and_callbacks_on_one_timeline()
    {
        using var host = Host();
        float a = 0f, b = 0f, c = 0f;
        var log = new List<string>();
        var seq = Tweens.Sequence();
        // On the timeline a rises from 0 to 0.4 s and b is joined at 0. The interval lasts until
        // 0.6 s, where the callback sits, and a falls again until 0.8 s. The insert runs from 0.1
        // to 0.2 s beside the others and adds no length.
        seq.Append(Tweens.To(() => a, v => a = v, 1f, 0.4f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.2f).SetEase(Ease.Linear))
            .AppendInterval(0.2f)
            .AppendCallback(() => log.Add($"callback at a={a}"))
            .Append(Tweens.To(() => a, v => a = v, 0f, 0.2f).SetEase(Ease.Linear))
            .Insert(0.1f, Tweens.To(() => c, v => c = v, 1f, 0.1f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(0.8f, seq.Duration, 4);

        host.Step(2);
        Assert.Equal((0.5f, 1f, 1f), (a, b, c));
        host.Step(4);
        Assert.Equal(new[] { "callback at a=1" }, log);
        Assert.Equal(1f, a, 4);
        host.Step(2);
        Assert.Equal(0f, a, 4);
        Assert.Equal(new[] { "callback at a=1", "done" }, log);
    }

    /// <summary>
    /// Parts last two frames, so a loop is four values and the list covers two loops. The third
    /// value, 0.5 on the way back, needs the second part to start from the 1 that the first one
    /// reached, not from the 0 that y held when the sequence was built. Yoyo plays the parts
    /// backwards in its second loop, which gives the same values here.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f })]
    public void A_looping_sequence_of_a_move_out_and_back_starts_every_loop_where_the_first_began(LoopType type, float[] values)
    {
        using var host = Host();
        var y = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => y, v => y = v, 1f, 0.2f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => y, v => y = v, 0f, 0.2f).SetEase(Ease.Linear))
            .SetLoops(-1, type);
        foreach (var expected in values)
        {
            host.Step();
            Assert.Equal(expected, y, 4);
        }
    }

    [Fact]
    public void Kill_stops_without_completing_while_complete_jumps_to_the_end_and_completes()
    {
        using var host = Host();
        var group = new SceneObject("form").AddComponent<AlphaGroup>();
        var other = new SceneObject("other").AddComponent<AlphaGroup>();
        var log = new List<string>();
        group.Alpha = 0f;
        other.Alpha = 0f;
        var fade = group.FadeTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("fade done"));
        other.FadeTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("other done"));
        host.Step(3);

        Assert.True(Tweens.IsTweening(group));
        // Kill returns how many tweens it ended: just the one on this group, while the fade of the
        // other group runs on and completes.
        Assert.Equal(1, Tweens.Kill(group));
        Assert.False(fade.IsActive);
        Assert.False(Tweens.IsTweening(group));
        host.Step(10);
        Assert.Equal(0.3f, group.Alpha, 4);

        var scale = group.Transform.ScaleTo(2f, 1f).OnComplete(() => log.Add("scale done"));
        // Complete takes effect at once: the end value and the callback are checked with no step
        // in between.
        scale.Complete();
        Assert.Equal(2f, group.Transform.LocalScale.x);
        Assert.Equal(new[] { "other done", "scale done" }, log);
        Assert.False(scale.IsPlaying);
    }

    [Fact]
    public void A_delayed_call_can_pause_play_and_be_killed()
    {
        using var host = Host();
        var calls = 0;
        var call = Tweens.DelayedCall(0.5f, () => calls++, ignoreTimeScale: true);
        var killed = Tweens.DelayedCall(0.5f, () => calls += 100);
        // The call has used 0.2 s of its 0.5 s when it is paused. After Play it needs the
        // remaining 0.3 s, so it is still silent after two frames and fires on the third. The
        // killed call would add 100 if it ever ran.
        host.Step(2);
        call.Pause();
        killed.Kill();
        Assert.False(call.IsPlaying);
        host.Step(10);
        Assert.Equal(0, calls);
        call.Play();
        host.Step(2);
        Assert.Equal(0, calls);
        host.Step(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Tweens_of_destroyed_or_hidden_objects_end_quietly_and_a_failing_one_does_not_stop_the_others()
    {
        using var host = Host();
        var destroyed = new SceneObject("gone");
        var hidden = new SceneObject("hidden");
        var paused = new SceneObject("paused");
        var completed = new List<string>();
        destroyed.Transform.ScaleTo(2f, 1f).OnComplete(() => completed.Add("destroyed"));
        Tweens.DelayedCall(0.3f, () => completed.Add("hidden")).SetLink(hidden, LinkBehaviour.KillOnDisable);
        var pausedCall = Tweens.DelayedCall(0.3f, () => completed.Add("paused")).SetLink(paused, LinkBehaviour.PauseOnDisable);
        var value = 0f;
        Tweens.To(() => value, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Tweens.DelayedCall(0.3f, () => completed.Add("survivor"));

        SceneObject.Destroy(destroyed);
        hidden.SetActive(false);
        paused.SetActive(false);
        host.Step(10);
        Assert.Equal(new[] { "survivor" }, completed);
        // The setter would throw on each of the ten frames if its tween stayed alive; a single
        // recorded exception shows that the tween is dropped after the first.
        Assert.Single(host.Exceptions);
        Assert.True(pausedCall.IsActive);

        paused.SetActive(true);
        // The paused call was stopped before any frame passed, so its full 0.3 s is still to run.
        host.Step(3);
        Assert.Equal(new[] { "survivor", "paused" }, completed);
    }

    [Theory]
    [InlineData(false, false, false)] // the part playing loses its target
    [InlineData(false, true, false)] // a part still to come loses its target
    [InlineData(true, false, false)] // a part of a nested sequence loses its target
    [InlineData(false, true, true)] // the sequence's own callback destroys a later part's target
    public void A_sequence_ends_quietly_once_a_part_s_target_is_destroyed(bool nested, bool laterPart, bool byCallback)
    {
        using var host = Host();
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        var gone = laterPart ? second : first;
        var sets = new Dictionary<SceneObject, int> { [first] = 0, [second] = 0 };
        // The setter counts its calls by target, so a write to a destroyed target shows up as a
        // higher count.
        Tween Part(SceneObject target) => Tweens.To(() => 0f, _ => sets[target]++, 1f, 1f).SetTarget(target);
        var callbacks = 0;
        var completed = false;
        var sequence = Tweens.Sequence()
            .Append(nested ? Tweens.Sequence().Append(Part(first)) : Part(first))
            .AppendCallback(() =>
            {
                callbacks++;
                if (byCallback) SceneObject.Destroy(gone);
            })
            .Append(Part(second))
            .OnComplete(() => completed = true);

        host.Step(5);
        // The first part plays until 1.0 s and the callback follows it. Destroying a target here,
        // at 0.5 s, must end the sequence before the callback, even if the lost target belongs to
        // the part still to come. In the callback case the target goes during the steps below
        // instead, so one callback is expected.
        if (!byCallback) SceneObject.Destroy(gone);
        var setsBefore = sets[gone];
        host.Step(30);

        Assert.Equal(setsBefore, sets[gone]);
        Assert.Equal(byCallback ? 1 : 0, callbacks);
        Assert.False(completed);
        Assert.False(sequence.IsActive);
        Assert.Empty(host.Exceptions);
    }
}
