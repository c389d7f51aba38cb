using Game;
using Kestova.Config;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Routines;

namespace Kestova.Definition;

/// <summary>Constants shared by every part of the game: limits, setting keys, scene names, colours, shared waits.</summary>
public static partial class Constant
{
    public const string AndroidPlatformName = "android";
    public const string IOSPlatformName = "ios";

    /// <summary>Seconds of absence that the catch-up replays at most.</summary>
    public const int EffectiveOfflineTime = 43200;

    public const int MaxChatCountDaily = 3000;
    public const int ChatCountDailyAddPerAd = 10;

    /// <summary>Bounds of a home-behaviour period, in minutes.</summary>
    public static readonly int[] HomeBehaviourChangeInterval = { 5, 20 };

    public const int HomeBehaviourChangeIntervalU = 10;
    public const int HomeBehaviourChangeIntervalSigma = 10;

    /// <summary>Bounds of a stay at home, in minutes.</summary>
    public static readonly int[] StayHomeInterval = { 20, 360 };

    public const int StayHomeIntervalU = 180;
    public const int StayHomeIntervalSigma = 40;
    public const int DefaultGoldCount = 100;
    public const int FirstDestinationAttractionId = 45;
    public const int GoHomeNeedGold = 50;
    public const string LastQuitTime = "lastQuitTime";
    public const string AIInfoKey = "aiInfo";
    public const string PlayerInfoKey = "playerInfo";

    /// <summary>The build settings of the release and the test chat credential.</summary>
    public const string ChatCodeSetting = "ChatCode";

    public const string TestChatCodeSetting = "TestChatCode";

    /// <summary>Release chat credential, a build setting.</summary>
    public static readonly string ChatCode = BuildSettings.Get(ChatCodeSetting);

    /// <summary>Test chat credential (debug mode), a build setting.</summary>
    public static readonly string TestChatCode = BuildSettings.Get(TestChatCodeSetting);

    public const string UUIDKey = "game_uuid";
    public const string HasTravelGreetingsKey = "has_travel_greetings_key";
    public const string HasMorningGreetingsKey = "has_morning_greetings_key";
    public const string HasNightGreetingsKey = "has_night_greetings_key";
    public const string LastPlayDateKey = "last_play_date";
    public const string TraveledAttractionIdsKey = "traveled_attraction_ids";
    public const string SuitcasePropsTicketIdsKey = "suitcase_ticket_ids";
    public const string SuitcasePropsFoodIdsKey = "suitcase_food_ids";
    public const string SuitcasePropsToyIdsKey = "suitcase_toy_ids";
    public const string SuitcaseUsingPropsTicketIdsKey = "suitcase_using_ticket_ids";
    public const string SuitcaseUsingPropsFoodIdsKey = "suitcase_using_food_ids";
    public const string SuitcaseUsingPropsToyIdsKey = "suitcase_using_toy_ids";
    public const string SuitcasePropsKey = "suitcase_props_info_{0}_{1}";
    public const string ChatRequestExtraDataKey = "chat_request_extra";

    public static readonly IReadOnlyDictionary<int, Color> ShopTabColor = new Dictionary<int, Color>
    {
        [0] = new Color(0.08627451f, 0.7450981f, 0.6f),
        [1] = new Color(0.007843138f, 0.5215687f, 0.5686275f),
    };

    public static readonly IReadOnlyDictionary<int, Color> PersonalPropsTabColor = new Dictionary<int, Color>
    {
        [0] = new Color(0.6901961f, 0.627451f, 0.6f),
        [1] = new Color(1f, 1f, 1f),
    };

    public static readonly Color PropsColliderColor = new(0.7169812f, 0.1048416f, 0.1048416f);

    public const int FreeGetReward = 30;
    public const int ShareVideoReward = 10;
    public const string SortingGame = "SortingGame";
    public const string MemoryCardsGame = "MemoryCardsGame";
    public const string MainGame = "Game";

    /// <summary>0.1 s of scaled time; one object shared by every routine that waits it.</summary>
    public static readonly WaitSeconds Wait0D1Second = new(0.1f);

    public static readonly IReadOnlyDictionary<GameType, Color> GameTransitionColor = new Dictionary<GameType, Color>
    {
        [GameType.Sorting] = new Color(0.66f, 0.56f, 0.96f),
        [GameType.MemoryCards] = new Color(0.99f, 0.64f, 0.09f),
    };

    /// <summary>The scene of each game type: the home scene for none.</summary>
    public static readonly IReadOnlyDictionary<GameType, string> GameSceneName = new Dictionary<GameType, string>
    {
        [GameType.None] = MainGame,
        [GameType.Sorting] = SortingGame,
        [GameType.MemoryCards] = MemoryCardsGame,
    };

    public static readonly IReadOnlyDictionary<GameType, string> GameTransitionIconName = new Dictionary<GameType, string>
    {
        [GameType.Sorting] = "icon_game1",
        [GameType.MemoryCards] = "icon_game2",
    };
}
