/*
 * Pins down how a tree runner drives its tasks by comparing exact lists of hook calls. Most tests
 * build a tree from tasks that write to the scene's shared journal and hand it to the runner. They
 * then call Frame to step once, or During to act outside a step; both clear the journal first, so
 * a list covers only that span. Order matters in these lists, so a change in when a hook is called
 * shows up here.
 */
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.BehaviourTree;

public class TreeRunnerTests
{
    /// <summary>
    /// A departure trigger: it listens for a tree event it sends itself after a countdown of ticks, reports
    /// Success once the event came, departs only from its start hook, and forgets the event when it ends.
    /// </summary>
    private sealed class DepartureTrigger : ConditionTask
    {
        private const string EventName = "go";
        private readonly Journal _journal;
        private readonly int _ticksBeforeSend;
        /// <summary>
        /// Set by the event and cleared in OnEnd, so it carries over from a re-evaluation tick into
        /// the OnStart that follows an abort.
        /// </summary>
        private bool _received;
        /// <summary>
        /// Guards against adding the handler twice, since OnStart can run again after an OnEnd that
        /// kept the registration.
        /// </summary>
        private bool _registered;
        private int _countdown;

        public DepartureTrigger(Journal journal, int ticksBeforeSend)
        {
            _journal = journal;
            _ticksBeforeSend = ticksBeforeSend;
        }

        public int Departures { get; private set; }

        protected internal override void OnStart()
        {
            _journal.Add("trigger.start");
            if (!_registered)
            {
                Tree.RegisterEvent(EventName, OnEvent);
                _registered = true;
            }

            // On a start caused by the event the countdown is left at zero, so the tick that
            // follows sends nothing and still reports Success.
            if (_received)
            {
                Departures++;
                _journal.Add("depart");
            }
            else
            {
                _countdown = _ticksBeforeSend;
            }
        }

        protected internal override TaskResult OnTick()
        {
            _journal.Add("trigger.tick");
            // The handler runs inside SendEvent, so _received is already true when the return
            // below reads it. With a count of 3, the third tick sends and reports Success. The
            // check for a positive count keeps later ticks from sending again.
            if (_countdown > 0 && --_countdown == 0) Tree.SendEvent(EventName);
            return _received ? TaskResult.Success : TaskResult.Failure;
        }

        protected internal override void OnEnd()
        {
            _journal.Add("trigger.end");
            // Without the event the handler stays registered, because re-evaluation goes on
            // ticking this task after it has ended, and the event arrives then.
            if (_received)
            {
                Tree.UnregisterEvent(EventName, OnEvent);
                _registered = false;
            }

            _received = false;
        }

        protected internal override void OnPause(bool paused) => _journal.Add(paused ? "trigger.pause" : "trigger.resume");

        private void OnEvent() => _received = true;
    }

    private sealed class JournalBehaviour : SceneBehaviour
    {
        public Journal Journal = null!;

        protected internal override void OnUpdate() => Journal.Add("behaviour.update");

        protected internal override void OnLateUpdate() => Journal.Add("behaviour.late");
    }

    private sealed class Throws : ActionTask
    {
        protected internal override TaskResult OnTick() => throw new InvalidOperationException("boom");
    }

    /// <summary>Root selector: the departure branch (lower-priority abort), then the home branch.</summary>
    private static (TreeNode Root, DepartureTrigger Trigger, Act Travel, Act Home) DepartureTree(Journal journal, int ticksBeforeSend)
    {
        var trigger = new DepartureTrigger(journal, ticksBeforeSend);
        var travel = new Act(journal, "travel");
        var home = new Act(journal, "home");
        var root = new TreeBuilder()
            .Selector()
                .Sequence(AbortType.LowerPriority).Do(trigger).Do(travel).End()
                .Sequence().Do(home).End()
            .End()
            .Build();
        return (root, trigger, travel, home);
    }

