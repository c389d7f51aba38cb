/*
 * Checks how the stepped and the real-time host wait: for a length of time, for a condition and
 * for background work, and how frames are paced meanwhile. Extreme lengths are used where a count
 * of ticks or frames could overflow, with a quit or a condition to end the wait. Work is added to
 * the runtime's background work and watched across steps, since a frame's start is where its end
 * becomes visible.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class HostWaitTests
{
    /// <summary>Counts its frames and quits the game at the fifth, which ends any wait early.</summary>
    private sealed class QuitAtFifthFrame : SceneBehaviour
    {
        public int Frames;

        protected internal override void OnUpdate()
        {
            if (++Frames == 5) EngineRuntime.Current.Quit();
        }
    }

    /// <summary>
    /// The component is made while the host boots, inside its construction, so a callback hands it
    /// out to the test.
    /// </summary>
    private static Action<EngineRuntime> Boot(Action<QuitAtFifthFrame> keep) =>
        runtime => keep(new SceneObject("Counter", runtime.BootScene).AddComponent<QuitAtFifthFrame>());

    [Fact]
    public void A_wait_too_long_for_a_tick_or_frame_count_runs_on_until_the_game_quits()
    {
        QuitAtFifthFrame? counter = null;
        using (var stepped = TestHosts.Create(Boot(c => counter = c)))
        {
            // At 30 frames a second this is 3e10 frames, past the 2.1e9 an int holds; a count that
            // wrapped could end the wait before the fifth frame.
            stepped.RunFor(1e9f);
            Assert.Equal(5, counter!.Frames);
        }

        using var folder = new TempFolder();
        using (var real = new RealTimeHost(new RealTimeHostOptions { DataDirectory = folder.Path, TargetFrameRate = 200, Boot = Boot(c => counter = c) }))
        {
            // On a clock of 1e9 ticks a second this is 1e19 ticks, past the 9.2e18 a long holds.
            real.RunFor(TimeSpan.FromSeconds(1e10));
            Assert.Equal(5, counter!.Frames);
        }
    }

    [Fact]
    public void A_settling_host_waits_once_for_work_that_does_not_end_then_steps_on_and_still_waits_for_new_work()
    {
        var givenUp = new List<int>();
        using var host = new SteppedHost(new SteppedHostOptions
        {
            SettleBackgroundWork = true,
            SettleTimeout = TimeSpan.FromMilliseconds(300),
            OnSettleTimeout = givenUp.Add,
        });
        var work = BackgroundWork.Of(host.Runtime);
        var never = new TaskCompletionSource();
        work.Add(never.Task);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.Step(30);
        var thirtyFrames = clock.Elapsed;

        var quick = Task.Delay(100);
        work.Add(quick);
        host.Step();

        // One call in 31 frames: work given up on is not reported again.
        Assert.Equal(new[] { 1 }, givenUp);
        // One time-out of 300 ms fits this range; waiting anew in each of the 30 frames would take
        // 9 s.
        Assert.InRange(thirtyFrames, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(5));
        Assert.True(quick.IsCompleted, "new work was not waited for");
        // The first task has still not ended here, yet it is no longer offered as something to
        // wait for.
        Assert.Null(work.NextToWaitFor());
        never.SetResult();
    }

    [Fact]
    public void Work_reads_as_out_until_a_frame_begins_after_it_ends_however_soon_it_ends()
    {
        using var host = new SteppedHost(new SteppedHostOptions { SettleBackgroundWork = true });
        var work = BackgroundWork.Of(host.Runtime);
        var answer = new TaskCompletionSource();
        work.Add(answer.Task);
        Assert.True(work.IsOut);

        // Ended between frames, as another thread may end it at any moment: nothing between the frames sees it yet.
        answer.SetResult();
        Assert.True(work.IsOut);

        host.Step();
        Assert.False(work.IsOut);
    }

    [Fact]
    public void A_wall_time_wait_takes_the_longest_time_out()
    {
        var frames = 0;
        using var host = TestHosts.Create();
        // Adding this time-out to the present time would overflow, so the wait must cope with it
        // and end by the condition, which holds at its fourth check.
        Assert.True(host.RunUntilByWallClock(() => ++frames > 3, TimeSpan.MaxValue));
    }

    [Fact]
    public void Frames_run_back_to_back_while_the_host_is_told_so_and_at_the_frame_rate_from_the_first_no()
    {
        using var folder = new TempFolder();
        var asked = 0;
        // Answers yes to the first 50 calls and no to the 51st.
        using var host = new RealTimeHost(new RealTimeHostOptions { DataDirectory = folder.Path, RunUnpaced = () => ++asked <= 50 });

        host.RunFor(TimeSpan.FromMilliseconds(100));

        // Fifty empty frames take far less than the wait; the rest of it holds at most a few frames of 1/60 s.
        Assert.InRange(host.Runtime.Clock.FrameCount, 51, 51 + 7);
        // The first no is final: the paced frames that follow do not ask again.
        Assert.Equal(51, asked);
    }
}
