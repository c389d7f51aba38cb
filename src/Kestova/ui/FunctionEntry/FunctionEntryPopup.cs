using System.Globalization;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;
using Kestova.Shop;
using GameType = Game.GameType;

namespace Kestova.UI;

/// <summary>
/// The in-game phone: a first page with the chat, the shop, the photos, the camera, the wardrobe, the settings
/// and the games entry, and a games page that slides in once the pet has travelled. It opens on its first page
/// every time, rings open and shut with its own sounds, and ignores taps once its close has begun.
/// </summary>
public sealed class FunctionEntryPopup : BasePopup
{
    public const string PopupName = "FunctionEntry/FunctionEntryPopup";
    public const string ChatViewName = "Chat/ChatView";
    public const string PhotoAlbumPopupName = "PhotoAlbum/PhotoAlbumPopup";
    public const string ShopFirstTipsKey = "shop_first_tips";
    public const string ShowGameBtnTipsKey = "ShowGameBtnTips";
    public const string UnlockTipsKey = "UI/Phone/UnlockTips";
    public const string LockedKey = "UI/Phone/Locked";
    public const string DateFormat = "yyyy/M/d";
    public const int IconMoveOffsetX = 464;
    public const float PageMoveSeconds = 0.5f;

    public Label? date;
    public SceneObject? phoneChat;
    public SceneObject? phoneChatTips;
    public SceneObject? _btnReturn;
    public UIRect? _rtfBtns;
    public UIRect? _rtfGames;
    public SceneObject? gameBtnMask;
    public SceneObject? gameBtnTips;

    /// <summary>Whether the games entry shows its lock, as it did when the phone opened: a tap on it then only tells so.</summary>
    public bool IsGameEntryLocked => gameBtnMask is { ActiveSelf: true };

    private FunctionEntryPopupVo? _vo;
    private bool _isClosing;

    public override void PlayOpenSound() => GameEntry.Sound.PlayUISound(Constant.Sound.OpenPhone);

    public override void PlayCloseSound() => GameEntry.Sound.PlayUISound(Constant.Sound.ClosePhone);

    /// <summary>The shop, with its hint the first time after the shop lesson; during the shop lesson the phone closes behind it.</summary>
    public void OnShopBtnClicked()
    {
        if (!Click()) return;
        GameEntry.UI.OpenPopup(ShopPopup.PopupName);
        var guide = GameEntry.Guide;
        if (guide.IsCompleted(GuidePart.ShowShop) && !GameEntry.Setting.HasSetting(ShopFirstTipsKey))
        {
            GameEntry.UI.OpenPopup(ShopTipsPopup.PopupName);
            GameEntry.Setting.SetBool(ShopFirstTipsKey, true);
        }

        if (guide.CurrentGuidePart == GuidePart.ShowShop) OnCloseBtnClicked();
    }

    /// <summary>The phone chat; a greeting the phone rang for joins the phone conversation first, once.</summary>
    public void OnChatBtnClicked()
    {
        if (!Click()) return;
        if (phoneChatTips is { ActiveSelf: true })
        {
            GameEntry.Chat.SaveGreetingInfo(ChatType.PhoneChatFetchGreeting);
            GameEntry.Game.AddPhoneChatGreetingTipsCountOneTravel();
            GameEntry.Chat.HasPhoneChatGreetingTips = false;
            // Hidden at once, so that a second tap before the next frame takes no greeting again.
            phoneChatTips.SetActive(false);
        }

        var game = GameEntry.Game;
        GameEntry.UI.OpenPopup(ChatViewName, new ChatViewVo { PlayerId = game.Player.Id, AIPetId = game.AI.Id, AIStatus = game.AI.Status });
    }

    public void OnPhotoBtnClicked()
    {
        if (Click()) GameEntry.UI.OpenPopup(PhotoAlbumPopupName);
    }

