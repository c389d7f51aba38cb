/*
 * Assembles the boot scene in one synchronous pass, and the order of that pass matters. The JSON
 * converter and the first asset registrations come first, then one object with the framework's
 * components and one with the game's. Next comes the camera of the forms, and after it the setup
 * classes, which fetch components back from those two objects and fill them in or register assets
 * in the shared catalog. The entry object is added last, once the components and their
 * configuration are in place.
 */
using Game;
using Game.Sorting;
using Kestova.Ad;
using Kestova.Analysis;
using Kestova.Audio;
using Kestova.Booster;
using Kestova.Config;
using Kestova.Currency;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Base;
using Kestova.Platform.Framework.DataNodes;
using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Debugging;
using Kestova.Platform.Framework.Download;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Network;
using Kestova.Platform.Framework.ObjectPools;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Scenes;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Framework.Sound;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Framework.WebRequests;
using Kestova.Props;
using Kestova.Reward;
using Kestova.Settings;
using Kestova.Share;
using Kestova.Shop;
using Kestova.Sp;
using Kestova.UI;
using Kestova.User;
using ConfigStore = Kestova.Platform.Framework.Config.ConfigStore;
using FarmingAssets = Kestova.Game.FarmingAssets;
using GameComponent = Kestova.Game.GameComponent;
using HomeDecorAssets = Kestova.Game.HomeDecorAssets;
using HomePet = Kestova.Game.AI.HomePet;
using WheatComponent = Kestova.Game.WheatComponent;

namespace Kestova.Boot;

/// <summary>
/// The boot scene, which lives for the whole run: the framework's components, the game's components,
/// the camera of the forms and the entry object.
/// </summary>
public static class BootScene
{
    /// <summary>
    /// Default options leave RunStartUp true and ResourceMode null, so the procedures run and the
    /// "ResourceMode" build setting picks the mode, Package when it is blank or not a valid name.
    /// </summary>
    public static void Build(EngineRuntime runtime) => Build(runtime, new BootOptions());

