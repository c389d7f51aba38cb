/*
 * Pins the order of work inside one frame, both between phases and among the updaters of one
 * phase. Probes write their names to a shared journal as they run, and the journal is compared
 * whole, so an entry that is missing, extra or out of place fails the test.
 */
using System.Collections;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class FrameOrderTests
{
    private sealed class RoutineProbe : Probe
    {
        public IEnumerator Body()
        {
            while (true)
            {
                Journal.Add("routine");
                yield return null;
            }
        }

        public IEnumerator EndOfFrame()
        {
            while (true)
            {
                // The wait comes before the entry, so each entry is written at the end of a frame
                // and not when the routine starts.
                yield return WaitEndOfFrame.Instance;
                Journal.Add("end-of-frame");
            }
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_fixed_order()
    {
        using var host = TestHosts.Create();
        var journal = new Journal();
        var rt = host.Runtime;
        // The probes come from the enum itself, so a new phase fails the test until it is given
        // its place in the expected list.
        foreach (var phase in Enum.GetValues<FramePhase>()) rt.AddUpdater(phase, 0, new PhaseProbe(journal, phase.ToString()));
        var probe = new SceneObject("p").AddComponent<RoutineProbe>();
        probe.Journal = journal;
        host.Step();
        probe.StartRoutine(probe.Body());
        probe.StartRoutine(probe.EndOfFrame());
        // Cleared after the first step and the routine starts, so that only the entries of the
        // single frame below are compared.
        journal.Clear();

        host.Step();

        Assert.Equal(
            new[]
            {
                "Input", "Physics", "Framework", "probe.update", "BehaviourTrees", "routine", "Tweens", "probe.late", "LateFramework",
                "end-of-frame", "Dispatch",
            },
            journal.Entries);
    }

    [Fact]
    public void Updaters_of_one_phase_run_by_order_then_by_registration()
    {
        using var host = TestHosts.Create();
        var journal = new Journal();
        host.Runtime.AddUpdater(FramePhase.Framework, 20, new PhaseProbe(journal, "web"));
        host.Runtime.AddUpdater(FramePhase.Framework, 0, new PhaseProbe(journal, "events"));
        // This ties with "web" at order 20 and runs after it by registration, while "events",
        // registered second, runs first by its order of 0.
        host.Runtime.AddUpdater(FramePhase.Framework, 20, new PhaseProbe(journal, "web2"));
        host.Step();
        Assert.Equal(new[] { "events", "web", "web2" }, journal.Entries);
    }
}
