/*
 * Checks when routines advance and when they stop, by stepping a host by hand and reading the list
 * the routines write to. Make supplies a running host and a behaviour that owns the routines, and
 * Steps is the routine most tests start on it. StartRoutine returns a handle whose IsDone turns
 * true both when a routine finishes and when it is stopped, so tests about stopping use routines
 * too long to finish alone. Each test takes over the host from Make and disposes it.
 */
using System.Collections;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class RoutineTests
{
    private sealed class Host : SceneBehaviour
    {
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// One instance is yielded by two routines at once, so the elapsed time has to be kept per
    /// routine and not in the wait object.
    /// </summary>
    private static readonly WaitSeconds SharedHalfSecond = new(0.5f);

    /// <summary>
    /// Logs before each wait and once after the last: name "a" with two repeats gives a0, a1, a.end
    /// and needs two resumes to get there.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, object? wait, int repeats = 1)
    {
        for (var i = 0; i < repeats; i++)
        {
            log.Add($"{name}{i}");
            yield return wait;
        }

        log.Add($"{name}.end");
    }

    private static (Kestova.Platform.Hosting.SteppedHost Host, Host Owner) Make()
    {
        var host = TestHosts.Create();
        var owner = new SceneObject("owner").AddComponent<Host>();
        // Runs one frame with the owner in place, so the frames a test counts begin after the
        // owner's first one.
        host.Step();
        return (host, owner);
    }

    [Fact]
    public void First_step_runs_inside_start_and_a_null_yield_waits_one_frame()
    {
        var (host, owner) = Make();
        using var _ = host;
        owner.StartRoutine(Steps(owner.Log, "a", null, 2));
        // No frame has run since StartRoutine, so a0 shows that the body ran to its first yield
        // inside the call.
        Assert.Equal(new[] { "a0" }, owner.Log);
        host.Step();
        Assert.Equal(new[] { "a0", "a1" }, owner.Log);
        host.Step();
        Assert.Equal(new[] { "a0", "a1", "a.end" }, owner.Log);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var (host, owner) = Make();
        using var _ = host;
        host.Runtime.Clock.TimeScale = 0f;
        var game = owner.StartRoutine(Steps(owner.Log, "game", new WaitSeconds(0.2f)));
        var real = owner.StartRoutine(Steps(owner.Log, "real", new WaitRealSeconds(0.2f)));

        // One second covers the 0.2 second real-time wait, while game time moves by nothing at
        // scale zero.
        host.RunFor(1f);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);

        host.Runtime.Clock.TimeScale = 1f;
        host.RunFor(0.3f);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void One_wait_object_shared_by_two_routines_times_each_from_its_own_start()
    {
        var (host, owner) = Make();
        using var _ = host;
        var first = owner.StartRoutine(Steps(owner.Log, "x", SharedHalfSecond));
        host.RunFor(0.3f);
        var second = owner.StartRoutine(Steps(owner.Log, "y", SharedHalfSecond));
        host.RunFor(0.3f);
        // The first routine has now waited about 0.6 seconds and the second 0.3, against a wait of
        // 0.5; the next run brings the second to 0.6.
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        host.RunFor(0.3f);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void Nested_routines_predicates_and_waiting_on_another_routine()
    {
        var (host, owner) = Make();
        using var _ = host;
        var flag = false;
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and its first step also runs at
            // once, as inner0 right after the start shows.
            yield return Steps(owner.Log, "inner", null);
            owner.Log.Add("after-inner");
            yield return new WaitUntil(() => flag);
            owner.Log.Add("after-flag");
        }

        var outer = owner.StartRoutine(Outer());
        Assert.Equal(new[] { "inner0" }, owner.Log);
        IEnumerator Waiter()
        {
            yield return outer;
            owner.Log.Add("outer-done");
        }

        owner.StartRoutine(Waiter());
        // Three frames are more than the inner routine needs, so the log stops at after-inner only
        // because the predicate still reads false.
        host.Step(3);
        Assert.Equal(new[] { "inner0", "inner.end", "after-inner" }, owner.Log);
        flag = true;
        host.Step(2);
        Assert.Equal(new[] { "inner0", "inner.end", "after-inner", "after-flag", "outer-done" }, owner.Log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_and_not_when_the_behaviour_is_disabled()
    {
        var (host, owner) = Make();
        using var _ = host;
        // With 100 repeats it cannot finish in these few frames, so IsDone can only mean that it
        // was stopped.
        var keeps = owner.StartRoutine(Steps(owner.Log, "k", null, 100));
        owner.Enabled = false;
        host.Step();
        Assert.False(keeps.IsDone);

        // Enabled again first, so that deactivating the object is the only possible cause of the
        // stop, which takes effect without a frame.
        owner.Enabled = true;
        owner.SceneObject.SetActive(false);
        Assert.True(keeps.IsDone);

        // Needed because a routine does not start on an inactive object.
        owner.SceneObject.SetActive(true);
        var dies = owner.StartRoutine(Steps(owner.Log, "d", null, 100));
        SceneObject.Destroy(owner.SceneObject);
        Assert.True(dies.IsDone);
        // Runs a frame after the destruction to show that the host gets through it without
        // throwing.
        host.Step();
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (host, owner) = Make();
        using var _ = host;
        owner.SceneObject.SetActive(false);
        var r = owner.StartRoutine(Steps(owner.Log, "n", null));
        // The caller still gets a handle, already done, and the empty log shows that not even the
        // first step ran.
        Assert.True(r.IsDone);
        Assert.Empty(owner.Log);
    }
}
