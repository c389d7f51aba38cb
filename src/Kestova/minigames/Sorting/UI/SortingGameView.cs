using Game.Sorting.Event;
using Kestova;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Game.Sorting;

/// <summary>
/// The HUD of a sorting level: the level caption, the undo budget (at 0 the undo button offers a rewarded ad), and
/// the back, restart, skip, undo and guide buttons. A restart within 5 s of the last one accepted is refused; the
/// 5 s are counted on the real-time clock, so a device clock set back does not hold restarts off.
/// </summary>
public sealed class SortingGameView : BaseView
{
    public const string ViewName = "Game/SortingGameView";
    public const int RestartCoolingSeconds = 5;

    /// <summary>The back button, the level's way home: it asks whether to go home or restart.</summary>
    public const string BackButtonName = "BackBtn";

    /// <summary>The localisation key of the back button's caption.</summary>
    public const string BackCaptionKey = "UI/SortingGame/Back";

    public Label? levelText;
    public Label? undoText;
    public SceneObject? addStepMark;

    // Real-time seconds of the last accepted restart; none in a new instance, whose first restart is always accepted.
    private double? _lastRestartRealTime;
    private SortingLevel? _currentLevel;

    /// <summary>The form's template: the caption, back and guide on top, the budget and its mark, restart, undo and skip below.</summary>
    public static readonly ObjectTemplate Template = new("SortingGameView", () =>
    {
        var root = FormParts.Root("SortingGameView");
        var logic = root.AddComponent<SortingGameView>();
        FormParts.Button(root.Transform, BackButtonName, Localization.GetString(BackCaptionKey), new Vector2(-400f, 860f), new Vector2(220f, 110f), logic.BackToMain);
        logic.levelText = FormParts.Text(root.Transform, "LevelText", string.Empty, new Vector2(0f, 860f), new Vector2(480f, 100f), 48);
        FormParts.Button(root.Transform, "GuideBtn", Localization.GetString("UI/SortingGame/Guide"), new Vector2(400f, 860f), new Vector2(220f, 110f), logic.OnGuideBtnClicked);
        logic.undoText = FormParts.Text(root.Transform, "UndoText", string.Empty, new Vector2(0f, -740f), new Vector2(480f, 70f));
        logic.addStepMark = FormParts.Text(root.Transform, "AddStepMark", Localization.GetString("UI/SortingGame/AddStep"), new Vector2(0f, -660f), new Vector2(800f, 70f)).SceneObject;
        FormParts.Button(root.Transform, "RestartBtn", Localization.GetString("UI/SortingGame/Restart"), new Vector2(-340f, -860f), new Vector2(280f, 110f), logic.RestartLevel);
        FormParts.Button(root.Transform, "UndoBtn", Localization.GetString("UI/SortingGame/Undo"), new Vector2(0f, -860f), new Vector2(280f, 110f), logic.Undo);
        FormParts.Button(root.Transform, "SkipBtn", Localization.GetString("UI/SortingGame/Skip"), new Vector2(340f, -860f), new Vector2(280f, 110f), logic.SkipLevel);
        return root;
    });

    /// <summary>The back button: asks whether to quit (home) or restart the level.</summary>
    public void BackToMain()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        QuitMenu.Open(
            goHome: () =>
            {
                GameEntry.MiniGame.StopGame();
                GameEntry.Event.Fire(this, ChangeGameSceneEventArgs.Create(GameType.None));
            },
            playAgain: RestartLevel);
    }

    /// <summary>The restart button: lays the level out again with a full budget, at most once in 5 s.</summary>
    public void RestartLevel()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var now = EngineRuntime.Current.RealClock.Seconds;
        if (now - _lastRestartRealTime < RestartCoolingSeconds)
        {
            ShowTips("UI/Tips/CoolingBtn");
            return;
        }

        GameEntry.MiniGame.RestartLevel();
        _lastRestartRealTime = now;
    }

    /// <summary>The skip button: the level is won after a rewarded ad.</summary>
    public void SkipLevel()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var ad = GameEntry.Ad;
        if (!ad.ShowRewardVideo(ad.GetRewardAdId(0), () => GameEntry.MiniGame.CurrentGame?.SkipLevel())) ShowTips("UI/VideoLoading");
    }

    /// <summary>The undo button: takes back the last move, or with no budget left refills it after a rewarded ad.</summary>
    public void Undo()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var level = CurrentLevel;
        if (level == null) return;
        if (level.StepCount > 0)
        {
            level.Undo();
            return;
        }

        var ad = GameEntry.Ad;
        if (!ad.ShowRewardVideo(ad.GetRewardAdId(0), level.ResetStepCount)) ShowTips("UI/VideoLoading");
    }

    public void OnGuideBtnClicked() => _currentLevel?.ShowGuide();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(UndoStepChangedEventArgs.EventId, OnUndoStepChanged);
        _currentLevel = CurrentLevel;
        ShowStepCount();
        if (levelText != null) levelText.Text = Localization.GetString("UI/SortingGame/LevelText", GameEntry.MiniGame.SortingGameLevel);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        if (GameEntry.Event.Check(UndoStepChangedEventArgs.EventId, OnUndoStepChanged)) GameEntry.Event.Unsubscribe(UndoStepChangedEventArgs.EventId, OnUndoStepChanged);
    }

    private static SortingLevel? CurrentLevel => GameEntry.MiniGame.CurrentGame?.CurrentLevel as SortingLevel;

    private void OnUndoStepChanged(object? sender, BusEventArgs e) => ShowStepCount();

    private void ShowStepCount()
    {
        var steps = CurrentLevel?.StepCount ?? 0;
        if (undoText != null) undoText.Text = Localization.GetString("UI/SortingGame/UndoLeft", steps);
        addStepMark?.SetActive(steps == 0);
    }

    private static void ShowTips(string key) => CommonTips.Show(Localization.GetString(key));
}
