using Kestova.Boot;
using Kestova.Currency;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Guide;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Resources;
using Kestova.Procedure;
using Kestova.Procedure.Main;
using Kestova.Procedure.Main.Procedure;
using Kestova.Tests.Support;
using Kestova.UI;
using Kestova.UI.Util;
using Kestova.Utils;
using GameType = Game.GameType;

namespace Kestova.Tests.Startup;

/// <summary>The start-up as a player meets it, in the stepped host: the procedures in their order, the components and the home scene.</summary>
public sealed class StartupRoadTests
{
    private const string PackageRoad = "Launch > SDK > Splash > InitResources > CheckForceUpdate > Preload > InitData > ChangeScene > Main";

    [Fact]
    public void A_new_player_comes_up_through_the_procedures_to_the_home_scene_whose_hand_out_waits_on_the_first_tutorial_part()
    {
        using var world = StartupWorld.Boot();
        var page = GameEntry.BuiltinData.LoadingPage;
        Assert.NotNull(page);

        world.RunUntilByWallClock(() => world.Current is ProcedureMain && GameEntry.BuiltinData.LoadingPage == null, "the main procedure without its loading page");

        Assert.Equal(PackageRoad, world.RoadText);
        Assert.False(page.IsAlive);
        // The launch's settings: the quality level and the six sound keys, written with their defaults.
        Assert.Equal((int)Definition.QualityLevelType.Fantastic, AppServices.QualityLevel);
        Assert.Equal(1048576, AppServices.ProfilerMaxUsedMemory);
        Assert.Equal(new[] { 0.3f, 1f, 1f }, new[] { "Music", "Sound", "UISound" }.Select(g => GameEntry.Setting.GetFloat($"Setting.{g}Volume", -1f)));
        Assert.All(new[] { "Music", "Sound", "UISound" }, g => Assert.True(GameEntry.Setting.HasSetting($"Setting.{g}Muted")));
        // The data initialisation: every table, the first gold, the mini-games' progress, the home scene next.
        Assert.Equal(AssetUtil.GetDataTableNames().Count, GameEntry.DataTable.Count);
        Assert.Equal(100, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.Equal(1, GameEntry.MiniGame.SortingGameLevel);
        Assert.Equal(new[] { AssetUtil.GetSceneAsset("Game") }, GameEntry.Scene.GetLoadedSceneAssetNames());
        Assert.Equal(GameType.None, GameEntry.Game.GameType);
        // The pet stands at its start position, hidden and still, until the first tutorial part is done.
        var pet = SceneObject.FindComponent<AIController>()!;
        Assert.Equal(HomePet.StartPosition, pet.Transform.Position);
        Assert.False(pet.aiTavlet!.ActiveSelf);
        Assert.Equal(TreeState.Off, pet.aiBT!.State);
        Assert.Equal(nameof(CheckShowStartupGuideProcedure), MainProcedureManager.Instance.CurrFsm!.CurrentStateName);
        Assert.Equal(GuidePart.ReceivedAIPet, GameEntry.Guide.CurrentGuidePart);
        // The first screen is the main view: the local clock, the first gold, and the buttons of a new player.
        var view = Assert.IsType<MainView>(((ProcedureMain)world.Current!).MainView);
        Assert.True(GameEntry.UI.HasUIForm(ProcedureMain.MainViewName, UIExtension.DefaultGroup));
        Assert.Equal(DeviceTime.LocalNow.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), view._txtTime!.Text);
        Assert.Equal("100", view._currencyBar!.gemAmount!.Text);
        Assert.Equal((true, true, false, false), (view.functionBtn!.ActiveSelf, view.howToPlayBtn!.ActiveSelf, view.personalBtn!.ActiveSelf, view.recordButton!.ActiveSelf));
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public void A_returning_player_gets_the_catch_up_during_data_initialisation_then_the_hand_out_and_the_pet_living_by_its_tree()
    {
        using var world = StartupWorld.Boot();
        world.RunUntilByWallClock<ProcedureMain>();
        GameWorld.CompleteStartupGuide();
        // The pet left for Mount Fuji and is due back ten minutes later; the player then leaves for an hour.
        GameEntry.Setting.SetObject(Definition.Constant.TraveledAttractionIdsKey, new List<int> { 45 });
        var now = TimerUtil.GetTimeStamp(true);
        GameEntry.Game.UpdateAIInfo(AIStatus.Traveling, now + 600, now);
        var coins = GameEntry.Game.GetAttractionInfo(45)!.BaseRewardCoin;
        world.Restart();
        world.Game.Clock.Advance(TimeSpan.FromHours(1));

        world.RunUntilByWallClock<ProcedureChangeScene>();
        Assert.NotEqual(AIStatus.Traveling, GameEntry.Game.AI.Status);
        Assert.Equal(coins, GameEntry.Game.GetTravelRewardCoinCount());
        Assert.True(GameEntry.Game.IsShowTravelTips);

        // The trip's photo is kept from its popup; then the gold is added before its popup shows it, and the
        // popup's receive button lets the hand-out go on.
        world.RunUntilByWallClock(() => GameEntry.UI.GetPopup(PhotoReceivedPopup.PopupName) is { Available: true }, "the trip's photo");
        world.Game.Host.TapOn(GameEntry.UI.GetPopup(PhotoReceivedPopup.PopupName)!.SceneObject.Transform.Find("Panel/OkBtn")!.SceneObject);
        world.RunUntilByWallClock(() => GameEntry.UI.GetPopup(ShowRewardPopup.PopupName) is { Available: true }, "the trip's gold");
        var reward = (ShowRewardPopup)GameEntry.UI.GetPopup(ShowRewardPopup.PopupName)!;
        Assert.Equal($"X{coins}", reward.amount!.Text);
        Assert.Equal(100 + coins, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        world.Game.Host.TapOn(reward.SceneObject.Transform.Find("Panel/ReceiveBtn")!.SceneObject);

        world.RunUntilByWallClock(() => MainProcedureManager.Instance.CurrFsm?.CurrentState is OfflineTimeTravelTipsProcedure && world.Current is ProcedureMain, "the last hand-out state");
        Assert.Equal(PackageRoad, world.RoadText);
        Assert.Equal(100 + coins, GameEntry.Currency.Get(CurrencyType.Gold, 1));
        Assert.False(GameEntry.Setting.HasSetting(GameComponent.RewardCoinCountKey));
        Assert.False(GameEntry.Setting.HasSetting(GameComponent.RewardTravelPhotoIdKey));
        Assert.Single(GameEntry.Props.GetOwnedTravelPhotos());
        Assert.False(GameEntry.Game.IsShowTravelTips);
        var pet = SceneObject.FindComponent<AIController>()!;
        Assert.Equal(TreeState.Running, pet.aiBT!.State);
        Assert.True(pet.aiTavlet!.ActiveInHierarchy);
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Theory]
    [InlineData(StartupResourceMode.Editor, "Launch > SDK > Splash > CheckForceUpdate > Preload")]
    [InlineData(StartupResourceMode.Package, "Launch > SDK > Splash > InitResources > CheckForceUpdate > Preload")]
    public void Editor_and_package_resources_reach_preloading(StartupResourceMode mode, string road)
    {
        using var world = StartupWorld.Boot(mode);
        world.RunUntilByWallClock<ProcedurePreload>();
        Assert.Equal(road, world.RoadText);
    }

    [Fact]
    public void Updatable_resources_are_checked_against_the_version_server_downloaded_and_then_read_in_place_of_the_shipped_ones()
    {
        using var server = new VersionServer();
        const string updated = "Assets/Project/Configs/Extra.txt";
        server.Resources[updated] = "updated text"u8.ToArray();
        // A resource equal to the shipped file is not downloaded.
        server.Resources[BuiltinDataComponent.BuildInfoAsset] = File.ReadAllBytes(ContentRoot.Resolve(BuiltinDataComponent.BuildInfoAsset)!);
        using var world = StartupWorld.Boot(StartupResourceMode.Updatable);

        world.RunUntilByWallClock<ProcedurePreload>();

        Assert.Equal("Launch > SDK > Splash > CheckVersion > UpdateVersion > CheckResources > UpdateResources > Preload", world.RoadText);
        Assert.Equal(server.Received.Last(r => r.Path.StartsWith("/res/", StringComparison.Ordinal) && !r.Path.Contains("version-list")).Path, "/res/" + updated + "." + ResourceVersionList.Hash(server.Resources[updated]).ToString("x8") + ".dat");
        Assert.Equal(0, server.Count("/res/" + BuiltinDataComponent.BuildInfoAsset));
        Assert.Equal("updated text", AssetCatalog.Current.LoadNow<TextAsset>(updated)!.Text);

        // The next start finds the list and the resource in place: no download.
        world.Restart();
        world.RunUntilByWallClock<ProcedurePreload>();
        Assert.Equal("Launch > SDK > Splash > CheckVersion > CheckResources > Preload", world.RoadText);
        Assert.Equal("updated text", AssetCatalog.Current.LoadNow<TextAsset>(updated)!.Text);
        Assert.Empty(world.Game.Host.Exceptions);
    }
}
