using Kestova.Event;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Framework.Events;
using Kestova.UI.Util;
using Kestova.Utils;

namespace Kestova.Game.AI.BT;

/// <summary>
/// The departure trigger. Started, it listens for the tree event <see cref="eventName"/> (with no to three
/// arguments, kept in the stored values) and counts down on engine time to the saved departure; when the
/// countdown is over it sends that event to its own tree. It reports Success once the event came, else Failure.
/// The departure itself happens when the tree starts it again with the event already received: both saved times
/// become 0 and the departure is announced; the travel action after it starts the trip in the same tick. In debug
/// mode the debug panel's go-travel event sends the tree event at once, for as long as the tree lives.
/// </summary>
public sealed class HasReceivedChangeToTravelEvent : ConditionTask
{
    /// <summary>The tree event of the departure, which this task sends itself.</summary>
    public const string ChangeToTravelEventName = "BT_ChangeToTravel_Event";

    private const string TAG = "BT";

    /// <summary>The tree event listened for; must be <see cref="ChangeToTravelEventName"/>.</summary>
    public StringVariable eventName = new();

    /// <summary>Receive the event's arguments, where set.</summary>
    public TreeVariable? storedValue1;
    public TreeVariable? storedValue2;
    public TreeVariable? storedValue3;

    private TreeRunner? currBT;
    private bool eventReceived;
    private bool registered;
    private bool isStartCountDown;
    private bool hasSendToTravelEvent;
    private float waitDuration;
    private double startTime;
    private double pauseTime;

    // The name the handlers were registered under, so that they are let go of under it whatever the variable holds by then.
    private string _registeredName = string.Empty;
    private readonly Action _onEvent0;
    private readonly Action<object?> _onEvent1;
    private readonly Action<object?, object?> _onEvent2;
    private readonly Action<object?, object?, object?> _onEvent3;
    private readonly EventHandler<BusEventArgs> _onGMGoTravel;

    /// <summary>The countdown of the current start has run out and sent the departure event.</summary>
    internal bool HasSentTravelEvent => hasSendToTravelEvent;

    public HasReceivedChangeToTravelEvent()
    {
        _onEvent0 = () => eventReceived = true;
        _onEvent1 = a => Receive(a, null, null, 1);
        _onEvent2 = (a, b) => Receive(a, b, null, 2);
        _onEvent3 = (a, b, c) => Receive(a, b, c, 3);
        _onGMGoTravel = OnGMGoTravel;
    }

    protected override void OnWake()
    {
        var bus = GameEntry.Event;
        if (GameEntry.GM.IsOpenGM && !bus.Check(GMAIGoTravelEventArgs.EventId, _onGMGoTravel)) bus.Subscribe(GMAIGoTravelEventArgs.EventId, _onGMGoTravel);
    }

    protected override void OnStart()
    {
        if (!registered)
        {
            _registeredName = eventName.Value ?? string.Empty;
            Tree.RegisterEvent(_registeredName, _onEvent0);
            Tree.RegisterEvent(_registeredName, _onEvent1);
            Tree.RegisterEvent(_registeredName, _onEvent2);
            Tree.RegisterEvent(_registeredName, _onEvent3);
            registered = true;
        }

        currBT ??= GetComponent<TreeRunner>();
        if (eventReceived)
        {
            GoTravel();
        }
        else
        {
            startTime = EngineTime.TimeAsDouble;
            var now = TimerUtil.GetTimeStamp(true);
            var departure = GameEntry.Game.AI.TravelBehaviourChangeTime;
            isStartCountDown = departure > now;
            if (isStartCountDown)
            {
                waitDuration = departure - now;
                hasSendToTravelEvent = false;
            }
        }

        KestovaLogger.Log(TAG, eventReceived ? "Departure trigger started: event received." : "Departure trigger started: waiting.");
    }

    protected override TaskResult OnTick()
    {
        if (isStartCountDown && EngineTime.TimeAsDouble > startTime + waitDuration)
        {
            isStartCountDown = false;
            hasSendToTravelEvent = true;
            currBT?.SendEvent(ChangeToTravelEventName);
        }

        return eventReceived ? TaskResult.Success : TaskResult.Failure;
    }

    protected override void OnPause(bool paused)
    {
        if (paused) pauseTime = EngineTime.TimeAsDouble;
        else startTime += EngineTime.TimeAsDouble - pauseTime;
    }

    protected override void OnEnd()
    {
        if (eventReceived) Unregister();
        eventReceived = false;
    }

    protected override void OnTreeComplete()
    {
        Unregister();
        eventReceived = false;
    }

    protected override void OnReset() => eventName.Value = string.Empty;

    protected override void OnTreeDestroyed()
    {
        var bus = GameEntry.Event;
        if (bus.Check(GMAIGoTravelEventArgs.EventId, _onGMGoTravel)) bus.Unsubscribe(GMAIGoTravelEventArgs.EventId, _onGMGoTravel);
    }

    /// <summary>The departure: the status stays, both saved times become 0, and the pet's leaving is announced.</summary>
    private void GoTravel()
    {
        var game = GameEntry.Game;
        game.UpdateAIInfo(game.AI.Status, 0, 0);
        GameEntry.Event.Fire(AIGoTravelEventArgs.EventId, AIGoTravelEventArgs.Create());
    }

    private void Unregister()
    {
        if (!registered) return;
        Tree.UnregisterEvent(_registeredName, _onEvent0);
        Tree.UnregisterEvent(_registeredName, _onEvent1);
        Tree.UnregisterEvent(_registeredName, _onEvent2);
        Tree.UnregisterEvent(_registeredName, _onEvent3);
        registered = false;
    }

    private void Receive(object? a, object? b, object? c, int count)
    {
        eventReceived = true;
        if (storedValue1 != null) storedValue1.BoxedValue = a;
        if (count >= 2 && storedValue2 != null) storedValue2.BoxedValue = b;
        if (count >= 3 && storedValue3 != null) storedValue3.BoxedValue = c;
    }

    private void OnGMGoTravel(object? sender, BusEventArgs e) => currBT?.SendEvent(ChangeToTravelEventName);
}
