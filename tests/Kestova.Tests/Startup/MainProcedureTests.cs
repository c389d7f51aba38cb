/*
 * Drives a booted world into ProcedureMain and follows the state machine that hands out what a
 * returning player has earned: home tips, then the photo, the coins and the travel tips, with the
 * start-up tutorial ahead of them on a first start. A state that opens a popup keeps the machine
 * until that popup closes, so the tests wait for a popup, inspect its view object, close it and
 * wait for the next state. Test popups are registered, and templates taken away, after the boot
 * but before the run reaches the state that asks for them. The last tests cover the change to a
 * game scene and the curtain popup that hides it. Everything is read through static services, so a
 * world must be booted or a host created first.
 */
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Game;
using Kestova.Guide;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Procedure;
using Kestova.Procedure.Main;
using Kestova.Procedure.Main.Procedure;
using Kestova.Tests.Support;
using Kestova.UI;
using Kestova.Utils;
using GameType = Game.GameType;

namespace Kestova.Tests.Startup;

/// <summary>A hand-out popup of the tests: it closes on its button and then calls its view object's close, as the game's popups do.</summary>
public sealed class HandOutTestPopup : BasePopup
{
    /// <summary>
    /// The user data the popup was opened with, kept so that a test can read what the machine
    /// handed over.
    /// </summary>
    public object? Vo;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Vo = userData;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // The base class finishes its own closing before the callback runs. User data that is no
        // BasePopupVo, or one without a callback, is passed over, and a shutdown calls back like
        // any other close.
        base.OnClose(isShutdown, userData);
        (Vo as BasePopupVo)?.OnClosed?.Invoke();
    }
}

/// <summary>The main procedure and the home scene's hand-out machine.</summary>
public sealed class MainProcedureTests
{
    private const int PhotoId = 411;

    [Fact]
    public void The_hand_out_gives_the_trips_photo_and_coins_one_popup_after_the_other_and_a_later_start_runs_it_once_more()
    {
        using var world = StartupWorld.BootReturning(coins: 120, photos: new[] { PhotoId });
        foreach (var name in new[] { "GoHome/GoHomeTipsPopup", "PhotoAlbum/PhotoReceivedPopup", "Reward/ShowRewardPopup" })
        {
            // Puts the recording popup behind the name the machine opens, so the view object can
            // be read back.
            TestForms.Register<HandOutTestPopup>(UIExtension.PopupPrefix + name);
        }

        world.RunUntilByWallClock(() => GameEntry.UI.HasPopup("PhotoAlbum/PhotoReceivedPopup"), "the photo popup");
        var photoVo = Assert.IsType<PhotoReceivedPopupVo>(((HandOutTestPopup)GameEntry.UI.GetPopup("PhotoAlbum/PhotoReceivedPopup")!).Vo);
        Assert.Equal(PhotoId, Assert.Single(photoVo.TravelPhotoInfos).Id);
        Assert.Single(GameEntry.Props.GetOwnedTravelPhotos());
        // The photo is already owned and its pending key gone while the popup is still open: the
        // popup only shows the gift, and closing it is not what grants it.
        Assert.False(GameEntry.Setting.HasSetting(GameComponent.RewardTravelPhotoIdKey));
        // A popup that stays open holds the machine in its state.
        world.Game.Host.RunFor(5f);
        var fsm = MainProcedureManager.Instance.CurrFsm!;
        Assert.IsType<OfflineTimeTravelPhotoRewardProcedure>(fsm.CurrentState);
        // Still the starting balance: the 120 coins belong to the next state, which brings it to
        // 100 + 120 = 220.
        Assert.Equal(100, GameEntry.Currency.Get(CurrencyType.Gold, 1));

        ClosePopup(world, "PhotoAlbum/PhotoReceivedPopup");
        world.RunUntilByWallClock(() => GameEntry.UI.HasPopup("Reward/ShowRewardPopup"), "the reward popup");
        Assert.Equal(120, ((ShowRewardPopupVo)((HandOutTestPopup)GameEntry.UI.GetPopup("Reward/ShowRewardPopup")!).Vo!).RewardAmount);
        Assert.Equal(220, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.False(GameEntry.Setting.HasSetting(GameComponent.RewardCoinCountKey));
        ClosePopup(world, "Reward/ShowRewardPopup");
        world.RunUntilByWallClock(() => fsm.CurrentState is OfflineTimeTravelTipsProcedure, "the last state");

        var entered = new List<string>();
        // Subscribed after the first run has reached its last state, so the list holds the second
        // run alone.
        fsm.StateEntering += s => entered.Add(s.GetType().Name);
        MainProcedureManager.Instance.Start();
        // With nothing left to hand out no popup holds a state, and three steps are enough to pass
        // through all four.
        world.Game.Host.Step(3);
        Assert.Same(fsm, MainProcedureManager.Instance.CurrFsm);
        Assert.Equal(new[] { nameof(OfflineTimeHomeTipsProcedure), nameof(OfflineTimeTravelPhotoRewardProcedure), nameof(OfflineTimeCoinRewardProcedure), nameof(OfflineTimeTravelTipsProcedure) }, entered);
        // The second run finds no pending coins, so the balance stays at 220.
        Assert.Equal(220, GameEntry.Currency.Get(CurrencyType.Gold, 1));
    }

    [Fact]
    public void Hand_out_popups_that_cannot_be_opened_do_not_hold_the_machine_and_nothing_handed_out_is_lost()
    {
        using var world = StartupWorld.BootReturning(coins: 30, photos: new[] { PhotoId }, travelTips: true);
        // With the templates gone from the catalog both popups fail to open, so no close callback
        // can ever move the machine on.
        AssetCatalog.Current.Unregister(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + PhotoReceivedPopup.PopupName));
        AssetCatalog.Current.Unregister(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + ShowRewardPopup.PopupName));

