using System.Collections;
using System.Globalization;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Tweening;
using Kestova.Props;
using Kestova.Utils;
using KV;

namespace Kestova.UI;

/// <summary>
/// The home screen over the pet's home: the clock, the pet's profile, the gold bar and the buttons that lead to
/// every other screen. The tutorial and the pet's talk decide which buttons show; a harvest counts its wheat up
/// and flies it into the gold bar.
/// </summary>
public sealed class MainView : BaseView
{
    public const string GuideShowEmailPopupName = "Guide/GuideShowEmailPopup";
    public const string HowToPlayPopupName = "Guide/HowToPlayPopup";
    public const string TimeFormat = "HH:mm";
    public const string WheatCountFormat = "+{0}";
    public const float WheatCountSeconds = 1f;
    public const int WheatFlyCount = 5;

    private static readonly Vector3 WheatFlyScale = new(0.5f, 0.5f, 0.5f);

    public SceneObject? currencyBar;
    public SceneObject? functionBtn;
    public SceneObject? personalBtn;
    public SceneObject? profileBtn;
    public SceneObject? howToPlayBtn;
    public SceneObject? recordButton;
    public PhoneGreetingTipsController? phoneTipsController;
    public ProfileItem? _profileItem;
    public UIRect? _wheatTarget;
    public UIRect? _wheatStartPos;
    public Label? _wheatCountText;
    public CurrencyBar? _currencyBar;
    public FlyObjectEffect? _flyObjectEffect;
    public Label? _txtTime;

    // The local minute the clock shows, counted from year 1, so that a jump of whole hours or days redraws it too.
    private int _currentMin;
    private Camera? _mainCamera;
    private int _baseCurrency;

    // The screen the phone button opened last and that is still on its way; its failure brings the button back.
    private int? _phoneScreenSerialId;

    /// <summary>Bound to the phone button: the tutorial's letter while the first part runs, else the phone menu.</summary>
    public void OnFunctionEntryBtnClick()
    {
        PlayUISound(Constant.Sound.Click);
        phoneTipsController?.ShowRingTips(false);
        functionBtn?.SetActive(false);
        var serialId = GameEntry.Guide.CurrentGuidePart == GuidePart.ReceivedAIPet
            ? GameEntry.UI.OpenPopup(GuideShowEmailPopupName)
            : GameEntry.UI.OpenPopup(FunctionEntryPopup.PopupName, new FunctionEntryPopupVo { OnClosed = OnFunctionEntryClosed });
        if (serialId.HasValue) _phoneScreenSerialId = serialId;
    }

    /// <summary>Bound to the suitcase button.</summary>
    public void OnPersonalPropsBtnClick()
    {
        PlayUISound(Constant.Sound.Click);
        GameEntry.UI.OpenPopup(PersonalPropsPopup.PopupName);
    }

    /// <summary>Bound to the how-to-play button; it makes no sound of its own.</summary>
    public void OnHowToPlayBtnClick() => GameEntry.UI.OpenPopup(HowToPlayPopupName);

    /// <summary>Shows or hides the buttons and the gold bar; the suitcase follows only once the shop lesson is done.</summary>
    public void OnShowBtn(object? sender, BusEventArgs e)
    {
        var isShow = ((ShowMainViewBtnEventArgs)e).IsShow;
        currencyBar?.SetActive(isShow);
        functionBtn?.SetActive(isShow);
        howToPlayBtn?.SetActive(isShow);
        profileBtn?.SetActive(isShow);
        if (GameEntry.Guide.IsCompleted(GuidePart.ShowShop)) personalBtn?.SetActive(isShow);
        recordButton?.SetActive(GameEntry.Game.CheckRecordable() && isShow);
    }

