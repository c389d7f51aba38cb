using System.Collections;
using System.Globalization;
using Game;
using Kestova;
using Kestova.Currency;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace RZ.Main;

/// <summary>
/// The end of a match: the pet's and the player's scores with the winner marked, and gold by the player's score
/// (10 below 6 pairs, else the pairs + 9), which the player takes or doubles for a rewarded ad; coins fly to the
/// gold display and a new match begins.
/// </summary>
public sealed class MemoryCardsResultPopup : BaseForm
{
    public const string AssetPath = "Assets/Project/MiniGames/MemoryCards/Prefabs/MemoryCardsResultPopup" + AssetExtensions.Template;
    public const int BaseReward = 10;
    public const int ScoreForMore = 6;
    public const int ScoreBonus = 9;

    public Image? tavletIcon;
    public Label? tavletScore;
    public SceneObject? tavletWinner;
    public Image? maskerIcon;
    public Label? masterScore;
    public SceneObject? masterWinner;
    public CurrencyBar? _currencyBar;
    public Label? rewardCount;
    public SceneObject? linkGet;
    public SceneObject? btnDoubleGet;
    public FlyObjectEffect? flyObjectEffect;
    public Transform? startObj;
    public Transform? targetObj;

    private MemoryCardsResultData? _memoryCardsResultData;
    private GameResultData? _tavletResultData;
    private GameResultData? _masterResultData;
    private readonly ResultGold _gold = new();

    /// <summary>The form's template: the gold display, the two sides (the player left, the pet right), the reward and the two ways to take it.</summary>
    public static readonly ObjectTemplate Template = new("MemoryCardsResultPopup", () =>
    {
        var (root, bar) = ResultGold.TemplateFrame("MemoryCardsResultPopup");
        var logic = root.AddComponent<MemoryCardsResultPopup>();
        logic._currencyBar = bar;
        logic.targetObj = bar.Transform.Find("Coin");

        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(880f, 900f), Color.White);
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/MemoryCards/ResultTitle"), new Vector2(0f, 370f), new Vector2(760f, 90f), 52);
        (logic.maskerIcon, logic.masterScore, logic.masterWinner) = Side(panel.Transform, "Master", "UI/MemoryCards/Seat1", -200f);
        (logic.tavletIcon, logic.tavletScore, logic.tavletWinner) = Side(panel.Transform, "Tavlet", "UI/MemoryCards/Seat2", 200f);
        var rewardIcon = FormParts.Panel(panel.Transform, "RewardIcon", new Vector2(-90f, -90f), new Vector2(110f, 110f), new Color(1f, 0.84f, 0f));
        logic.startObj = rewardIcon.Transform;
        logic.rewardCount = FormParts.Text(panel.Transform, "RewardCount", string.Empty, new Vector2(80f, -90f), new Vector2(220f, 100f), 48);
        logic.btnDoubleGet = FormParts.Button(panel.Transform, "DoubleGetBtn", Localization.GetString("UI/MemoryCards/DoubleGet"), new Vector2(0f, -240f), new Vector2(460f, 120f), logic.DoubleGet).SceneObject;
        logic.linkGet = FormParts.Button(panel.Transform, "GetLink", Localization.GetString("UI/MemoryCards/Get"), new Vector2(0f, -370f), new Vector2(300f, 90f), logic.Get).SceneObject;

        logic.flyObjectEffect = ResultGold.TemplateFlight(root);
        return root;
    });

    /// <summary>The gold the match pays for the player's pairs, win or lose.</summary>
    public static int RewardFor(int playerScore) => playerScore < ScoreForMore ? BaseReward : playerScore + ScoreBonus;

    /// <summary>The "get" link: takes the gold as it is.</summary>
    public void Get()
    {
        HideButtons();
        StartRoutine(Closing(false));
    }

    /// <summary>The double button: the gold once more after a rewarded ad; with no ad, a toast and both buttons stay.</summary>
    public void DoubleGet()
    {
        ResultGold.AskForDouble(OnAdReward);
    }

    /// <summary>The ad paid its reward: the gold is added a second time and counted up before the coins fly.</summary>
    public void OnAdReward()
    {
        // A reward that comes once the gold is on its way (or the popup has closed) would start a second match.
        if (!Available || !_gold.TryPayAgain()) return;
        HideButtons();
        StartRoutine(_gold.CountUp(ShowReward, SceneObject, Closing(true)));
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _gold.Clear();
        linkGet?.SetActive(true);
        btnDoubleGet?.SetActive(true);
        MenoryCardsUIItem.LoadSeatAvatar(2, tavletIcon);
        MenoryCardsUIItem.LoadSeatAvatar(1, maskerIcon);
        _memoryCardsResultData = userData as MemoryCardsResultData;
        if (_memoryCardsResultData == null) return;
        _tavletResultData = _memoryCardsResultData.GameResultData.Find(r => r.playerIndex == 2);
        _masterResultData = _memoryCardsResultData.GameResultData.Find(r => r.playerIndex == 1);
        tavletWinner?.SetActive(_tavletResultData is { isWin: true });
        masterWinner?.SetActive(_masterResultData is { isWin: true });
        ShowScore(tavletScore, _tavletResultData);
        ShowScore(masterScore, _masterResultData);
        var reward = RewardFor(_masterResultData?.playerScore ?? 0);
        ShowReward(reward);
        _gold.Pay(reward, _currencyBar);
    }

    private static (Image Icon, Label Score, SceneObject Winner) Side(Transform panel, string name, string captionKey, float x)
    {
        var icon = FormParts.Panel(panel, name + "Icon", new Vector2(x, 210f), new Vector2(140f, 140f), Color.White).GetComponent<Image>()!;
        FormParts.Text(panel, name + "Name", Localization.GetString(captionKey), new Vector2(x, 100f), new Vector2(300f, 70f), 40);
        var score = FormParts.Text(panel, name + "Score", string.Empty, new Vector2(x, 30f), new Vector2(200f, 80f), 56);
        var winner = FormParts.Text(panel, name + "Winner", Localization.GetString("UI/MemoryCards/Winner"), new Vector2(x, 300f), new Vector2(300f, 60f), 36).SceneObject;
        return (icon, score, winner);
    }

    private static void ShowScore(Label? label, GameResultData? result)
    {
        if (label != null) label.Text = (result?.playerScore ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowReward(int amount)
    {
        if (rewardCount != null) rewardCount.Text = ResultGold.Text(amount);
    }

    private void HideButtons()
    {
        linkGet?.SetActive(false);
        btnDoubleGet?.SetActive(false);
    }

    private IEnumerator Closing(bool isDouble)
    {
        yield return _gold.FlyCoins(isDouble, flyObjectEffect, startObj, targetObj, _currencyBar);
        GameEntry.MiniGame.StartGame();
        Close(true);
    }
}
