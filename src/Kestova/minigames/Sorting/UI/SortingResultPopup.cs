using System.Collections;
using Kestova;
using Kestova.Audio;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;
using Kestova.UI;

namespace Game.Sorting;

/// <summary>
/// The level-cleared popup. Opening it pays the level's gold and advances the saved level; the player takes the
/// gold, or doubles it for a rewarded ad, and three coins fly to the gold display before the next level starts.
/// </summary>
public sealed class SortingResultPopup : BasePopup
{
    public const string PopupName = "SortingGame/SortingGameResultPopup";
    public const int FlyCount = 3;
    public const float CountUpSeconds = 1f;
    public const float CloseDelay = 0.8f;

    public Label? rewardText;
    public SceneObject? linkGet;
    public SceneObject? btnDoubleGet;
    public Transform? _startObj;
    public Transform? _targetObj;
    public FlyObjectEffect? _flyObjectEffect;
    public CurrencyBar? _currencyBar;

    private int reward;
    private int _baseCurrency;
    private int _currentCurrency;
    private bool _isClosing;

    /// <summary>The template of one flying coin.</summary>
    public static readonly ObjectTemplate CoinTemplate = new("FlyCoin", () =>
    {
        var coin = UIObjects.Create("FlyCoin");
        coin.Rect().SizeDelta = new Vector2(80f, 80f);
        coin.AddComponent<Image>().RaycastTarget = false;
        return coin;
    });

    /// <summary>The form's template: the gold display on top, the title, the reward under its coin, and the two ways to take it.</summary>
    public static readonly ObjectTemplate Template = new("SortingGameResultPopup", () =>
    {
        var root = FormParts.Root("SortingGameResultPopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var logic = root.AddComponent<SortingResultPopup>();
        logic._currencyBar = CurrencyBar.Create(root.Transform, new Vector2(0f, 820f), withFreeGet: false);
        logic._targetObj = logic._currencyBar.Transform.Find("Coin");

        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(840f, 700f), Color.White);
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/SortingGame/ResultTitle"), new Vector2(0f, 250f), new Vector2(700f, 90f), 52);
        var rewardIcon = FormParts.Panel(panel.Transform, "RewardIcon", new Vector2(-90f, 60f), new Vector2(120f, 120f), new Color(1f, 0.84f, 0f));
        logic._startObj = rewardIcon.Transform;
        logic.rewardText = FormParts.Text(panel.Transform, "RewardText", string.Empty, new Vector2(80f, 60f), new Vector2(220f, 100f), 48);
        logic.btnDoubleGet = FormParts.Button(panel.Transform, "DoubleGetBtn", Localization.GetString("UI/SortingGame/DoubleGet"), new Vector2(0f, -130f), new Vector2(460f, 120f), logic.DoubleGet).SceneObject;
        logic.linkGet = FormParts.Button(panel.Transform, "GetLink", Localization.GetString("UI/SortingGame/Get"), new Vector2(0f, -270f), new Vector2(300f, 90f), logic.Get).SceneObject;

        var fly = UIObjects.CreateStretched("FlyCoins", root.Transform);
        logic._flyObjectEffect = fly.AddComponent<FlyObjectEffect>();
        logic._flyObjectEffect._flyObjPrefab = CoinTemplate;
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    /// <summary>The "get" link: takes the gold as it is.</summary>
    public void Get()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        HideButtons();
        StartRoutine(Closing(false));
    }

    /// <summary>The double button: the gold once more after a rewarded ad; with no ad, a toast and both buttons stay.</summary>
    public void DoubleGet()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var ad = GameEntry.Ad;
        if (!ad.ShowRewardVideo(ad.GetRewardAdId(0), OnAdReward, Constant.Ad.AdSceneFreeReward))
        {
            GameEntry.UI.OpenPopup(CommonTips.PopupName, new CommonTipsVo { Tips = Localization.GetString("UI/VideoLoading") });
        }
    }

    /// <summary>The ad paid its reward: the gold is added a second time and counted up before the coins fly.</summary>
    public void OnAdReward()
    {
        // A reward that comes once the popup is taking the plain gold (or has closed) changes nothing any more.
        if (!Available || _isClosing) return;
        HideButtons();
        _currentCurrency += reward;
        GameEntry.Currency.Add(CurrencyType.Gold, reward, false, 1, false, 0);
        StartRoutine(Doubling());
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _isClosing = false;
        _baseCurrency = _currentCurrency = GameEntry.Currency.Get(CurrencyType.Gold, 1);
        linkGet?.SetActive(true);
        btnDoubleGet?.SetActive(true);
        var row = GameEntry.DataTable.GetDataTable<DRSortingLevelConfig>()?.GetDataRow(GameEntry.MiniGame.SortingGameLevel);
        reward = row is { FixReward: > 0 } ? row.FixReward : Constant.SortingGameConfig.LevelReward;
        ShowReward(reward);
        GameEntry.Currency.Add(CurrencyType.Gold, reward, false, 1, false, 0);
        _currencyBar?.SetCurrency(_currentCurrency);
        _currentCurrency += reward;
        GameEntry.MiniGame.FinishedSortingLevel();
    }

    private void HideButtons()
    {
        linkGet?.SetActive(false);
        btnDoubleGet?.SetActive(false);
    }

    private void ShowReward(int amount)
    {
        if (rewardText != null) rewardText.Text = "X" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private IEnumerator Doubling()
    {
        _isClosing = true;
        float shown = reward;
        yield return Tweens.To(() => shown, v =>
        {
            shown = v;
            ShowReward((int)v);
        }, reward * 2f, CountUpSeconds).SetEase(Ease.Linear).SetLink(SceneObject);
        yield return Closing(true);
    }

    private IEnumerator Closing(bool isDouble)
    {
        _isClosing = true;
        var delta = (isDouble ? reward * 2 : reward) / FlyCount;
        if (_flyObjectEffect != null && _startObj != null && _targetObj != null)
        {
            _flyObjectEffect.Play(_startObj.Position, _targetObj.Position, Vector3.One, Vector3.One, FlyCount, null, isLast =>
            {
                if (isLast)
                {
                    _currencyBar?.SetCurrency(_currentCurrency);
                    return;
                }

                _baseCurrency += delta;
                _currencyBar?.SetCurrency(_baseCurrency);
            });
        }

        yield return new WaitSeconds(CloseDelay);
        GameEntry.MiniGame.NextLevel();
        Close(true);
    }
}
