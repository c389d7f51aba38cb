/*
 * Holds the text keys of analytics reporting as compile-time constants, so that an event or
 * parameter is spelled in one place. The class has no state and no methods: callers pass these
 * strings on as names, and the values being reported come from the callers. The string is what
 * matters outside the code, so an identifier can be renamed freely, while changing its text starts
 * a new name and splits it from data already gathered. Several identifiers differ from their text
 * in case or underscores, so nameof cannot stand in for the value.
 */
namespace Kestova.Definition;

public static partial class Constant
{
    /// <summary>
    /// Names of analytics events and their parameters. The ad lifecycle names, the impression and revenue names
    /// and the start-up names are sent; the others name level, item, sign-in, tutorial, task and achievement
    /// reporting that nothing sends yet.
    /// </summary>
    public static class Analysis
    {
        /// <summary>
        /// In this ad group the identifiers are upper case but the texts are not, and some texts
        /// mix cases, as "ad_platformId" does. Copy the constant, not its look.
        /// </summary>
        public const string AD_PLATFORM = "ad_platform";
        public const string AD_PLATFORMID = "ad_platformId";
        public const string CURRENCY_CODE = "currency_code";
        public const string AD_ECPM = "ad_ecpm";
        public const string AD_NETWORKNAME = "ad_networkName";
        public const string AD_TYPE = "ad_type";
        /// <summary>
        /// A text key, unlike GMView.MaxLevel, which is the number of the last level.
        /// </summary>
        public const string MaxLevel = "MaxLevel";
        public const string CurrentLevel = "CurrentLevel";
        public const string Coin = "Coin";
        /// <summary>
        /// The five OwnItem keys differ only in their final digit, which is part of the text.
        /// </summary>
        public const string OwnItem1 = "OwnItem1";
        public const string OwnItem2 = "OwnItem2";
        public const string OwnItem3 = "OwnItem3";
        public const string OwnItem4 = "OwnItem4";
        public const string OwnItem5 = "OwnItem5";
        public const string LifetimeDay = "LifetimeDay";
        public const string Add_err_msg = "add_err_msg";
        public const string CustomPara = "CustomPara";
        /// <summary>
        /// The UseItem keys are not a plain run from 1 to 5: 31 follows 3 and 51 follows 5, so a
        /// loop that counts and appends the number would miss two of them.
        /// </summary>
        public const string UseItem1 = "UseItem1";
        public const string UseItem2 = "UseItem2";
        public const string UseItem3 = "UseItem3";
        public const string UseItem31 = "UseItem31";
        public const string UseItem4 = "UseItem4";
        public const string UseItem5 = "UseItem5";
        public const string UseItem51 = "UseItem51";
        public const string AddballCount = "AddballCount";
        /// <summary>
        /// The Count constants here are names under which a count is given, not counters; nothing
        /// in this class adds up.
        /// </summary>
        public const string ReviveCount = "ReviveCount";
        public const string StarCount = "StarCount";
        public const string EnterCount = "EnterCount";
        public const string NetworkState = "NetworkState";
        public const string WinstreakCount = "WinstreakCount";
        public const string ShootBallCount = "ShootBallCount";
        public const string CustomPara2 = "CustomPara2";
        /// <summary>
        /// The full-screen, reward and banner names are written out per ad format, with the format
        /// at the end of the text. The sets are not equal: reward and banner each have a "show"
        /// name beside "showCompleted", while full-screen has only the latter. Code that swaps one
        /// format for another has to allow for that.
        /// </summary>
        public const string Gt_ad_requestfullScreen = "gt_ad_requestfullScreen";
        public const string Gt_ad_sendfullScreen = "gt_ad_sendfullScreen";
        public const string Gt_ad_failedfullScreen = "gt_ad_failedfullScreen";
        public const string Gt_ad_showCompletedfullScreen = "gt_ad_showCompletedfullScreen";
        public const string Gt_ad_errordfullScreen = "gt_ad_errordfullScreen";
        public const string Gt_ad_clickfullScreen = "gt_ad_clickfullScreen";
        public const string Gt_ad_closefullScreen = "gt_ad_closefullScreen";
        /// <summary>
        /// These two names carry no ad format, unlike the gt_ad names around them, so one name
        /// serves whichever format the caller reports.
        /// </summary>
        public const string Vt_sdk_ad_toshow = "vt_sdk_ad_toshow";
        public const string Vt_sdk_ad_check = "vt_sdk_ad_check";
        public const string Gt_ad_requestreward = "gt_ad_requestreward";
        public const string Gt_ad_sendreward = "gt_ad_sendreward";
        public const string Gt_ad_failedreward = "gt_ad_failedreward";
        public const string Gt_ad_showCompletedreward = "gt_ad_showCompletedreward";
        public const string Gt_ad_errorreward = "gt_ad_errorreward";
        public const string Gt_ad_clickreward = "gt_ad_clickreward";
        public const string Gt_ad_closereward = "gt_ad_closereward";
        public const string Gt_ad_showreward = "gt_ad_showreward";
        public const string Gt_ad_requestbanner = "gt_ad_requestbanner";
        public const string Gt_ad_sendbanner = "gt_ad_sendbanner";
        public const string Gt_ad_failedbanner = "gt_ad_failedbanner";
        public const string Gt_ad_showCompletedbanner = "gt_ad_showCompletedbanner";
        public const string Gt_ad_errorbanner = "gt_ad_errorbanner";
        public const string Gt_ad_clickbanner = "gt_ad_clickbanner";
        public const string Gt_ad_closebanner = "gt_ad_closebanner";
        public const string Gt_ad_showbanner = "gt_ad_showbanner";
        /// <summary>
        /// The text has underscores that the identifier lacks: AdImpression stands for
        /// "Ad_Impression". It is also the beginning of the revenue name below, so compare whole
        /// names, not prefixes.
        /// </summary>
        public const string AdImpression = "Ad_Impression";
        public const string AdImpressionRevenue = "Ad_Impression_Revenue";
        public const string TaichiTroasCache = "TaichiTroasCache";
        public const string TotalAdsRevenue001 = "Total_Ads_Revenue_001";
        public const string LevelStart = "LevelStart";
        /// <summary>
        /// Win, lose and exit are separate names, so a count of finished levels has to add them up.
        /// </summary>
        public const string LevelWin = "LevelWin";
        public const string LevelLose = "LevelLose";
        public const string LevelExit = "LevelExit";
        public const string UseItem = "UseItem";
        public const string LevelBehavior = "LevelBehavior";
        /// <summary>
        /// On and off are two event names rather than one name with a value.
        /// </summary>
        public const string ColorBlindTurnOn = "ColorBlindTurnOn";
        public const string ColorBlindTurnOff = "ColorBlindTurnOff";
        public const string Sign_PanelPopup = "Sign_PanelPopup";
        /// <summary>
        /// This text is the start of the Double and Again names, so a prefix filter on it would
        /// catch all three.
        /// </summary>
        public const string Sign_RewardClaim = "Sign_RewardClaim";
        public const string Sign_RewardClaimDouble = "Sign_RewardClaimDouble";
        public const string Sign_RewardClaimAgain = "Sign_RewardClaimAgain";
        public const string Startup_Play = "Startup_Play";
        public const string Startup_Fb = "Startup_Fb";
        public const string LevelStartPopup_Fb = "LevelStartPopup_Fb";
        public const string GameSuccessPopup_Fb = "GameSuccessPopup_Fb";
        public const string Guide_Show = "Guide_Show";
        public const string Guide_Close = "Guide_Close";
        /// <summary>
        /// The Task and Achievement sets run in parallel, except that Task_GainTask has no
        /// achievement counterpart.
        /// </summary>
        public const string Task_Unlock = "Task_Unlock";
        public const string Task_GainTask = "Task_GainTask";
        public const string Task_GainProgress = "Task_GainProgress";
        public const string Task_Complete = "Task_Complete";
        public const string Task_GainReward = "Task_GainReward";
        public const string Achievement_Unlock = "Achievement_Unlock";
        public const string Achievement_GainProgress = "Achievement_GainProgress";
        public const string Achievement_Complete = "Achievement_Complete";
        public const string Achievement_GainReward = "Achievement_GainReward";
    }
}