    /// <summary>
    /// One letter per child, S for Success and F for Failure; the last column names the children
    /// that may start. In SFS the second child fails the sequence, so c must stay unstarted.
    /// </summary>
    [Theory]
    [InlineData("sequence", "SSS", TaskResult.Success, "a b c")]
    [InlineData("sequence", "SFS", TaskResult.Failure, "a b")]
    [InlineData("selector", "FSF", TaskResult.Success, "a b")]
    [InlineData("selector", "FF", TaskResult.Failure, "a b")]
    [InlineData("inverter", "S", TaskResult.Failure, "a")]
    [InlineData("inverter", "F", TaskResult.Success, "a")]
    public void Composites_decide_within_one_tick_and_leave_later_children_unstarted(string kind, string results, TaskResult expected, string started)
    {
        using var scene = new TreeScene();
        var builder = new TreeBuilder();
        builder = kind switch
        {
            "sequence" => builder.Sequence(),
            "selector" => builder.Selector(),
            _ => builder.Inverter(),
        };
        for (var i = 0; i < results.Length; i++)
        {
            builder.Do(new Act(scene.Journal, ((char)('a' + i)).ToString(), results[i] == 'S' ? TaskResult.Success : TaskResult.Failure));
        }

        // The inverter takes a single child and needs no End; the other two stay open until
        // closed.
        if (kind != "inverter") builder.End();
        scene.Run(builder.Build());

        var heard = scene.Frame();

        Assert.Equal(expected, scene.Runner.LastResult);
        Assert.Equal(started.Split(' '), heard.Where(e => e.EndsWith(".start")).Select(e => e[..e.IndexOf('.')]));
        Assert.Equal(TreeState.Off, scene.Runner.State);
    }

    [Fact]
    public void Tasks_hear_their_hooks_in_order_once_per_frame_after_the_behaviours_update()
    {
        using var scene = new TreeScene();
        // Sitting on the same object, it brackets the tree's tick: the lists show tasks running
        // between OnUpdate and OnLateUpdate.
        var behaviour = scene.Object.AddComponent<JournalBehaviour>();
        behaviour.Journal = scene.Journal;
        var a = new Act(scene.Journal, "a");
        var b = new Act(scene.Journal, "b", TaskResult.Success);
        // SetTree and Enable are called directly because scene.Run would clear the wake entries
        // checked next.
        scene.Runner.SetTree(new TreeBuilder().Sequence().Do(a).Do(b).End().Build());

        Assert.Equal(new[] { "a.wake", "b.wake" }, scene.During(scene.Runner.Enable));
        Assert.Same(scene.Object, a.OwnerAtWake);
        Assert.Equal(new[] { "behaviour.update", "a.start", "a.tick", "behaviour.late" }, scene.Frame());
        Assert.Equal(new[] { "behaviour.update", "a.tick", "behaviour.late" }, scene.Frame());

        scene.Runner.Enabled = false;
        Assert.Equal(new[] { "behaviour.update", "behaviour.late" }, scene.Frame());
        // Enabling again must continue a, not start it over: the next list has a.tick but no
        // a.start.
        scene.Runner.Enabled = true;

        a.Result = TaskResult.Success;
        // The success of a lets b start in the same tick, and both hear complete only after b has
        // ended.
        Assert.Equal(
            new[] { "behaviour.update", "a.tick", "a.end", "b.start", "b.tick", "b.end", "a.complete", "b.complete", "behaviour.late" },
            scene.Frame());
        Assert.Equal(TaskResult.Success, scene.Runner.LastResult);
        Assert.Equal(TreeState.Off, scene.Runner.State);
        Assert.Equal(new[] { "behaviour.update", "behaviour.late" }, scene.Frame());
    }