    public static void Build(EngineRuntime runtime, BootOptions options)
    {
        JsonText.SetConverter(new JsonSettingHelper());
        PlayerSettings.Apply();
        // Load is handed over as a method, not as a result. Whenever it runs, a missing or
        // malformed file still gives a BuildConfig with empty records, so it does not return null.
        BuiltinAssets.Register(BuildConfig.AssetName, BuildConfig.Load);
        HomePet.Register(AssetCatalog.Current);
        FarmingAssets.Register(AssetCatalog.Current);
        HomeDecorAssets.Register(AssetCatalog.Current);

        var framework = new SceneObject("Framework", runtime.BootScene);
        framework.AddComponent<FrameworkBase>();
        framework.AddComponent<ConfigStore>();
        framework.AddComponent<DataNodeTree>();
        framework.AddComponent<DataTableManager>();
        framework.AddComponent<DebugWindow>();
        framework.AddComponent<Downloader>();
        framework.AddComponent<EntityManager>();
        framework.AddComponent<EventBus>();
        framework.AddComponent<StateMachineHost>();
        framework.AddComponent<NetworkChannels>();
        framework.AddComponent<ObjectPoolManager>();
        framework.AddComponent<ProcedureHost>();
        framework.AddComponent<ResourceLoader>();
        framework.AddComponent<SceneLoader>();
        framework.AddComponent<SettingsStore>();
        framework.AddComponent<SoundManager>();
        framework.AddComponent<FormManager>();
        // The factory builds a new helper on every call and captures nothing, so a helper's state
        // is not shared through it.
        framework.AddComponent<WebRequester>().HelperFactory = static () => new SSEWebRequestAgentHelper();

        var customs = new SceneObject("Customs", runtime.BootScene);
        customs.AddComponent<AppComponent>();
        // The text is loaded here straight from the catalog, before StartupSetup.Configure has set
        // the resource mode on the ResourceLoader.
        customs.AddComponent<BuiltinDataComponent>().m_BuildInfoTextAsset = AssetCatalog.Current.LoadNow<TextAsset>(BuiltinDataComponent.BuildInfoAsset);
        customs.AddComponent<UserComponent>();
        customs.AddComponent<AdComponent>();
        customs.AddComponent<RemoteConfigComponent>().defaultConfigItemList = RemoteConfigDefaults.SceneItems();
        var gm = customs.AddComponent<GMComponent>();
        gm.enable = GMComponent.SwitchOfBuild();
        // The view template is assigned whatever the build switch says; only the enable flag
        // carries that choice.
        gm.gmView = GMViewLayout.Template;
        customs.AddComponent<AnalysisComponent>();
        customs.AddComponent<GameComponent>();
        customs.AddComponent<AssetComponent>();
        customs.AddComponent<CurrencyComponent>();
        customs.AddComponent<CommonComponent>();
        customs.AddComponent<RewardComponent>();
        customs.AddComponent<GuideComponent>();
        // Stamina sits in the scene with its settings, but nothing starts it and the entry object leaves its slot empty.
        var stamina = customs.AddComponent<SpComponent>();
        stamina.maxSp = 10;
        stamina.adAdd = 5;
        stamina.consumeSp = 1;
        customs.AddComponent<BoosterComponent>();
        customs.AddComponent<ChatComponent>();
        customs.AddComponent<TimeComponent>();
        customs.AddComponent<PropsComponent>();
        customs.AddComponent<ShareComponent>();
        customs.AddComponent<MiniGameComponent>();
        customs.AddComponent<WheatComponent>();

        var uiCamera = new SceneObject("UICamera", runtime.BootScene) { Tag = GameEntry.UICameraTag, Layer = Layers.NameToLayer("UI") };
        var camera = uiCamera.AddComponent<Camera>();
        // The null-forgiving lookups from here on rely on the components added above: a component
        // that is removed, or moved to the other object, would reach its setup method as null.
        UISetup.Configure(framework.GetComponent<FormManager>()!, camera);
        // Appends to the manager's group list: music with 2 agents, the two sound groups with 4
        // each, 10 in all. Calling it twice on one manager would list each group twice.
        SoundSetup.Configure(framework.GetComponent<SoundManager>()!);
        AdAssets.Register(AssetCatalog.Current);
        ChatAssets.Register(AssetCatalog.Current);
        GuideAssets.Register(AssetCatalog.Current);
        TutorialPopupAssets.Register(AssetCatalog.Current);
        PersonalPropsAssets.Register(AssetCatalog.Current);
        CurrencyAssets.Register(AssetCatalog.Current);
        ShopAssets.Register(AssetCatalog.Current);
        PropsAssets.Register(AssetCatalog.Current);
        MainViewAssets.Register(AssetCatalog.Current);
        FunctionEntryAssets.Register(AssetCatalog.Current);
        SettingAssets.Register(AssetCatalog.Current);
        SortingAssets.Configure(framework.GetComponent<EntityManager>()!, AssetCatalog.Current);
        RZ.Main.MemoryCardsAssets.Configure(framework.GetComponent<EntityManager>()!, AssetCatalog.Current);
        ShareAssets.Register(AssetCatalog.Current);
        SpAssets.Register(AssetCatalog.Current);
        TravelAssets.Register(AssetCatalog.Current);
        PhotoAlbumAssets.Register(AssetCatalog.Current);
        // RunStartUp is honoured inside this call. When it is false, the resource mode, the home
        // scene and the force-update template are still set, but no procedure is configured and no
        // loading page is created. For example, mode Editor sets EditorResourceMode to true and
        // leaves ResourceMode at Package.
        StartupSetup.Configure(runtime, framework.GetComponent<ProcedureHost>()!, framework.GetComponent<ResourceLoader>()!, customs.GetComponent<BuiltinDataComponent>()!, options);

        new SceneObject("GameEntry", runtime.BootScene).AddComponent<GameEntry>();
    }
}