    /// <summary>The camera has no screen in this game: a toast says so.</summary>
    public void OnCameraBtnClicked()
    {
        if (Click()) ShowUnlockTips();
    }

    /// <summary>The wardrobe has no screen in this game: a toast says so.</summary>
    public void OnWardrobeBtnClicked()
    {
        if (Click()) ShowUnlockTips();
    }

    public void OnSettingBtnClicked()
    {
        if (Click()) GameEntry.UI.OpenPopup(SettingPopup.PopupName);
    }

    /// <summary>Locked before the pet's first trip (a toast); else the games page slides in and its badge is gone for good.</summary>
    public void OnGameBtnClicked()
    {
        if (!Click()) return;
        if (IsGameEntryLocked)
        {
            ShowUnlockTips();
            return;
        }

        gameBtnTips?.SetActive(false);
        GameEntry.Setting.SetInt(ShowGameBtnTipsKey, 1);
        SlidePages(-IconMoveOffsetX, 0f);
        _btnReturn?.SetActive(true);
    }

    /// <summary>Bound to the back button: the first page slides back.</summary>
    public void ReturnToMain()
    {
        if (_isClosing) return;
        SlidePages(0f, IconMoveOffsetX);
        _btnReturn?.SetActive(false);
    }

    public void OnSortingGameClicked() => LeaveFor(GameType.Sorting);

    public void OnMemoryCardsClicked() => LeaveFor(GameType.MemoryCards);

    public void OnCloseBtnClicked()
    {
        if (!Click()) return;
        Close(true);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _isClosing = false;
        _vo = userData as FunctionEntryPopupVo;
        if (date != null) date.Text = DeviceTime.LocalNow.ToString(DateFormat, CultureInfo.InvariantCulture);
        var game = GameEntry.Game;
        phoneChat?.SetActive(game.IsPhoneChatUnlock());
        PlacePage(_rtfGames, IconMoveOffsetX);
        PlacePage(_rtfBtns, 0f);
        _btnReturn?.SetActive(false);
        var gamesUnlocked = game.AreGamesUnlocked();
        gameBtnMask?.SetActive(!gamesUnlocked);
        gameBtnTips?.SetActive(gamesUnlocked && !GameEntry.Setting.HasSetting(ShowGameBtnTipsKey));
        ShowChatTips();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        ShowChatTips();
    }

    protected override void OnClosing()
    {
        base.OnClosing();
        _isClosing = true;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        _vo?.OnClosed?.Invoke();
    }

    // The tap sound of an entry; false once the phone is closing, when the entry does nothing.
    private bool Click()
    {
        if (_isClosing) return false;
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        return true;
    }

    private void ShowChatTips() => phoneChatTips?.SetActive(GameEntry.Game.AI.Status == AIStatus.Traveling && GameEntry.Chat.HasPhoneChatGreetingTips);

    private static void ShowUnlockTips() => CommonTips.Show(Localization.GetString(UnlockTipsKey));

    private static void PlacePage(UIRect? page, float x)
    {
        if (page == null) return;
        Tweens.Kill(page);
        page.AnchoredPosition = new Vector2(x, page.AnchoredPosition.y);
    }

    private void SlidePages(float btnsX, float gamesX)
    {
        Slide(_rtfBtns, btnsX);
        Slide(_rtfGames, gamesX);
    }

    private void Slide(UIRect? page, float x)
    {
        if (page == null) return;
        Tweens.Kill(page);
        page.AnchorPosXTo(x, PageMoveSeconds).SetLink(SceneObject, LinkBehaviour.KillOnDisable);
    }

    // The quit time is saved as on leaving the app, the main procedure changes the scene, and the phone closes.
    private void LeaveFor(GameType gameType)
    {
        if (_isClosing) return;
        GameEntry.Game.SaveGameQuitTime();
        GameEntry.Event.Fire(this, ChangeGameSceneEventArgs.Create(gameType));
        OnCloseBtnClicked();
    }
}
