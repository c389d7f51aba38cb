using System.Globalization;
using Game;
using Kestova;
using Kestova.Ad;
using Kestova.Currency;
using Kestova.Event;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

/// <summary>
/// The debug panel: a bar with its own button that opens the body, whose buttons and fields send commands to the
/// game (gold, the pet, the ball-sorting levels, the banner size, the ad debug log). A number typed into a field
/// whose value the game keeps that is not a whole number in its range is refused with a message and nothing is written.
/// </summary>
public sealed class GMView : SceneBehaviour
{
    /// <summary>The gold one tap of the add-gold button adds.</summary>
    public const int GoldPerAdd = 1000000;

    /// <summary>The highest level a field takes: the last ball-sorting level.</summary>
    public const int MaxLevel = MiniGameComponent.MaxSortingLevel;

    /// <summary>The int presence flag of the ad debug log: 1 while switched on, absent while off.</summary>
    public const string AdsDebugLogKey = "openAdsDebugLog";

    public SceneObject? Content;
    public InputField? ifLevel;
    public InputField? ifBoosterCount;
    public InputField? ifMovetoLevelId;
    public InputField? ifAchievementType;
    public InputField? ifAchievementNum;
    public InputField? ifBannerAdWidth;
    public InputField? ifBannerAdHeight;
    public InputField? ifSkipLevel;
    public Dropdown? dDailyTask;
    public Toggle? adsToggle;
    public SceneObject[] hideGos = Array.Empty<SceneObject>();

    /// <summary>Where the outcome of the last command shows: a refusal, or nothing.</summary>
    public Label? messageText;

    public bool IsHidePart { get; private set; }

    /// <summary>The panel stays across scene changes; the toggle shows whether the ad debug log is on.</summary>
    protected override void OnWake()
    {
        SceneObject.KeepForRun();
        adsToggle?.SetIsOnWithoutNotify(GameEntry.Setting.HasSetting(AdsDebugLogKey));
    }

    /// <summary>The body starts closed: the panel's own button opens it.</summary>
    protected override void OnEnabled() => Content?.SetActive(false);

    /// <summary>The panel's own button: opens the body, or closes it when open.</summary>
    public void ToggleContent() => Content?.SetActive(!Content.ActiveSelf);

    public void AddGold()
    {
        Say(string.Empty);
        var balance = GameEntry.Currency.Get(CurrencyType.Gold, 1);
        if (balance > int.MaxValue - GoldPerAdd)
        {
            Say(FormattableString.Invariant($"Gold: adding {GoldPerAdd} to {balance} would pass the largest balance ({int.MaxValue}); nothing was added."));
            return;
        }

        GameEntry.Currency.Add(CurrencyType.Gold, GoldPerAdd, true, 1, false, 0);
    }

    /// <summary>Sends the pet on a trip.</summary>
    public void ChangeLevel() => Fire(GMAIGoTravelEventArgs.EventId, GMAIGoTravelEventArgs.Create());

    /// <summary>Brings the travelling pet home at once.</summary>
    public void PassLevel() => Fire(GMAIGoHomeEventArgs.EventId, GMAIGoHomeEventArgs.Create());

    /// <summary>Ends the pet's home behaviour so that it moves on to another.</summary>
    public void ScrewUpLevel() => Fire(GMAIChangeHomeBehaviorEventArgs.EventId, GMAIChangeHomeBehaviorEventArgs.Create());