    /// <summary>Places the harvest counter over the field and runs the count-up and the flight into the gold bar.</summary>
    public void OnWheatHarvested(object? sender, BusEventArgs e)
    {
        var args = (WheatHarvestedEventArgs)e;
        if (_wheatStartPos == null) return;
        _wheatStartPos.SceneObject.SetActive(true);
        UIUtil.PlaceOverWorldPoint(_wheatStartPos, _mainCamera, args.WheatPosition);

        StartRoutine(Harvest(_wheatStartPos, args.HarvestWheatCount));
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var bus = GameEntry.Event;
        if (!bus.Check(ShowMainViewBtnEventArgs.EventId, OnShowBtn)) bus.Subscribe(ShowMainViewBtnEventArgs.EventId, OnShowBtn);
        if (!bus.Check(WheatHarvestedEventArgs.EventId, OnWheatHarvested)) bus.Subscribe(WheatHarvestedEventArgs.EventId, OnWheatHarvested);
        if (!bus.Check(FormOpenFailedEventArgs.EventId, OnFormOpenFailed)) bus.Subscribe(FormOpenFailedEventArgs.EventId, OnFormOpenFailed);
        _mainCamera = Camera.Main;
        _phoneScreenSerialId = null;

        var guide = GameEntry.Guide;
        personalBtn?.SetActive(guide.IsCompleted(GuidePart.ReceivedAIPet) && guide.IsCompleted(GuidePart.SetPlayerName) && guide.IsCompleted(GuidePart.ShowShop));
        functionBtn?.SetActive(guide.CurrentGuidePart != GuidePart.SetPlayerName);
        if (GameEntry.Game.CheckRecordable()) recordButton?.SetActive(true);
        _profileItem?.Init();
        _baseCurrency = GameEntry.Currency.Get(CurrencyType.Gold, 1);
        // A harvest cut short by the last close left its counter up.
        _wheatStartPos?.SceneObject.SetActive(false);
        ShowTime(DeviceTime.LocalNow);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        var now = DeviceTime.LocalNow;
        if (MinuteOf(now) != _currentMin) ShowTime(now);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var bus = GameEntry.Event;
        if (bus.Check(ShowMainViewBtnEventArgs.EventId, OnShowBtn)) bus.Unsubscribe(ShowMainViewBtnEventArgs.EventId, OnShowBtn);
        if (bus.Check(WheatHarvestedEventArgs.EventId, OnWheatHarvested)) bus.Unsubscribe(WheatHarvestedEventArgs.EventId, OnWheatHarvested);
        if (bus.Check(FormOpenFailedEventArgs.EventId, OnFormOpenFailed)) bus.Unsubscribe(FormOpenFailedEventArgs.EventId, OnFormOpenFailed);
    }

    private static int MinuteOf(DateTime local) => (int)(local.Ticks / TimeSpan.TicksPerMinute);

    private void ShowTime(DateTime now)
    {
        _currentMin = MinuteOf(now);
        if (_txtTime != null) _txtTime.Text = now.ToString(TimeFormat, CultureInfo.InvariantCulture);
    }

    // The phone menu has closed: the phone comes back, ringing while a trip's greeting waits.
    private void OnFunctionEntryClosed()
    {
        functionBtn?.SetActive(true);
        phoneTipsController?.ShowRingTips(GameEntry.Chat.HasPhoneChatGreetingTips && GameEntry.Game.AI.Status == AIStatus.Traveling);
    }

    // A screen of the phone button that cannot open would otherwise leave the home screen without its phone.
    private void OnFormOpenFailed(object? sender, BusEventArgs e)
    {
        var args = (FormOpenFailedEventArgs)e;
        if (args.SerialId != _phoneScreenSerialId) return;
        _phoneScreenSerialId = null;
        KestovaLogger.LogWarning(nameof(MainView), $"'{args.AssetName}' could not open; the phone button is back.");
        functionBtn?.SetActive(true);
    }

    private IEnumerator Harvest(UIRect counter, int wheats)
    {
        // The harvest's gold is in the balance already: the bar counts up to it from what it was before.
        _baseCurrency = GameEntry.Currency.Get(CurrencyType.Gold, 1) - wheats;
        var shown = 0f;
        ShowWheatCount(0);
        yield return Tweens.To(() => shown, v =>
        {
            shown = v;
            ShowWheatCount((int)v);
        }, wheats, WheatCountSeconds).SetLink(SceneObject, LinkBehaviour.KillOnDisable);

        var delta = wheats / WheatFlyCount;
        if (_flyObjectEffect == null || _wheatTarget == null)
        {
            counter.SceneObject.SetActive(false);
            _currencyBar?.SetCurrency(GameEntry.Currency.Get(CurrencyType.Gold, 1));
            yield break;
        }

        _flyObjectEffect.Play(counter.Position, _wheatTarget.Position, WheatFlyScale, WheatFlyScale, WheatFlyCount,
            isLast =>
            {
                if (isLast) counter.SceneObject.SetActive(false);
            },
            isLast =>
            {
                if (isLast)
                {
                    _currencyBar?.SetCurrency(GameEntry.Currency.Get(CurrencyType.Gold, 1));
                    return;
                }

                _baseCurrency += delta;
                _currencyBar?.SetCurrency(_baseCurrency);
            });
    }

    private void ShowWheatCount(int count)
    {
        if (_wheatCountText != null) _wheatCountText.Text = TextFormat.Format(WheatCountFormat, count);
    }
}
