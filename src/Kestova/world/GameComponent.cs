using System.Globalization;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Localisation;
using Kestova.Procedure.Main;
using Kestova.UI;
using Kestova.UI.Util;
using Kestova.Utils;
using KV;
using Project.Scripts.Game.Player;
using GameType = global::Game.GameType;

namespace Kestova.Game;

/// <summary>
/// The pet and the player: their saved records, the install's id and time, the travel count, the pending travel
/// rewards, the day's chat allowance per pet status and the flags that choose the pet's greeting. Every other
/// part of the game reads and writes the pet's saved state through this component.
/// </summary>
public sealed partial class GameComponent : FrameworkComponent
{
    public const string TAG = "Game";
    public const string RewardCoinCountKey = "reward_coin_count";
    public const string RewardTravelPhotoIdKey = "reward_travelPhoto_id";
    public const string UserInstalledTimeKey = "user_installed_time";
    public const string PlayerLastChatTimeKey = "player_last_chat_time";
    public const string AIPetChatRemainCountDailyKey = "ai_pet_chat_remain_count_daily_{0}_{1}";
    public const string TravelCountKey = "ai_pet_travel_count";
    public const string PhoneGreetingCountOneTravelKey = "phone_greeting_count_one_travel";
    public const string NeedResetGreetingCountKey = "need_reset_greeting_count";

    /// <summary>The pet's first-run name.</summary>
    public const string DefaultAIName = "Tavlet";

    /// <summary>The localisation key of the player's first-run name.</summary>
    public const string DefaultPlayerNameKey = "UI/PlayerName";

    private AIInfo _aiInfo = null!;
    private readonly Dictionary<string, int> _aiChatRemainCountDailyDictionary = new();
    private DataTable<DRTravelAttractionConfig>? _travelAttractionConfig;
    private List<DRTravelAttractionTypeConfig> _travelAttractionTypeConfig = new();
    private DRChatConfig? _chatConfig;
    private bool _hasMissGreetings;

    /// <summary>The status whose spot the pet is walking to; set by the walking task.</summary>
    public AIStatus WalkingTargetStatus = AIStatus.Calling;

    /// <summary>The install's id, sent as the device id of chat requests.</summary>
    public string Uuid { get; private set; } = string.Empty;

    /// <summary>Unix second of the first start.</summary>
    public long InstalledTime { get; private set; }

    private long _lastChatTime;

    /// <summary>A tip that the pet came home or went travelling is owed to the player.</summary>
    public bool IsShowTravelTips;

    /// <summary>Waiting phone greetings that the player opened since the app started.</summary>
    public int PhoneChatGreetingTipsCountOneSession;

    /// <summary>The game being played; None in the home scene.</summary>
    public GameType GameType = GameType.None;

    private bool _isPauseStatus;
    private PlayerInfo _playerInfo = null!;

    private SettingsStore? _setting;

    private SettingsStore Setting => _setting ??= ComponentRegistry.Get<SettingsStore>()!;

    /// <summary>The live pet record; readers must not replace it.</summary>
    public AIInfo AI => _aiInfo;

    /// <summary>The live player record; readers must not replace it.</summary>
    public PlayerInfo Player => _playerInfo;

    // Whether Init has run in this launch: before it there is no pet record to catch up.
    private bool _isInitialized;

    protected override void OnStart()
    {
        if (Setting.HasSetting(Constant.UUIDKey))
        {
            Uuid = Setting.GetString(Constant.UUIDKey, string.Empty);
        }
        else
        {
            Uuid = EngineRandom.NewGuid().ToString();
            Setting.SetString(Constant.UUIDKey, Uuid);
        }

        InstalledTime = DateUtil.GetTimeStamp(true);
        if (Setting.HasSetting(UserInstalledTimeKey))
        {
            InstalledTime = long.TryParse(Setting.GetString(UserInstalledTimeKey, string.Empty), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var installed)
                ? installed
                : 0;
        }
        else
        {
            Setting.SetString(UserInstalledTimeKey, InstalledTime.ToString(CultureInfo.InvariantCulture));
        }

        _lastChatTime = ReadTime(PlayerLastChatTimeKey);

        var bus = ComponentRegistry.Get<EventBus>()!;
        bus.Subscribe(AITravelBackEventArgs.EventId, OnAITravelBack);
        bus.Subscribe(AIGoTravelEventArgs.EventId, OnAIGoTravel);
    }