    /// <summary>
    /// Writes the number of the level field plus 1 back into it; a field that holds no whole number counts as 0.
    /// The field saves nothing, so it refuses no text; it stops at the last level rather than wrap.
    /// </summary>
    public void NextLevel()
    {
        Say(string.Empty);
        if (ifLevel == null) return;
        var level = int.TryParse(ifLevel.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;
        ifLevel.Text = (level < MaxLevel ? level + 1 : MaxLevel).ToString(CultureInfo.InvariantCulture);
    }

    public void PrevLevel()
    {
    }

    public void SetBoosterCount()
    {
    }

    public void MovetoLevelPos()
    {
    }

    public void AddAchievementNum()
    {
    }

    public void AddDailyTaskNum()
    {
    }

    /// <summary>Stores the banner's width and height when both fields hold sizes that fit the screen; else neither.</summary>
    public void SetBannerAdSize()
    {
        Say(string.Empty);
        var width = Read(ifBannerAdWidth, "Banner width", 1, Screen.ReferenceWidth);
        if (width == null) return;
        var height = Read(ifBannerAdHeight, "Banner height", 1, Screen.ReferenceHeight);
        if (height == null) return;
        GameEntry.Setting.SetInt(TradPlusAdManager.BannerWidthKey, width.Value);
        GameEntry.Setting.SetInt(TradPlusAdManager.BannerHeightKey, height.Value);
    }

    /// <summary>The ad toggle: sets the ad debug-log flag while on, removes it while off.</summary>
    public void ShowMaxSdkMediationDebugger()
    {
        Say(string.Empty);
        if (adsToggle is { IsOn: true }) GameEntry.Setting.SetInt(AdsDebugLogKey, 1);
        else GameEntry.Setting.RemoveSetting(AdsDebugLogKey);
    }

    /// <summary>Skips the ball-sorting level being played, as its own skip does once paid for.</summary>
    public void SkipSortingLevel()
    {
        Say(string.Empty);
        var level = SceneObject.FindComponent<SortingLevel>();
        if (level == null) Say("Skip: no ball-sorting level is being played.");
        else level.Skip();
    }

    /// <summary>Makes the level of the skip field the saved ball-sorting level, when the ball-sorting game is the running one.</summary>
    public void JumpSortingLevel()
    {
        Say(string.Empty);
        var level = Read(ifSkipLevel, "Sorting level", 1, MaxLevel);
        if (level == null) return;
        if (GameEntry.MiniGame.CurrentGame?.GameType != GameType.Sorting)
        {
            Say("Sorting level: the ball-sorting game has not been opened; nothing was changed.");
            return;
        }

        GameEntry.MiniGame.ChangeSortingLevel(level.Value);
    }

    /// <summary>Writes the saved ball-sorting level into the skip field.</summary>
    public void InitData()
    {
        Say(string.Empty);
        if (ifSkipLevel != null) ifSkipLevel.Text = GameEntry.MiniGame.SortingGameLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the part objects, or shows them again.</summary>
    public void SetHide(bool hide)
    {
        foreach (var go in hideGos) go.SetActive(!hide);
        IsHidePart = hide;
    }

    private void Fire(int eventId, Kestova.Platform.Framework.Events.BusEventArgs e)
    {
        Say(string.Empty);
        GameEntry.Event.Fire(eventId, e);
    }

    /// <summary>The whole number in a field when it lies from <paramref name="min"/> to <paramref name="max"/>; otherwise none, with the reason shown.</summary>
    private int? Read(InputField? field, string what, int min, int max)
    {
        var text = field?.Text.Trim() ?? string.Empty;
        var range = FormattableString.Invariant($"{min} to {max}");
        var digits = text.TrimStart('+', '-');
        if (text.Length == 0) return Refuse($"{what}: type a whole number from {range}.");
        if (digits.Length == 0 || text.Length - digits.Length > 1 || !digits.All(char.IsAsciiDigit)) return Refuse($"{what}: \"{text}\" is not a whole number.");
        if (text[0] == '-' && digits.Any(c => c != '0')) return Refuse($"{what}: {text} is negative; it must be from {range}.");
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            return Refuse($"{what}: {text} is out of range; it must be from {range}.");
        }

        return value;
    }

    private int? Refuse(string message)
    {
        Say(message);
        return null;
    }

    private void Say(string message)
    {
        if (messageText != null) messageText.Text = message;
    }
}
