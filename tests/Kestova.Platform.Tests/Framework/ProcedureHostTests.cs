/*
 * Follows a set of procedures from launch to quit and checks the exact order of their calls.
 * Launch changes state from its own update, Waiting changes from an event handler, and Done stays
 * until shutdown. The states write to one static log, which the test compares after each stage. A
 * second machine running Sub shows where other machines update within the same frame.
 */
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Framework;

public class ProcedureHostTests
{
    private static readonly List<string> Log = new();

    private sealed class Launch : ProcedureState
    {
        /// <summary>
        /// The frame number is logged to prove that the first procedure enters during frame 1 and
        /// not while the host is being created.
        /// </summary>
        protected internal override void OnEnter(StateMachine<ProcedureHost> fsm) => Log.Add($"Launch.enter@{Kestova.Platform.Engine.Runtime.EngineRuntime.Current.Clock.FrameCount}");

        protected internal override void OnUpdate(StateMachine<ProcedureHost> fsm, float e, float r)
        {
            Log.Add("Launch.update");
            // The change takes effect inside this call: Launch leaves and Waiting enters at once,
            // but Waiting gets its first update only in the next frame.
            ChangeState<Waiting>(fsm);
        }

        protected internal override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown) => Log.Add($"Launch.leave:{isShutdown}");
    }

    // Subscribes while active and changes state from the event handler, outside its own update.
    private sealed class Waiting : ProcedureState
    {
        /// <summary>
        /// The event handler is not passed the machine, so OnEnter keeps it for OnText to change
        /// state with.
        /// </summary>
        private StateMachine<ProcedureHost>? _fsm;

        protected internal override void OnEnter(StateMachine<ProcedureHost> fsm)
        {
            _fsm = fsm;
            Log.Add("Waiting.enter");
            ComponentRegistry.Get<EventBus>()!.Subscribe(TextEventArgs.EventId, OnText);
        }

        protected internal override void OnUpdate(StateMachine<ProcedureHost> fsm, float e, float r) => Log.Add("Waiting.update");

        protected internal override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
        {
            Log.Add($"Waiting.leave:{isShutdown}");
            var bus = ComponentRegistry.Get<EventBus>()!;
            // Pairs with the Subscribe in OnEnter. The check is needed because the bus throws when
            // asked to remove a handler it does not hold.
            if (bus.Check(TextEventArgs.EventId, OnText)) bus.Unsubscribe(TextEventArgs.EventId, OnText);
        }

        protected internal override void OnDestroy(StateMachine<ProcedureHost> fsm) => Log.Add("Waiting.destroy");

        private void OnText(object? sender, BusEventArgs e) => ChangeState<Done>(_fsm!);
    }

    private sealed class Done : ProcedureState
    {
        protected internal override void OnEnter(StateMachine<ProcedureHost> fsm) => Log.Add("Done.enter");

        protected internal override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown) => Log.Add($"Done.leave:{isShutdown}");
    }

    private sealed class Sub : MachineState<ProcedureHostTests>
    {
        protected internal override void OnUpdate(StateMachine<ProcedureHostTests> fsm, float e, float r) => Log.Add("sub.update");
    }

    [Fact]
    public void Procedures_enter_after_every_start_change_from_update_and_handlers_and_shut_down_on_quit()
    {
        Log.Clear();
        using var host = TestHosts.Create(FrameworkScene.With(p => p.Configure(new ProcedureState[] { new Launch(), new Waiting(), new Done() }, typeof(Launch))));
        var fsmHost = ComponentRegistry.Get<StateMachineHost>()!;
        fsmHost.CreateMachine(this, new Sub()).Start<Sub>();
        // Starting the Sub machine logs nothing, and Launch has not entered either: the start
        // procedure waits for the first step.
        Assert.Empty(Log);

        host.Step();
        // Launch enters in this frame but is not updated in it, while Sub already is.
        Assert.Equal(new[] { "Launch.enter@1", "sub.update" }, Log);

        host.Step();
        host.Step();
        // Step two gives the Launch update, the change and the first sub.update after it; step
        // three gives Waiting.update and another sub.update.
        Assert.Equal(new[] { "Launch.enter@1", "sub.update", "Launch.update", "Launch.leave:False", "Waiting.enter", "sub.update", "Waiting.update", "sub.update" }, Log);

        Log.Clear();
        ComponentRegistry.Get<EventBus>()!.Fire(null, TextEventArgs.Create("go"));
        host.Step();
        // The event is delivered before the procedures update, so Waiting has left by then and
        // logs no update in this frame.
        Assert.Equal(new[] { "Waiting.leave:False", "Done.enter", "sub.update" }, Log);

        Log.Clear();
        host.Quit();
        // On quit the current state leaves with isShutdown true before the states are destroyed.
        // Waiting is destroyed too, although it is no longer current.
        Assert.Equal(new[] { "Done.leave:True", "Waiting.destroy" }, Log);
    }
}
