/*
 * Holds the five states of the home scene's hand-out machine, which run in a fixed chain. On entry
 * a state either finds nothing to do and changes to the next at once, or does its work and moves
 * on when a tutorial part completes or a popup closes. What is owed lives in GameEntry.Game, and
 * each state clears its share before showing it. The last state polls the manager's restart flag
 * and leads back to the second state, so the tutorial is not part of a repeated round.
 */
using Kestova.Currency;
using Kestova.Game.AI;
using Kestova.Guide;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Props;
using Kestova.UI;

namespace Kestova.Procedure.Main.Procedure;

/// <summary>Plays the start-up tutorial parts in their order, each started by the completion of the one before, then hands out.</summary>
public sealed class CheckShowStartupGuideProcedure : MainFsmStateBase
{
    /// <summary>
    /// OnEnter searches this order for the first unfinished part, while OnGuidePartCompleted spells
    /// out the same chain case by case; a part added or moved here must change there too.
    /// </summary>
    private static readonly GuidePart[] StartupOrder = { GuidePart.ReceivedAIPet, GuidePart.SetPlayerName, GuidePart.ShowShop, GuidePart.ShowSuitcase, GuidePart.AIChat };

    protected override void OnEnter(StateMachine<MainProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        // Subscribed before a part is started, so that a completion raised during StartGuide is
        // already heard.
        GameEntry.Event.Subscribe(GuidePartCompletedEventArgs.EventId, OnGuidePartCompleted);
        foreach (var part in StartupOrder)
        {
            // With ReceivedAIPet and SetPlayerName completed, the loop skips both, starts ShowShop
            // and returns; the completion events start the rest.
            if (GameEntry.Guide.IsCompleted(part)) continue;
            GameEntry.Guide.StartGuide(part);
            return;
        }

        ChangeState<OfflineTimeHomeTipsProcedure>(fsm);
    }

    protected override void OnLeave(StateMachine<MainProcedureManager> fsm, bool isShutdown)
    {
        // A handler left behind would let a later AIChat completion change the state from here,
        // although the machine has moved on.
        if (GameEntry.Event.Check(GuidePartCompletedEventArgs.EventId, OnGuidePartCompleted)) GameEntry.Event.Unsubscribe(GuidePartCompletedEventArgs.EventId, OnGuidePartCompleted);
        base.OnLeave(fsm, isShutdown);
    }

    private void OnGuidePartCompleted(object? sender, BusEventArgs e)
    {
        switch (((GuidePartCompletedEventArgs)e).GuidePart)
        {
            case GuidePart.ReceivedAIPet:
                GameEntry.Guide.StartGuide(GuidePart.SetPlayerName);
                break;
            case GuidePart.SetPlayerName:
                GameEntry.Guide.StartGuide(GuidePart.ShowShop);
                break;
            case GuidePart.ShowShop:
                GameEntry.Guide.StartGuide(GuidePart.ShowSuitcase);
                break;
            case GuidePart.ShowSuitcase:
                GameEntry.Guide.StartGuide(GuidePart.AIChat);
                break;
            case GuidePart.AIChat:
                if (_fsm != null) ChangeState<OfflineTimeHomeTipsProcedure>(_fsm);
                break;
        }
    }
}

/// <summary>The tip that the pet came home, when one is owed and the pet is at home.</summary>
public sealed class OfflineTimeHomeTipsProcedure : MainFsmStateBase
{
    protected override void OnEnter(StateMachine<MainProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        var game = GameEntry.Game;
        // While the pet is travelling the flag stays set, and OfflineTimeTravelTipsProcedure
        // spends it at the end of the same round.
        if (game.IsShowTravelTips && game.AI.Status != AIStatus.Traveling)
        {
            // Cleared first, because a popup that does not open moves the machine on inside the
            // call below.
            game.IsShowTravelTips = false;
            OpenHandOutPopup<OfflineTimeTravelPhotoRewardProcedure>(fsm, "GoHome/GoHomeTipsPopup", new GoHomeTipsPopupVo());
            return;
        }

        ChangeState<OfflineTimeTravelPhotoRewardProcedure>(fsm);
    }
}