    /// <summary>
    /// Once per launch, after the data tables are loaded and the props are initialised: the tables, the player
    /// and pet records (made on the first run, repaired when a saved one is damaged), the wheat field, the
    /// catch-up of the time away, the chat allowance and the daily reset.
    /// </summary>
    public void Init()
    {
        _hasMissGreetings = false;
        var tables = GameEntry.DataTable;
        _travelAttractionConfig = tables.GetDataTable<DRTravelAttractionConfig>();
        _travelAttractionTypeConfig = tables.GetDataTable<DRTravelAttractionTypeConfig>() is { } types
            ? new List<DRTravelAttractionTypeConfig>(types.GetAllDataRows())
            : new List<DRTravelAttractionTypeConfig>();
        _chatConfig = tables.GetDataTable<DRChatConfig>()?.GetDataRow(1);
        if (_travelAttractionConfig == null || _travelAttractionTypeConfig.Count == 0)
        {
            KestovaLogger.LogError(TAG, "The travel attraction tables are not loaded; the pet cannot travel anywhere.");
        }

        InitPlayer();
        InitAI();
        _isInitialized = true;
        GameEntry.Wheat.Init();
        CheckAIStatus();
        UpdateChatRemainCount();
        CheckResetEveryDayData();
    }

    /// <summary>The pet controller's start in the home scene: the catch-up, the chat allowance, the daily reset and the hand-out of the home scene.</summary>
    public void CheckGameStatus()
    {
        CheckAIStatus();
        UpdateChatRemainCount();
        CheckResetEveryDayData();
        MainProcedureManager.Instance.Start();
    }

    public void CheckResetGameData()
    {
        UpdateChatRemainCount();
        CheckResetEveryDayData();
    }

