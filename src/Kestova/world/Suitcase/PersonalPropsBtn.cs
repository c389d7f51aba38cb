/*
 * Keeps the dot in step with the pet through three bus events: a return and a suitcase save work
 * it out again, while a departure just hides it. Enabling subscribes and then refreshes at once,
 * which catches up on changes missed while disabled; disabling unsubscribes.
 */
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;

namespace Kestova.Props;

/// <summary>The suitcase button's tips dot: shown while the pet is at home with nothing packed.</summary>
public sealed class PersonalPropsBtn : SceneBehaviour
{
    public SceneObject? tips;

    /// <summary>
    /// The handlers are kept in fields so that OnDisabled checks and removes the same delegates
    /// OnEnabled added.
    /// </summary>
    private readonly EventHandler<BusEventArgs> _onTravelBack;
    private readonly EventHandler<BusEventArgs> _onGoTravel;
    private readonly EventHandler<BusEventArgs> _onSuitcaseSave;

    public PersonalPropsBtn()
    {
        _onTravelBack = (_, _) => SetTipsStatus();
        _onGoTravel = (_, _) => tips?.SetActive(false);
        _onSuitcaseSave = (_, _) => SetTipsStatus();
    }

    public void SetTipsStatus()
    {
        var packed = GameEntry.Props.GetSuitcasePropsInfos();
        // Saving an empty suitcase at home therefore shows the dot, and one packed item hides it.
        tips?.SetActive(GameEntry.Game.AI.Status != AIStatus.Traveling && packed.Count == 0);
    }

    protected override void OnEnabled()
    {
        var bus = GameEntry.Event;
        bus.Subscribe(AITravelBackEventArgs.EventId, _onTravelBack);
        bus.Subscribe(AIGoTravelEventArgs.EventId, _onGoTravel);
        bus.Subscribe(SuitcaseSaveEventArgs.EventId, _onSuitcaseSave);
        SetTipsStatus();
    }

    protected override void OnDisabled()
    {
        var bus = GameEntry.Event;
        if (bus.Check(AITravelBackEventArgs.EventId, _onTravelBack)) bus.Unsubscribe(AITravelBackEventArgs.EventId, _onTravelBack);
        if (bus.Check(AIGoTravelEventArgs.EventId, _onGoTravel)) bus.Unsubscribe(AIGoTravelEventArgs.EventId, _onGoTravel);
        if (bus.Check(SuitcaseSaveEventArgs.EventId, _onSuitcaseSave)) bus.Unsubscribe(SuitcaseSaveEventArgs.EventId, _onSuitcaseSave);
    }
}
