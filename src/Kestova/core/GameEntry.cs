/*
 * Gives the game one static place to reach its components. When the entry object starts, OnStart
 * finds the UI camera by its tag, then asks ComponentRegistry for each component by type and keeps
 * the answer in a static slot. Components must therefore be registered before OnStart runs, and
 * code that reads a slot must run after it. Being static, the slots belong to the process and not
 * to the entry object, so a further start in the same process overwrites them.
 */
using Game;
using Kestova.Ad;
using Kestova.Analysis;
using Kestova.Booster;
using Kestova.Config;
using Kestova.Currency;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Base;
using Kestova.Platform.Framework.Components;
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
using Kestova.Share;
using Kestova.Sp;
using Kestova.UI;
using Kestova.User;
using Kestova.Utils;
using ConfigStore = Kestova.Platform.Framework.Config.ConfigStore;
using GameComponent = Kestova.Game.GameComponent;
using WheatComponent = Kestova.Game.WheatComponent;

namespace Kestova;

/// <summary>
/// The registry of every component, filled once when the entry object starts: the UI camera, the
/// framework's components and the game's own. Nothing writes the slots after start-up.
/// </summary>
public sealed class GameEntry : SceneBehaviour
{
    /// <summary>
    /// The camera object in the boot scene must carry exactly this tag; OnStart looks it up by
    /// nothing else, so a change on one side alone leaves UICamera null.
    /// </summary>
    public const string UICameraTag = "UICamera";

    /// <summary>
    /// Null until OnStart has run, and still null afterwards when the tagged object or its Camera
    /// component is missing, so callers have to allow for null.
    /// </summary>
    public static Camera? UICamera { get; private set; }

    /// <summary>
    /// The null! here and below only quiets the compiler: a slot read before OnStart has filled it
    /// is null, whatever its declared type says.
    /// </summary>
    public static FrameworkBase Base { get; private set; } = null!;
    public static ConfigStore Config { get; private set; } = null!;
    public static DataNodeTree DataNode { get; private set; } = null!;
    public static DataTableManager DataTable { get; private set; } = null!;
    public static DebugWindow Debugger { get; private set; } = null!;
    public static Downloader Download { get; private set; } = null!;
    public static EntityManager Entity { get; private set; } = null!;
    public static EventBus Event { get; private set; } = null!;
    public static StateMachineHost Fsm { get; private set; } = null!;
    public static NetworkChannels Network { get; private set; } = null!;
    public static ObjectPoolManager ObjectPool { get; private set; } = null!;
    public static ProcedureHost Procedure { get; private set; } = null!;
    public static ResourceLoader Resource { get; private set; } = null!;
    public static SceneLoader Scene { get; private set; } = null!;
    public static SettingsStore Setting { get; private set; } = null!;
    public static SoundManager Sound { get; private set; } = null!;
    public static FormManager UI { get; private set; } = null!;
    public static WebRequester WebRequest { get; private set; } = null!;

    public static AppComponent App { get; private set; } = null!;
    public static BuiltinDataComponent BuiltinData { get; private set; } = null!;
    public static UserComponent User { get; private set; } = null!;
    public static AdComponent Ad { get; private set; } = null!;
    /// <summary>
    /// From here on the slots are public fields, not properties with a private setter, so the
    /// compiler accepts an assignment from anywhere; keep OnStart the one place that fills them.
    /// </summary>
    public static RemoteConfigComponent RemoteConfig = null!;
    public static GMComponent GM = null!;
    public static AnalysisComponent Analysis = null!;
    public static GameComponent Game = null!;
    public static AssetComponent Asset = null!;
    public static CurrencyComponent Currency = null!;
    public static CommonComponent Common = null!;
    public static RewardComponent Reward = null!;
    public static GuideComponent Guide = null!;

    /// <summary>Declared for stamina and never filled by the registry: the game does not start stamina.</summary>
    public static SpComponent? Sp;

    public static BoosterComponent Booster = null!;
    public static ChatComponent Chat = null!;
    public static TimeComponent Time = null!;
    public static PropsComponent Props = null!;
    public static ShareComponent Share = null!;
    public static MiniGameComponent MiniGame = null!;
    public static WheatComponent Wheat = null!;

    protected override void OnStart()
    {
        var cameraObject = SceneObject.FindWithTag(UICameraTag);
        // A missing object and an object without a Camera both end as null here and share the one
        // error below.
        UICamera = cameraObject?.GetComponent<Camera>();
        // The error is only logged: the start goes on without the camera, and the component slots
        // below are still filled.
        if (UICamera == null) KestovaLogger.LogError(nameof(GameEntry), $"The boot scene has no camera tagged \"{UICameraTag}\".");

        // Stamina started by hand in an earlier run of this process does not carry over into this one.
        Sp = null;
        // Each slot is looked up once and not tried again, so a component that registers later
        // stays out of its slot. None of these lines reads a slot filled by another.
        Base = Find<FrameworkBase>();
        Config = Find<ConfigStore>();
        DataNode = Find<DataNodeTree>();
        DataTable = Find<DataTableManager>();
        Debugger = Find<DebugWindow>();
        Download = Find<Downloader>();
        Entity = Find<EntityManager>();
        Event = Find<EventBus>();
        Fsm = Find<StateMachineHost>();
        Network = Find<NetworkChannels>();
        ObjectPool = Find<ObjectPoolManager>();
        Procedure = Find<ProcedureHost>();
        Resource = Find<ResourceLoader>();
        Scene = Find<SceneLoader>();
        Setting = Find<SettingsStore>();
        Sound = Find<SoundManager>();
        UI = Find<FormManager>();
        WebRequest = Find<WebRequester>();

        // A new component needs both a slot above and a line here; with the slot alone the code
        // still compiles and the slot stays null.
        App = Find<AppComponent>();
        BuiltinData = Find<BuiltinDataComponent>();
        User = Find<UserComponent>();
        Ad = Find<AdComponent>();
        RemoteConfig = Find<RemoteConfigComponent>();
        Analysis = Find<AnalysisComponent>();
        // The type is the lookup key, and the aliases at the top tie GameComponent and
        // WheatComponent to Kestova.Game; pointing an alias elsewhere changes which component is
        // asked for.
        Game = Find<GameComponent>();
        GM = Find<GMComponent>();
        Asset = Find<AssetComponent>();
        Currency = Find<CurrencyComponent>();
        Common = Find<CommonComponent>();
        Reward = Find<RewardComponent>();
        Guide = Find<GuideComponent>();
        Booster = Find<BoosterComponent>();
        Chat = Find<ChatComponent>();
        Time = Find<TimeComponent>();
        Props = Find<PropsComponent>();
        Share = Find<ShareComponent>();
        MiniGame = Find<MiniGameComponent>();
        Wheat = Find<WheatComponent>();
    }

    // A component missing from the boot scene leaves its slot empty.
    private static T Find<T>() where T : FrameworkComponent => ComponentRegistry.Get<T>()!;
}