    [Fact]
    public void Lower_priority_abort_re_evaluates_with_ticks_only_then_restarts_the_branch_and_goes_on_in_the_same_tick()
    {
        using var scene = new TreeScene();
        var (root, trigger, _, _) = DepartureTree(scene.Journal, ticksBeforeSend: 3);
        scene.Run(root);

        // The trigger's first tick takes its count from 3 to 2 and fails, so the selector falls
        // through to home.
        Assert.Equal(new[] { "trigger.start", "trigger.tick", "trigger.end", "home.start", "home.tick" }, scene.Frame());
        // Re-evaluation calls only the trigger's tick, taking the count from 2 to 1. The result is
        // still Failure, so home keeps running without a new start.
        Assert.Equal(new[] { "trigger.tick", "home.tick" }, scene.Frame());
        // The count reaches zero and the result turns to Success. That change ends home and starts
        // the branch properly, so the trigger is ticked a second time and travel begins in the
        // same frame.
        Assert.Equal(
            new[] { "trigger.tick", "home.end", "trigger.start", "depart", "trigger.tick", "trigger.end", "travel.start", "travel.tick" },
            scene.Frame());
        Assert.Equal(new[] { "travel.tick" }, scene.Frame());
        Assert.Equal(1, trigger.Departures);
    }

    [Fact]
    public void Self_abort_ends_the_running_child_when_an_earlier_condition_changes()
    {
        using var scene = new TreeScene();
        var guard = new Check(scene.Journal, "guard", TaskResult.Success);
        scene.Run(new TreeBuilder().Sequence(AbortType.Self).Do(guard).Do(new Act(scene.Journal, "work")).End().Build());

        Assert.Equal(new[] { "guard.start", "guard.tick", "guard.end", "work.start", "work.tick" }, scene.Frame());
        Assert.Equal(new[] { "guard.tick", "work.tick" }, scene.Frame());
        guard.Result = TaskResult.Failure;
        // The change to Failure ends work, then the sequence runs again from the guard, which
        // fails it and completes the tree. The guard shows no complete entry because Check does
        // not override OnTreeComplete.
        Assert.Equal(new[] { "guard.tick", "work.end", "guard.start", "guard.tick", "guard.end", "work.complete" }, scene.Frame());
        Assert.Equal(TaskResult.Failure, scene.Runner.LastResult);
    }

    [Fact]
    public void Pause_and_resume_reach_the_running_task_and_the_conditional_under_re_evaluation_and_repeats_do_nothing()
    {
        using var scene = new TreeScene();
        // A hundred ticks is far beyond this test's few frames, so the event stays out of the way.
        var (root, _, _, _) = DepartureTree(scene.Journal, ticksBeforeSend: 100);
        scene.Run(root);
        scene.Frame();

        // The trigger has already ended, yet it hears the pause because it is still being
        // re-evaluated.
        Assert.Equal(new[] { "home.pause", "trigger.pause" }, scene.During(() => scene.Runner.Disable(pause: true)));
        Assert.Empty(scene.During(() => scene.Runner.Disable(pause: true)));
        Assert.Equal(TreeState.Paused, scene.Runner.State);
        Assert.Empty(scene.Frame());

        Assert.Equal(new[] { "home.resume", "trigger.resume" }, scene.During(scene.Runner.Enable));
        Assert.Empty(scene.During(scene.Runner.Enable));
        Assert.Equal(new[] { "trigger.tick", "home.tick" }, scene.Frame());
    }

