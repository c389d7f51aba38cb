/*
 * Checks StateMachine by letting its states write each callback into a log and comparing that log
 * with the exact order expected. Most tests build a machine over A, B and C with Make, start it in
 * A, clear the log so that only the step under test is recorded, then act and compare. The last
 * test instead runs several one-state machines under a StateMachineHost, where the Ticking states
 * share one static log and a dictionary of actions that fire in the middle of an update.
 */
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Framework;

public class StateMachineTests
{
    private sealed class Owner
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Runs inside A's update, after "A.update" is logged, so a test can change state in
        /// mid-update. While it is null, A only logs.
        /// </summary>
        public Action<StateMachine<Owner>>? OnUpdateOfA;
    }

    private abstract class Logged : MachineState<Owner>
    {
        /// <summary>
        /// The runtime type's name, so a callback inherited from here still logs "A.enter" or
        /// "C.enter". Renaming a state class changes the strings the tests expect.
        /// </summary>
        protected string N => GetType().Name;

        protected internal override void OnInit(StateMachine<Owner> fsm) => fsm.Owner.Log.Add($"{N}.init");

        protected internal override void OnEnter(StateMachine<Owner> fsm) => fsm.Owner.Log.Add($"{N}.enter");

        protected internal override void OnUpdate(StateMachine<Owner> fsm, float e, float r) => fsm.Owner.Log.Add($"{N}.update");

        protected internal override void OnLeave(StateMachine<Owner> fsm, bool isShutdown) => fsm.Owner.Log.Add($"{N}.leave:{isShutdown}");

        protected internal override void OnDestroy(StateMachine<Owner> fsm) => fsm.Owner.Log.Add($"{N}.destroy");
    }

    private sealed class A : Logged
    {
        protected internal override void OnUpdate(StateMachine<Owner> fsm, float e, float r)
        {
            base.OnUpdate(fsm, e, r);
            fsm.Owner.OnUpdateOfA?.Invoke(fsm);
        }
    }

    // Entering B changes to C at once: chains of changes from enter must work.
    private sealed class B : Logged
    {
        /// <summary>
        /// The change to C runs nested within this call: B is left and C entered before the last
        /// line here logs, and the machine is already in C by then.
        /// </summary>
        protected internal override void OnEnter(StateMachine<Owner> fsm)
        {
            base.OnEnter(fsm);
            ChangeState<C>(fsm);
            fsm.Owner.Log.Add("B.enter-continues");
        }
    }

    private sealed class C : Logged
    {
    }

    private static StateMachine<Owner> Make(Owner owner) => new("test", owner, new MachineState<Owner>[] { new A(), new B(), new C() });

    [Fact]
    public void A_change_from_enter_chains_leave_and_enter_and_returns_to_the_caller()
    {
        var owner = new Owner();
        var fsm = Make(owner);
        fsm.Start<A>();
        // Drops the three init entries and "A.enter", which would otherwise stand before the
        // expected ones.
        owner.Log.Clear();
        fsm.ChangeState<B>();
        Assert.Equal(new[] { "A.leave:False", "B.enter", "B.leave:False", "C.enter", "B.enter-continues" }, owner.Log);
        Assert.IsType<C>(fsm.CurrentState);
    }

    [Fact]
    public void A_state_entered_during_an_update_is_first_updated_on_the_next_update()
    {
        var owner = new Owner { OnUpdateOfA = f => f.ChangeState<C>() };
        var fsm = Make(owner);
        fsm.Start<A>();
        owner.Log.Clear();
        fsm.Update(0.1f, 0.1f);
        Assert.Equal(new[] { "A.update", "A.leave:False", "C.enter" }, owner.Log);
        fsm.Update(0.1f, 0.1f);
        Assert.Equal("C.update", owner.Log[^1]);
    }

    [Fact]
    public void Shutdown_leaves_with_the_flag_then_destroys_every_state_and_later_changes_fail()
    {
        var owner = new Owner();
        var fsm = Make(owner);
        // The constructor already initialises the states, in the order of the array and before
        // Start.
        Assert.Equal(new[] { "A.init", "B.init", "C.init" }, owner.Log);
        fsm.Start<A>();
        fsm.SetData("GameType", (byte)2);
        owner.Log.Clear();
        fsm.Shutdown();
        // Only the current state, A, is left, but B and C are destroyed too although they were
        // never entered.
        Assert.Equal(new[] { "A.leave:True", "A.destroy", "B.destroy", "C.destroy" }, owner.Log);
        Assert.False(fsm.HasData("GameType"));
        Assert.Throws<InvalidOperationException>(() => fsm.ChangeState<C>());
    }

    [Fact]
    public void Data_is_typed_and_persists_across_states()
    {
        var fsm = Make(new Owner());
        fsm.Start<A>();
        fsm.SetData("NextSceneId", "Game");
        // The cast makes the stored value a byte, matching the GetData<byte> below; a plain 1
        // would be an int.
        fsm.SetData("GameType", (byte)1);
        fsm.ChangeState<C>();
        Assert.Equal("Game", fsm.GetData<string>("NextSceneId"));
        Assert.Equal((byte)1, fsm.GetData<byte>("GameType"));
        // A name that was never set gives the type's default, 0 for int, and does not throw.
        Assert.Equal(0, fsm.GetData<int>("absent"));
        Assert.True(fsm.RemoveData("GameType"));
        Assert.False(fsm.HasData("GameType"));
    }

    [Fact]
    public void Unknown_or_duplicate_states_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new StateMachine<Owner>("dup", new Owner(), new MachineState<Owner>[] { new A(), new A() }));
        var fsm = new StateMachine<Owner>("one", new Owner(), new MachineState<Owner>[] { new A() });
        fsm.Start<A>();
        Assert.Throws<InvalidOperationException>(() => fsm.ChangeState<C>());
        // A is a known state here; the call is refused because the machine has already been
        // started.
        Assert.Throws<InvalidOperationException>(() => fsm.Start<A>());
    }

    /// <summary>A machine's one state: logs its machine's name and runs what the test gives that machine's update.</summary>
    private sealed class Ticking : MachineState<Dictionary<string, Action>>
    {
        /// <summary>
        /// Static because each machine has its own Ticking instance, yet the order across machines
        /// is what counts. It outlives a test case, so the test clears it first.
        /// </summary>
        public static readonly List<string> Log = new();

        protected internal override void OnUpdate(StateMachine<Dictionary<string, Action>> fsm, float e, float r)
        {
            Log.Add(fsm.Name);
            // Remove takes the action out before it runs, so it fires in the first frame only;
            // otherwise "first makes fourth" would try to make fourth again in the second frame.
            if (fsm.Owner.Remove(fsm.Name, out var action)) action();
        }
    }

    /// <summary>
    /// The expected text lists the machines updated in two frames, split by "|". When second
    /// destroys first, first has already had its update and is missing only from the second frame;
    /// when first destroys second, second loses its update in the same frame. A machine made during
    /// an update waits for the next frame.
    /// </summary>
    [Theory]
    [InlineData("first destroys itself", "first second third | second third")]
    [InlineData("second destroys first", "first second third | second third")]
    [InlineData("first destroys second", "first third | first third")]
    [InlineData("first makes fourth", "first second third | first second third fourth")]
    public void Every_machine_of_the_frame_s_start_is_updated_whatever_an_update_destroys_or_makes(string change, string frames)
    {
        Ticking.Log.Clear();
        using var host = TestHosts.Create(FrameworkScene.With());
        var machines = ComponentRegistry.Get<StateMachineHost>()!;
        var actions = new Dictionary<string, Action>();
        StateMachine<Dictionary<string, Action>> Make(string name)
        {
            var fsm = machines.CreateMachine(name, actions, new Ticking());
            fsm.Start<Ticking>();
            return fsm;
        }

        // Make runs in array order, so the machines are created, and expected to update, as first,
        // second, third.
        var made = new[] { "first", "second", "third" }.ToDictionary(n => n, Make);
        var words = change.Split(' ');
        // The first word names the machine whose update acts, the last its target: "second
        // destroys first" files under "second" an action that destroys made["first"], while
        // "itself" maps back to the first word.
        actions[words[0]] = words[1] == "makes" ? () => Make(words[2]) : () => machines.DestroyMachine(made[words[2] == "itself" ? words[0] : words[2]]);

        host.Step();
        Ticking.Log.Add("|");
        host.Step();
        Assert.Equal(frames, string.Join(" ", Ticking.Log));
    }
}