    protected override void OnAppQuit() => SaveGameQuitTime();

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            _isPauseStatus = true;
            SaveGameQuitTime();
            return;
        }

        if (_isPauseStatus && _isInitialized && GameEntry.Guide.IsStartupGuideCompleted() && GameType == GameType.None)
        {
            CheckAIStatus();
            UpdateChatRemainCount();
            CheckResetEveryDayData();
            GameEntry.Event.Fire(RestartBehaviorTreeEventArgs.EventId, RestartBehaviorTreeEventArgs.Create());
            MainProcedureManager.Instance.Start();
        }

        _isPauseStatus = false;
    }

    // ---- Pet and player records ----

    /// <summary>Sets the pet's status and both schedule times and saves the record; fires nothing.</summary>
    public void UpdateAIInfo(AIStatus status, long travelBehaviourChangeTime, long homeBehaviourChangeTime)
    {
        _aiInfo.Status = status;
        _aiInfo.TravelBehaviourChangeTime = travelBehaviourChangeTime;
        _aiInfo.HomeBehaviourChangeTime = homeBehaviourChangeTime;
        SaveAIInfo();
    }

    public void SaveAIInfo() => Setting.SetObject(Constant.AIInfoKey, _aiInfo);

    public void UpdateAIAvatar(int avatarId)
    {
        _aiInfo.AvatarId = avatarId;
        SaveAIInfo();
        GameEntry.Event.Fire(this, AIProfileChangedEventArgs.Create());
    }

    public void UpdateAIName(string name)
    {
        _aiInfo.Name = name;
        SaveAIInfo();
        GameEntry.Event.Fire(this, AIProfileChangedEventArgs.Create());
    }

    public void UpdatePlayerName(string name)
    {
        _playerInfo.Name = name;
        SavePlayerInfo();
    }

    public void UpdatePlayerAvatar(int avatarId)
    {
        _playerInfo.AvatarId = avatarId;
        SavePlayerInfo();
    }

    public void SavePlayerInfo() => Setting.SetObject(Constant.PlayerInfoKey, _playerInfo);

    /// <summary>No text is refused: the success callback runs at once when given, the failure callback never.</summary>
    public void CheckSensitiveWords(SensitiveWordSceneType sceneType, string words, Action? checkSuccess, Action? checkFail) => checkSuccess?.Invoke();

    /// <summary>The main view's record feature stays hidden.</summary>
    public bool CheckRecordable() => false;

    // ---- Travel count, quit time and phone greetings ----

    public int GetTravelCount() => Setting.GetInt(TravelCountKey, 0);

    public void UpdateTravelCount(int n) => Setting.SetInt(TravelCountKey, GetTravelCount() + n);

    public void SubTravelCount(int n) => Setting.SetInt(TravelCountKey, GetTravelCount() - n);

    public bool IsPhoneChatUnlock() => _chatConfig != null && GetTravelCount() >= _chatConfig.PhoneChatUnlock;

    /// <summary>The phone's games open once the pet has set off on its first trip.</summary>
    public bool AreGamesUnlocked() => GetTravelCount() > 0;

    public void SaveGameQuitTime() => Setting.SetString(Constant.LastQuitTime, TimerUtil.GetTimeStamp(true).ToString(CultureInfo.InvariantCulture));

    /// <summary>The second of the last pause, quit or switch to a mini-game; 0 when none was saved or the saved text is not a time.</summary>
    public long GetLastGameQuitTime() => ReadTime(Constant.LastQuitTime);

    public int GetPhoneChatGreetingTipsCountOneTravel() => Setting.GetInt(PhoneGreetingCountOneTravelKey, 0);

    public void AddPhoneChatGreetingTipsCountOneTravel()
    {
        PhoneChatGreetingTipsCountOneSession++;
        Setting.SetInt(PhoneGreetingCountOneTravelKey, GetPhoneChatGreetingTipsCountOneTravel() + 1);
    }

    public void ClearPhoneChatGreetingTipsCountOneTravel() => Setting.SetInt(PhoneGreetingCountOneTravelKey, 0);

    /// <summary>Phone greetings taken at most per run; 0 (none) without chat-config row 1.</summary>
    public int GetPhoneChatGreetingTipsMaxOneSession() => _chatConfig?.PhoneChatGreetingMaxCount ?? 0;

    public int GetPhoneGreetingTipsInterval() => _chatConfig?.PhoneChatGreetingTipsInterval ?? 0;

    /// <summary>[least travel time left, delay before the first greeting], or empty without chat-config row 1.</summary>
    public List<int> GetPhoneGreetingCondition() =>
        _chatConfig == null ? new List<int>() : new List<int> { _chatConfig.PhoneChatGreetingCondition, _chatConfig.PhoneChatGreetingDelayTime };

    // ---- Daily chat allowance ----

    /// <summary>
    /// Resets the day's chat counts, or loads them when the last counted chat was today. The status None has a
    /// count too (the phone chat can open right after a return), kept and reset with the others, so that a
    /// restart never gives its day's chats back.
    /// </summary>
    public void UpdateChatRemainCount()
    {
        if (CheckResetChatCount()) return;
        for (var status = AIStatus.None; status <= AIStatus.Reading; status++)
        {
            var key = ChatCountKey(_aiInfo.Id, status);
            _aiChatRemainCountDailyDictionary[key] = Setting.GetInt(key, Constant.MaxChatCountDaily);
        }
    }

    /// <summary>
    /// Sets every count of the pet back to the daily allowance when the last counted chat came before today's
    /// midnight of the web-corrected clock; true when it did.
    /// </summary>
    public bool CheckResetChatCount()
    {
        var lastChat = DateUtil.GetFromTimeStampSeconds(_lastChatTime);
        var midnight = GameEntry.Time.GetCurrentDateTime().Date;
        if (midnight <= lastChat) return false;
        for (var status = AIStatus.None; status <= AIStatus.Reading; status++)
        {
            var key = ChatCountKey(_aiInfo.Id, status);
            Setting.SetInt(key, Constant.MaxChatCountDaily);
            _aiChatRemainCountDailyDictionary[key] = Constant.MaxChatCountDaily;
        }

        return true;
    }

    public int GetAIPetChatRemainCount(int aiId, AIStatus aiStatus) =>
        _aiChatRemainCountDailyDictionary.TryGetValue(ChatCountKey(aiId, aiStatus), out var count) ? count : Constant.MaxChatCountDaily;

    /// <summary>
    /// Counts a chat reply: stamps the last chat time, takes <paramref name="num"/> off the pair's count, never
    /// below 0, saves and returns it. A pair without a count starts from the daily allowance, as it is shown.
    /// The last chat time never moves back: a clock set back a day and forward again would reset the day twice.
    /// A chat counted on a new day while the app stayed open resets the counts first, so that it is the new
    /// day's first chat instead of stamping the old day's counts as today's.
    /// </summary>
    public int SubAIPetChatRemainCount(int aiId, AIStatus aiStatus, int num)
    {
        CheckResetChatCount();
        _lastChatTime = Math.Max(_lastChatTime, GameEntry.Time.GetCurrentTimeStamp(true));
        Setting.SetString(PlayerLastChatTimeKey, _lastChatTime.ToString(CultureInfo.InvariantCulture));
        var count = GetAIPetChatRemainCount(aiId, aiStatus);
        return ChangeChatRemainCount(aiId, aiStatus, Math.Max(0, count - num) - count);
    }

    /// <summary>Adds <paramref name="num"/> to the pair's count (no upper bound), saves and returns it.</summary>
    public int AddAIPetChatRemainCount(int aiId, AIStatus aiStatus, int num) => ChangeChatRemainCount(aiId, aiStatus, num);

    // ---- Greetings and daily reset ----

    /// <summary>The greeting codes of the face-to-face greeting request: one or two decimal texts.</summary>
    public List<string> GetAIPetGreetingsAction()
    {
        if (_aiInfo.Status == AIStatus.Sleeping) return Codes(AIGreetingsAction.Jargon);

        var quit = GetLastGameQuitTime();
        if (!_hasMissGreetings && quit != 0 && TimerUtil.GetTimeStamp(true) - quit >= 86401)
        {
            _hasMissGreetings = true;
            return Codes(AIGreetingsAction.Miss);
        }

        if (Setting.HasSetting(Constant.HasTravelGreetingsKey) && !Setting.GetBool(Constant.HasTravelGreetingsKey)) return Codes(AIGreetingsAction.Travel);

        if (Setting.GetBool(NeedResetGreetingCountKey) && LocalSecondOfDay() >= 3 * 3600)
        {
            Setting.SetBool(NeedResetGreetingCountKey, false);
            Setting.SetBool(Constant.HasMorningGreetingsKey, false);
            Setting.SetBool(Constant.HasNightGreetingsKey, false);
        }

        if (IsMorningGreetings()) return Codes(AIGreetingsAction.Morning);
        if (IsNightGreetings()) return Codes(AIGreetingsAction.Night);

        return _aiInfo.Status switch
        {
            AIStatus.Walking => new List<string> { GreetingCode(AIGreetingsAction.Walk), GreetingCode(HomeGreeting(WalkingTargetStatus)) },
            AIStatus.Calling or AIStatus.Swimming or AIStatus.Drinking or AIStatus.Reading => Codes(HomeGreeting(_aiInfo.Status)),
            _ => Codes(AIGreetingsAction.None),
        };
    }

    /// <summary>The morning greeting is owed and the local time lies from 07:00:00 to 08:00:00.</summary>
    public bool IsMorningGreetings()
    {
        var t = LocalSecondOfDay();
        return !Setting.GetBool(Constant.HasMorningGreetingsKey) && t >= 7 * 3600 && t <= 8 * 3600;
    }

    /// <summary>The night greeting is owed and the local time is 23:00:00 or later, or 02:00:00 or earlier.</summary>
    public bool IsNightGreetings()
    {
        var t = LocalSecondOfDay();
        return !Setting.GetBool(Constant.HasNightGreetingsKey) && (t >= 23 * 3600 || t <= 2 * 3600);
    }

    /// <summary>The first call of each local day: today is remembered, the day's harvest count and the greeting flags are reset.</summary>
    public void CheckResetEveryDayData()
    {
        var today = TimerUtil.GetCurrentDateStamp();
        if (ReadTime(Constant.LastPlayDateKey) >= today) return;
        Setting.SetString(Constant.LastPlayDateKey, today.ToString(CultureInfo.InvariantCulture));
        GameEntry.Wheat.ResetPlantCount();
        Setting.SetBool(NeedResetGreetingCountKey, true);
    }

    // ---- Event handlers ----

    private void OnAIGoTravel(object? sender, BusEventArgs e)
    {
        GameEntry.UI.OpenPopup(GoTravelTipsPopup.PopupName);
        ClearPhoneChatGreetingTipsCountOneTravel();
        UpdateTravelCount(1);
    }

    private void OnAITravelBack(object? sender, BusEventArgs e)
    {
        RecordTravelReward();
        IsShowTravelTips = true;
        MainProcedureManager.Instance.Start();
    }

    // ---- Helpers ----

    private void InitPlayer()
    {
        var saved = SavedRecord.Read(Setting, Constant.PlayerInfoKey);
        if (saved == null)
        {
            if (Setting.HasSetting(Constant.PlayerInfoKey)) KestovaLogger.LogWarning(TAG, $"The saved '{Constant.PlayerInfoKey}' does not parse; a new player record is made.");
            _playerInfo = new PlayerInfo { Id = 1, Name = Localization.GetString(DefaultPlayerNameKey), AvatarId = 1, Gender = 0 };
            SavePlayerInfo();
            return;
        }

        _playerInfo = new PlayerInfo
        {
            Id = saved.Int(nameof(PlayerInfo.Id), 1),
            Name = saved.String(nameof(PlayerInfo.Name), Localization.GetString(DefaultPlayerNameKey)),
            AvatarId = saved.Int(nameof(PlayerInfo.AvatarId), 1),
            Gender = saved.Int(nameof(PlayerInfo.Gender), 0),
        };
        if (saved.LogRepairs(TAG, Constant.PlayerInfoKey)) SavePlayerInfo();
    }

    private void InitAI()
    {
        var saved = SavedRecord.Read(Setting, Constant.AIInfoKey);
        if (saved == null)
        {
            if (Setting.HasSetting(Constant.AIInfoKey)) KestovaLogger.LogWarning(TAG, $"The saved '{Constant.AIInfoKey}' does not parse; a new pet record is made.");
            _aiInfo = new AIInfo
            {
                Id = 1,
                Name = DefaultAIName,
                Status = AIStatus.None,
                AvatarId = 1,
                Level = 1,
                HomeBehaviourChangeTime = 0,
                TravelBehaviourChangeTime = TimerUtil.GetTimeStamp(true) + GetStayHomeDuration(),
            };
            SaveAIInfo();
            return;
        }

        _aiInfo = new AIInfo
        {
            Id = saved.Int(nameof(AIInfo.Id), 1),
            Name = saved.String(nameof(AIInfo.Name), DefaultAIName),
            AvatarId = saved.Int(nameof(AIInfo.AvatarId), 1),
            Level = saved.Int(nameof(AIInfo.Level), 1),
            Status = (AIStatus)saved.Int(nameof(AIInfo.Status), (int)AIStatus.None, s => Enum.IsDefined((AIStatus)s)),
            HomeBehaviourChangeTime = saved.Long(nameof(AIInfo.HomeBehaviourChangeTime), 0, SavedTime.IsCounted),
            TravelBehaviourChangeTime = saved.Long(nameof(AIInfo.TravelBehaviourChangeTime), 0, SavedTime.IsCounted),
        };
        if (saved.LogRepairs(TAG, Constant.AIInfoKey)) SaveAIInfo();
    }

    // A saved decimal time: 0 when absent, and (with a warning) when it is not a whole number of seconds in the calendar.
    private long ReadTime(string key)
    {
        var value = SavedRecord.ReadLong(Setting, key, 0, TAG);
        if (SavedTime.IsCounted(value)) return value;
        KestovaLogger.LogWarning(TAG, $"The saved '{key}' ({value}) is not a time; 0 is used.");
        return 0;
    }

    private int ChangeChatRemainCount(int aiId, AIStatus aiStatus, int delta)
    {
        var key = ChatCountKey(aiId, aiStatus);
        var count = (_aiChatRemainCountDailyDictionary.TryGetValue(key, out var c) ? c : Constant.MaxChatCountDaily) + delta;
        _aiChatRemainCountDailyDictionary[key] = count;
        Setting.SetInt(key, count);
        return count;
    }

    private static string ChatCountKey(int aiId, AIStatus status) =>
        string.Format(CultureInfo.InvariantCulture, AIPetChatRemainCountDailyKey, aiId, (int)status);

    private static int LocalSecondOfDay()
    {
        var local = DeviceTime.LocalNow;
        return local.Hour * 3600 + local.Minute * 60 + local.Second;
    }

    private static AIGreetingsAction HomeGreeting(AIStatus status) => status switch
    {
        AIStatus.Calling => AIGreetingsAction.Call,
        AIStatus.Sleeping => AIGreetingsAction.Sleep,
        AIStatus.Swimming => AIGreetingsAction.Swim,
        AIStatus.Drinking => AIGreetingsAction.Drink,
        AIStatus.Reading => AIGreetingsAction.Read,
        _ => AIGreetingsAction.None,
    };

    /// <summary>A greeting code as the greeting requests carry it: the action's number.</summary>
    public static string GreetingCode(AIGreetingsAction action) => ((int)action).ToString(CultureInfo.InvariantCulture);

    private static List<string> Codes(AIGreetingsAction action) => new() { GreetingCode(action) };
}