    [Fact]
    public void Restart_ends_the_running_task_and_begins_at_the_root_with_the_same_instances_and_stays_paused_until_enabled()
    {
        using var scene = new TreeScene();
        var a = new Act(scene.Journal, "a", TaskResult.Success);
        scene.Run(new TreeBuilder().Sequence().Do(a).Do(new Act(scene.Journal, "b")).End().Build());
        scene.Frame();

        // Restart ends b at once, but the new run waits for the next tick. Nothing is heard from
        // a, which had already ended.
        Assert.Equal(new[] { "b.end" }, scene.During(scene.Runner.Restart));
        Assert.Equal(new[] { "a.start", "a.tick", "a.end", "b.start", "b.tick" }, scene.Frame());
        // A count of 2 shows that the same instance was started again; a fresh one would stand at
        // 1.
        Assert.Equal(2, a.Starts);

        scene.Runner.Disable(pause: true);
        Assert.Equal(new[] { "b.end" }, scene.During(scene.Runner.Restart));
        Assert.Equal(TreeState.Paused, scene.Runner.State);
        Assert.Empty(scene.Frame());
        // No task is running after the restart, so enabling gives no resume entry.
        Assert.Empty(scene.During(scene.Runner.Enable));
        Assert.Equal(new[] { "a.start", "a.tick", "a.end", "b.start", "b.tick" }, scene.Frame());
        Assert.Equal(3, a.Starts);

        scene.Runner.Disable(pause: false);
        // A tree that is off has no running task to end, and the call does not turn it on.
        Assert.Empty(scene.During(scene.Runner.Restart));
        Assert.Empty(scene.Frame());
    }