/// <summary>The photos of the last trip: into the album, then shown.</summary>
public sealed class OfflineTimeTravelPhotoRewardProcedure : MainFsmStateBase
{
    protected override void OnEnter(StateMachine<MainProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        var photos = GameEntry.Game.GetTravelRewardPhotoInfo();
        if (photos.Count == 0)
        {
            ChangeState<OfflineTimeCoinRewardProcedure>(fsm);
            return;
        }

        // Collects what AddTravelPhoto returns, so the popup does not depend on the owed photos,
        // which are removed before it opens.
        var received = new List<TravelPhotoInfo>(photos.Count);
        foreach (var photo in photos) received.Add(GameEntry.Props.AddTravelPhoto(photo));
        GameEntry.Game.RemoveTravelRewardPhotoInfos();
        OpenHandOutPopup<OfflineTimeCoinRewardProcedure>(fsm, "PhotoAlbum/PhotoReceivedPopup", new PhotoReceivedPopupVo { TravelPhotoInfos = received });
    }
}

/// <summary>The coins of the last trip: added, then shown.</summary>
public sealed class OfflineTimeCoinRewardProcedure : MainFsmStateBase
{
    protected override void OnEnter(StateMachine<MainProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        var count = GameEntry.Game.GetTravelRewardCoinCount();
        if (count <= 0)
        {
            ChangeState<OfflineTimeTravelTipsProcedure>(fsm);
            return;
        }

        GameEntry.Currency.Add(CurrencyType.Gold, count, false, 1, false, 0);
        // Without this the next round would add the same coins again. The popup takes its amount
        // from the local count: 30 owed coins are added, cleared here and shown as 30.
        GameEntry.Game.RemoveTravelRewardCoinCount();
        OpenHandOutPopup<OfflineTimeTravelTipsProcedure>(fsm, "Reward/ShowRewardPopup", new ShowRewardPopupVo { RewardAmount = count });
    }
}

/// <summary>The tip that the pet went travelling; then the machine waits here until a new round of hand-outs is asked for.</summary>
public sealed class OfflineTimeTravelTipsProcedure : MainFsmStateBase
{
    public const string GuideShowGoTravelTipsKey = "GuideShowGoTravelTips";

    protected override void OnEnter(StateMachine<MainProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        var game = GameEntry.Game;
        var setting = GameEntry.Setting;
        var traveling = game.AI.Status == AIStatus.Traveling;
        // An owed tip comes first; the other branch shows the tip unasked, once, when AIChat is
        // completed and the key is not stored. Both store the key, so an owed tip uses up that one
        // showing too.
        if (game.IsShowTravelTips && traveling)
        {
            game.IsShowTravelTips = false;
            GameEntry.UI.OpenPopup("GoTravel/GoTravelTipsPopup");
            if (!setting.HasSetting(GuideShowGoTravelTipsKey)) setting.SetInt(GuideShowGoTravelTipsKey, 1);
        }
        else if (traveling && GameEntry.Guide.IsCompleted(GuidePart.AIChat) && !setting.HasSetting(GuideShowGoTravelTipsKey))
        {
            GameEntry.UI.OpenPopup("GoTravel/GoTravelTipsPopup");
            setting.SetInt(GuideShowGoTravelTipsKey, 1);
        }
    }

    protected override void OnUpdate(StateMachine<MainProcedureManager> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        var manager = fsm.Owner;
        if (!manager.IsRestartProcedure) return;
        // Left set, the flag would start another round at each return to this state. Requests made
        // while earlier states run wait here and merge into one round.
        manager.IsRestartProcedure = false;
        ChangeState<OfflineTimeHomeTipsProcedure>(fsm);
    }
}
