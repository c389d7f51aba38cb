using Kestova.Event;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Framework.Events;
using Kestova.UI.Util;

namespace Kestova.Game.AI.BT;

/// <summary>
/// The trip. Started when the departure is due, it packs the suitcase into the trip, draws the destination and
/// the trip's length and saves the return time; started while a trip is still running (after a restart), it
/// resumes that trip for its remaining seconds without a new draw. When the wait is over the pet is back: status
/// None with both times 0, and the return is announced (the reward is booked by its listener). The go-home event
/// ends the trip at the next tick as a normal return. A pause stops the wait, not the saved return time.
/// </summary>
public sealed class BTTravelAction : ActionTask
{
    private float waitDuration;
    private double startTime;
    private double pauseTime;
    private readonly EventHandler<BusEventArgs> _onGoHome;

    public BTTravelAction() => _onGoHome = OnGoHome;

    protected override void OnStart()
    {
        var bus = GameEntry.Event;
        if (!bus.Check(GMAIGoHomeEventArgs.EventId, _onGoHome)) bus.Subscribe(GMAIGoHomeEventArgs.EventId, _onGoHome);
        startTime = EngineTime.TimeAsDouble;
        var game = GameEntry.Game;
        var now = TimerUtil.GetTimeStamp(true);
        if (now >= game.AI.TravelBehaviourChangeTime)
        {
            GameEntry.Props.OnGoTravelClearSuitcase();
            var destination = game.RandomDestinationAttraction();
            var duration = game.GetTravelDuration(destination);
            game.UpdateAIInfo(AIStatus.Traveling, now + duration, game.AI.HomeBehaviourChangeTime);
        }

        waitDuration = game.AI.TravelBehaviourChangeTime - now;
    }

    protected override TaskResult OnTick()
    {
        if (EngineTime.TimeAsDouble <= startTime + waitDuration) return TaskResult.Running;
        GameEntry.Game.UpdateAIInfo(AIStatus.None, 0, 0);
        GameEntry.Event.Fire(AITravelBackEventArgs.EventId, AITravelBackEventArgs.Create());
        return TaskResult.Success;
    }

    protected override void OnPause(bool paused)
    {
        if (paused) pauseTime = EngineTime.TimeAsDouble;
        else startTime += EngineTime.TimeAsDouble - pauseTime;
    }

    protected override void OnEnd()
    {
        var bus = GameEntry.Event;
        if (bus.Check(GMAIGoHomeEventArgs.EventId, _onGoHome)) bus.Unsubscribe(GMAIGoHomeEventArgs.EventId, _onGoHome);
    }

    private void OnGoHome(object? sender, BusEventArgs e) => waitDuration = 0f;
}
