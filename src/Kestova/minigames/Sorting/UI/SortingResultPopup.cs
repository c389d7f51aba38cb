using System.Collections;
using Kestova;
using Kestova.Audio;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Game.Sorting;

/// <summary>
/// The level-cleared popup. Opening it pays the level's gold and advances the saved level; the player takes the
/// gold, or doubles it for a rewarded ad, and three coins fly to the gold display before the next level starts.
/// </summary>
public sealed class SortingResultPopup : BasePopup
{
    public const string PopupName = "SortingGame/SortingGameResultPopup";

    public Label? rewardText;
    public SceneObject? linkGet;
    public SceneObject? btnDoubleGet;
    public Transform? _startObj;
    public Transform? _targetObj;
    public FlyObjectEffect? _flyObjectEffect;
    public CurrencyBar? _currencyBar;

    private readonly ResultGold _gold = new();

    /// <summary>The form's template: the gold display on top, the title, the reward under its coin, and the two ways to take it.</summary>
    public static readonly ObjectTemplate Template = new("SortingGameResultPopup", () =>
    {
        var (root, bar) = ResultGold.TemplateFrame("SortingGameResultPopup");
        var logic = root.AddComponent<SortingResultPopup>();
        logic._currencyBar = bar;
        logic._targetObj = bar.Transform.Find("Coin");

        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(840f, 700f), Color.White);
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/SortingGame/ResultTitle"), new Vector2(0f, 250f), new Vector2(700f, 90f), 52);
        var rewardIcon = FormParts.Panel(panel.Transform, "RewardIcon", new Vector2(-90f, 60f), new Vector2(120f, 120f), new Color(1f, 0.84f, 0f));
        logic._startObj = rewardIcon.Transform;
        logic.rewardText = FormParts.Text(panel.Transform, "RewardText", string.Empty, new Vector2(80f, 60f), new Vector2(220f, 100f), 48);
        logic.btnDoubleGet = FormParts.Button(panel.Transform, "DoubleGetBtn", Localization.GetString("UI/SortingGame/DoubleGet"), new Vector2(0f, -130f), new Vector2(460f, 120f), logic.DoubleGet).SceneObject;
        logic.linkGet = FormParts.Button(panel.Transform, "GetLink", Localization.GetString("UI/SortingGame/Get"), new Vector2(0f, -270f), new Vector2(300f, 90f), logic.Get).SceneObject;

        logic._flyObjectEffect = ResultGold.TemplateFlight(root);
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
        ResultGold.AskForDouble(OnAdReward);
    }

    /// <summary>The ad paid its reward: the gold is added a second time and counted up before the coins fly.</summary>
    public void OnAdReward()
    {
        // A reward that comes once the popup is taking the plain gold (or has closed) changes nothing any more.
        if (!Available || !_gold.TryPayAgain()) return;
        HideButtons();
        StartRoutine(_gold.CountUp(ShowReward, SceneObject, Closing(true)));
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        linkGet?.SetActive(true);
        btnDoubleGet?.SetActive(true);
        var row = GameEntry.DataTable.GetDataTable<DRSortingLevelConfig>()?.GetDataRow(GameEntry.MiniGame.SortingGameLevel);
        var reward = row is { FixReward: > 0 } ? row.FixReward : Constant.SortingGameConfig.LevelReward;
        ShowReward(reward);
        _gold.Pay(reward, _currencyBar);
        GameEntry.MiniGame.FinishedSortingLevel();
    }

    private void HideButtons()
    {
        linkGet?.SetActive(false);
        btnDoubleGet?.SetActive(false);
    }

    private void ShowReward(int amount)
    {
        if (rewardText != null) rewardText.Text = ResultGold.Text(amount);
    }

    private IEnumerator Closing(bool isDouble)
    {
        yield return _gold.FlyCoins(isDouble, _flyObjectEffect, _startObj, _targetObj, _currencyBar);
        GameEntry.MiniGame.NextLevel();
        Close(true);
    }
}