    /// <summary>
    /// Both requests come while a is still inside its tick, which then returns Success. Its end
    /// hook runs, but b must not start in that frame. After a pause the success is kept, so
    /// enabling goes on with b and does not run a again.
    /// </summary>
    [Theory]
    [InlineData("restart", new[] { "a.start", "a.tick", "a.end" }, new[] { "a.start", "a.tick", "a.end", "b.start", "b.tick" })]
    [InlineData("pause", new[] { "a.start", "a.tick", "a.pause", "a.end" }, new string[0])]
    public void A_restart_or_pause_asked_for_inside_a_tick_lets_no_further_hook_run_in_that_tick(string request, string[] inTick, string[] nextFrame)
    {
        using var scene = new TreeScene();
        var a = new Act(scene.Journal, "a", TaskResult.Success);
        scene.Run(new TreeBuilder().Sequence().Do(a).Do(new Act(scene.Journal, "b")).End().Build());
        a.DuringTick = () =>
        {
            // Cleared first so the request is made once; otherwise the run that follows a restart
            // would ask again.
            a.DuringTick = null;
            if (request == "restart") scene.Runner.Restart();
            else scene.Runner.Disable(pause: true);
        };

        Assert.Equal(inTick, scene.Frame());
        Assert.Equal(nextFrame, scene.Frame());
        if (request == "pause")
        {
            scene.Runner.Enable();
            Assert.Equal(new[] { "b.start", "b.tick" }, scene.Frame());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_tree_tells_every_task_then_restarts_at_the_next_tick_only_when_asked(bool restartWhenComplete)
    {
        using var scene = new TreeScene();
        scene.Run(new TreeBuilder().Selector().Do(new Act(scene.Journal, "a", TaskResult.Success)).Do(new Act(scene.Journal, "b")).End().Build(),
            restartWhenComplete);

        // The complete notice goes to the whole tree, so b hears it although it never started.
        Assert.Equal(new[] { "a.start", "a.tick", "a.end", "a.complete", "b.complete" }, scene.Frame());
        if (restartWhenComplete)
        {
            Assert.Equal(new[] { "a.start", "a.tick", "a.end", "a.complete", "b.complete" }, scene.Frame());
            Assert.Equal(TreeState.Running, scene.Runner.State);
        }
        else
        {
            Assert.Empty(scene.Frame());
            Assert.Equal(TreeState.Off, scene.Runner.State);
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("destroy while paused")]
    public void Stopping_or_destroying_ends_the_running_task_destroying_tells_every_task_and_reset_waits_for_a_stopped_tree(string how)
    {
        using var scene = new TreeScene();
        scene.Run(new TreeBuilder().Sequence().Do(new Act(scene.Journal, "a", TaskResult.Success)).Do(new Act(scene.Journal, "b")).End().Build());
        scene.Frame();
        Assert.False(scene.Runner.ResetTasks());
        if (how == "destroy while paused") scene.Runner.Disable(pause: true);

        // Destroying goes through the same ending as stopping, then adds the destroyed notices. A
        // pause beforehand changes nothing here: b is still ended, and no resume is heard.
        var heard = scene.During(() =>
        {
            if (how == "stop") scene.Runner.Disable(pause: false);
            else SceneObject.Destroy(scene.Object);
        });

        Assert.Equal(how == "stop" ? new[] { "b.end", "a.complete", "b.complete" } : new[] { "b.end", "a.complete", "b.complete", "a.destroyed", "b.destroyed" }, heard);
        Assert.Equal(TreeState.Off, scene.Runner.State);
        Assert.Empty(scene.Frame());
        Assert.True(scene.Runner.ResetTasks());
        // Frame cleared the journal above and the stopped tree added nothing, so only the reset
        // entries remain.
        Assert.Equal(new[] { "a.reset", "b.reset" }, scene.Journal.Entries);
    }

    [Fact]
    public void A_repeater_begins_its_finished_child_anew_at_the_next_tick_until_an_abort_from_above_ends_it()
    {
        using var scene = new TreeScene();
        // Only the trigger is taken from this tree; a new tree is built around it below.
        var (_, trigger, _, _) = DepartureTree(scene.Journal, ticksBeforeSend: 3);
        var guard = new Check(scene.Journal, "guard", TaskResult.Success);
        var loop = new Act(scene.Journal, "loop", TaskResult.Success);
        // The last two End calls close the inner sequence and the selector. The repeater needs
        // none, because it closes with its one child.
        var root = new TreeBuilder()
            .Selector()
                .Sequence(AbortType.LowerPriority).Do(trigger).Do(new Act(scene.Journal, "travel")).End()
                .Repeater()
                    .Sequence(AbortType.LowerPriority).Do(guard).Do(loop).End()
            .End()
            .Build();
        scene.Run(root, restartWhenComplete: true);

        Assert.Equal(new[] { "trigger.start", "trigger.tick", "trigger.end", "guard.start", "guard.tick", "guard.end", "loop.start", "loop.tick", "loop.end" }, scene.Frame());
        // One run per tick; the inner sequence's own lower-priority check is dropped at each new run, so it does not pile up.
        Assert.Equal(new[] { "trigger.tick", "guard.start", "guard.tick", "guard.end", "loop.start", "loop.tick", "loop.end" }, scene.Frame());
        // On its third tick the trigger succeeds and takes over from the repeater. Since loop
        // finished in the frame before, there is no running task to end and no loop.end entry.
        Assert.Equal(
            new[] { "trigger.tick", "trigger.start", "depart", "trigger.tick", "trigger.end", "travel.start", "travel.tick" },
            scene.Frame());
        Assert.Equal(1, trigger.Departures);
        // The journal holds only the third frame here. With travel still running, the tree has not
        // completed.
        Assert.DoesNotContain("complete", string.Join(" ", scene.Journal.Entries));
    }

    [Fact]
    public void Tree_events_reach_the_handlers_of_their_name_and_argument_count_inside_the_send()
    {
        using var scene = new TreeScene();
        var heard = new List<string>();
        var runner = scene.Runner;
        Action zero = () => heard.Add("0");
        Action<object?> one = a => heard.Add($"1:{a}");
        Action<object?, object?> two = (a, b) => heard.Add($"2:{a},{b}");
        Action<object?, object?, object?> three = (a, b, c) => heard.Add($"3:{a},{b},{c}");
        // Declared before it is assigned so that the lambda can name itself when it unregisters.
        Action once = null!;
        once = () =>
        {
            heard.Add("once");
            runner.UnregisterEvent("e", once);
        };
        runner.RegisterEvent("e", once);
        runner.RegisterEvent("e", zero);
        runner.RegisterEvent("e", one);
        runner.RegisterEvent("e", two);
        runner.RegisterEvent("e", three);

        // The first send reaches once and zero, though once removes itself midway; the second
        // reaches zero but not once.
        runner.SendEvent("e");
        runner.SendEvent("e");
        runner.SendEvent("e", 1);
        runner.SendEvent("e", 1, "x");
        runner.SendEvent("e", 1, "x", null);
        runner.SendEvent("other");
        runner.UnregisterEvent("e", zero);
        runner.UnregisterEvent("e", zero);
        runner.SendEvent("e");

        // A null argument prints as nothing, hence the trailing comma in the last entry. The send
        // to another name and the one after zero was removed add no entry.
        Assert.Equal(new[] { "once", "0", "0", "1:1", "2:1,x", "3:1,x," }, heard);
    }

    [Fact]
    public void Random_selector_tries_children_in_an_order_drawn_from_the_runtime_random_source_at_each_begin()
    {
        // Draws swap from the last position down: [a b c] -> swap(2, 0) -> [c b a] -> swap(1, 1); then [a b c] -> swap(2, 1) -> swap(1, 0) -> [c a b].
        using var scene = new TreeScene(new ScriptedRandom(0, 1, 1, 0));
        var builder = new TreeBuilder().RandomSelector();
        // Every child fails, so the selector goes through all three and the starts reveal the full
        // order.
        foreach (var label in new[] { "a", "b", "c" }) builder.Do(new Act(scene.Journal, label, TaskResult.Failure));
        scene.Run(builder.End().Build(), restartWhenComplete: true);

        // Keeps the first letter of each start entry, which is the whole label because labels are
        // one letter long.
        string Starts(string[] heard) => string.Join(" ", heard.Where(e => e.EndsWith(".start")).Select(e => e[..1]));

        Assert.Equal("c b a", Starts(scene.Frame()));
        Assert.Equal("c a b", Starts(scene.Frame()));
    }

    [Fact]
    public void A_task_that_throws_is_reported_and_counts_as_failure()
    {
        using var scene = new TreeScene();
        // The exception must not escape the step. The selector takes it as Failure and moves on to
        // b in the same tick, while the host collects it in Exceptions.
        scene.Run(new TreeBuilder().Selector().Do(new Throws()).Do(new Act(scene.Journal, "b")).End().Build());

        Assert.Equal(new[] { "b.start", "b.tick" }, scene.Frame());
        Assert.Contains(scene.Host.Exceptions, e => e.Message == "boom");
    }

    [Theory]
    [InlineData("end with nothing open")]
    [InlineData("build with a composite open")]
    [InlineData("empty composite")]
    [InlineData("two roots")]
    [InlineData("empty tree")]
    [InlineData("repeater without a child")]
    [InlineData("node in two trees")]
    public void Malformed_trees_are_refused(string fault)
    {
        using var scene = new TreeScene();
        var journal = scene.Journal;
        // Each fault is wrapped in an action so that it throws inside Assert.Throws and not while
        // the switch picks it. The case with two roots is refused at the second Do, without a call
        // to Build.
        Action author = fault switch
        {
            "end with nothing open" => () => new TreeBuilder().End(),
            "build with a composite open" => () => new TreeBuilder().Sequence().Do(new Act(journal, "a")).Build(),
            "empty composite" => () => new TreeBuilder().Selector().End(),
            "two roots" => () => new TreeBuilder().Do(new Act(journal, "a")).Do(new Act(journal, "b")),
            "empty tree" => () => new TreeBuilder().Build(),
            "repeater without a child" => () => new TreeBuilder().Selector().Repeater().End(),
            _ => () => ShareOneNodeBetweenTwoTrees(scene, journal),
        };

        Assert.Throws<InvalidOperationException>(author);
    }

    /// <summary>
    /// One runner takes the node as its whole tree first. A second tree is then put together by
    /// hand around the same instance for another runner, which must be refused.
    /// </summary>
    private static void ShareOneNodeBetweenTwoTrees(TreeScene scene, Journal journal)
    {
        var shared = new Act(journal, "a");
        scene.Runner.SetTree(shared);
        new SceneObject("other").AddComponent<TreeRunner>().SetTree(new SequenceNode(AbortType.None, shared));
    }
}