        world.RunUntilByWallClock(() => MainProcedureManager.Instance.CurrFsm?.CurrentState is OfflineTimeTravelTipsProcedure, "the last state");

        // The starting 100 plus the 30 coins: the reward is booked although its popup never
        // showed.
        Assert.Equal(130, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.Single(GameEntry.Props.GetOwnedTravelPhotos());
        Assert.True(world.Game.Log.Contains(LogLevel.Error, "'Assets/Project/UI/UIPrefabs/Popup/Reward/ShowRewardPopup.template' could not open"));
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public void The_went_travelling_tip_of_the_chat_tutorial_opens_once_per_install()
    {
        using var world = StartupWorld.BootReturning(coins: 0, photos: Array.Empty<int>(), traveling: true);
        TestForms.Register<HandOutTestPopup>(UIExtension.PopupPrefix + "GoTravel/GoTravelTipsPopup");
        world.RunUntilByWallClock(() => GameEntry.UI.HasPopup("GoTravel/GoTravelTipsPopup"), "the went-travelling tip");
        // The mark is set while the tip is still open, so it does not depend on the player closing
        // it.
        Assert.Equal(1, GameEntry.Setting.GetInt(OfflineTimeTravelTipsProcedure.GuideShowGoTravelTipsKey, 0));
        ClosePopup(world, "GoTravel/GoTravelTipsPopup");

        MainProcedureManager.Instance.Start();
        // Leaves time for a second tip to appear; the mark saved above is what keeps it away.
        world.Game.Host.RunFor(2f);
        Assert.False(GameEntry.UI.HasPopup("GoTravel/GoTravelTipsPopup"));
        Assert.IsType<OfflineTimeTravelTipsProcedure>(MainProcedureManager.Instance.CurrFsm!.CurrentState);
    }

    /// <summary>
    /// The flags are the saved marks of finished parts. With the pet received and the name set, the
    /// shop is next; with the shop and the suitcase marked as well, the chat is.
    /// </summary>
    [Theory]
    [InlineData(new string[0], GuidePart.ReceivedAIPet)]
    [InlineData(new[] { "guide_receivedaipet", "guide_setplayername" }, GuidePart.ShowShop)]
    [InlineData(new[] { "guide_receivedaipet", "guide_setplayername", "guide_showshop", "guide_showsuitcase" }, GuidePart.AIChat)]
    public void The_hand_out_first_plays_the_first_start_up_tutorial_part_not_yet_done(string[] flags, GuidePart started)
    {
        using var world = StartupWorld.Boot(dataFolder: GameWorld.SavedDataFolder(flags.ToDictionary(f => f, _ => 1)));
        world.RunUntilByWallClock(() => MainProcedureManager.Instance.CurrFsm != null && world.Current is ProcedureMain, "the hand-out machine");
        world.Game.Host.Step();

        Assert.Equal(started, GameEntry.Guide.CurrentGuidePart);
        var fsm = MainProcedureManager.Instance.CurrFsm!;
        Assert.IsType<CheckShowStartupGuideProcedure>(fsm.CurrentState);
        // Parts outside the start-up order change nothing; the chat part's completion ends the tutorial.
        GameEntry.Event.Fire(null, GuidePartCompletedEventArgs.Create(GuidePart.ShowHowToPlay));
        world.Game.Host.Step(2);
        Assert.IsType<CheckShowStartupGuideProcedure>(fsm.CurrentState);
        // This ends the tutorial in each row, even the first, where the parts before the chat were
        // never completed. With nothing to hand out, two steps then bring the machine to its last
        // state.
        GameEntry.Event.Fire(null, GuidePartCompletedEventArgs.Create(GuidePart.AIChat));
        world.Game.Host.Step(2);
        Assert.IsType<OfflineTimeTravelTipsProcedure>(fsm.CurrentState);
    }

    [Fact]
    public void A_game_that_is_not_part_of_the_build_leads_back_home_where_the_curtain_lifts()
    {
        using var world = StartupWorld.BootReturning(coins: 0, photos: Array.Empty<int>());
        world.RunUntilByWallClock<ProcedureMain>();
        world.Game.Host.Step(2);
        // The machine and the home scene are kept to compare by identity later: the scene must be
        // a new one, the machine the same.
        var fsm = MainProcedureManager.Instance.CurrFsm;
        var home = GameEntry.Scene.GetScene(HomeScene.AssetPath);
        world.Road.Clear();

        // Taking the scene out of the catalog is what makes this game one that the build does not
        // hold.
        AssetCatalog.Current.Unregister(AssetUtil.GetSceneAsset(Constant.MemoryCardsGame));
        GameEntry.Event.Fire(null, ChangeGameSceneEventArgs.Create(GameType.MemoryCards));
        world.RunUntilByWallClock(() => GameEntry.UI.HasPopup(TransitionPopup.PopupName), "the curtain");
        world.Game.Host.RunFor(0.6f);
        // The curtain is still coming down, and no procedure may change until it covers the
        // screen.
        Assert.Empty(world.Road);
        // The world is already in ProcedureMain when the wait begins, so that check alone would
        // pass at once; the count of two makes it wait for the way out and back.
        world.RunUntilByWallClock(() => world.Road.Count >= 2 && world.Current is ProcedureMain, "the scene change");

        // Without its scene the game cannot be entered: the change falls back to the home scene, loaded anew.
        Assert.Equal("ChangeScene > Main", world.RoadText);
        Assert.True(world.Game.Log.Contains(LogLevel.Error, "no scene 'MemoryCardsGame'"));
        Assert.NotSame(home, GameEntry.Scene.GetScene(HomeScene.AssetPath));
        Assert.False(home!.IsLoaded);
        Assert.Equal(GameType.None, GameEntry.Game.GameType);
        Assert.Same(fsm, MainProcedureManager.Instance.CurrFsm);
        world.RunUntilByWallClock(() => !GameEntry.UI.HasPopup(TransitionPopup.PopupName), "the curtain lifting");
    }

    /// <summary>
    /// The last row's animator never reaches an idle state, so the curtain gives up waiting after
    /// IdleTimeout and then needs the same time to close as the others.
    /// </summary>
    [Theory]
    [InlineData("no animator", 0.8f)]
    [InlineData("idle", 0.8f)]
    [InlineData("never idle", TransitionPopup.IdleTimeout + 0.8f)]
    public void The_curtain_closes_once_its_animator_is_idle_and_never_waits_for_it_without_end(string animator, float closesAfter)
    {
        using var game = new GameHost();
        var graph = new AnimatorGraph();
        // Without an animator this graph is built but never attached.
        if (animator == "idle") graph.BaseLayer.AddState("Idle", 1f, loop: true);
        else graph.BaseLayer.AddState("Show", 1f, loop: true);
        var name = UIExtension.PopupPrefix + TransitionPopup.PopupName;
        AssetCatalog.Current.RegisterTemplate(AssetUtil.GetUIFormAsset(name), () =>
        {
            var root = UIObjects.Create("TransitionPopup");
            root.AddComponent<Canvas>();
            root.AddComponent<Image>();
            if (animator != "no animator") root.AddComponent<StateAnimator>().Graph = graph;
            root.AddComponent<TransitionPopup>();
            return root;
        });
        var ready = false;
        GameEntry.UI.OpenPopup(TransitionPopup.PopupName, new TransitionPopupVo { BgColor = Color.White, IconName = "icon_game1", OnReady = () => ready = true });
        // The close is asked for only once the curtain has reported itself ready, so the times
        // below count from a fully opened popup.
        Assert.True(game.Host.RunUntilByGameClock(() => ready, 2f));

        var popup = (TransitionPopup)GameEntry.UI.GetPopup(TransitionPopup.PopupName)!;
        popup.CloseTransition();
        // Brackets the moment of closing: for 0.8 the popup must still be there at 0.6 seconds and
        // be gone by 1.3.
        game.Host.RunFor(closesAfter - 0.2f);
        Assert.True(GameEntry.UI.HasPopup(TransitionPopup.PopupName));
        game.Host.RunFor(0.7f);
        Assert.False(GameEntry.UI.HasPopup(TransitionPopup.PopupName));
    }

    /// <summary>
    /// The popup must already be open, as a missing one throws here; callers therefore wait for it
    /// first. The step afterwards lets the close take effect before they look again.
    /// </summary>
    private static void ClosePopup(StartupWorld world, string name)
    {
        ((BasePopup)GameEntry.UI.GetPopup(name)!).Close(true);
        world.Game.Host.Step();
    }
}
