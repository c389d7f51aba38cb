/*
 * Shows the seats' scores during a match and passes the pause click on to the match's controller.
 * Template builds the panels, and OnInit collects them into the list that the other methods index
 * by seat. OnOpen looks up the controller, so the game has to be opened before this form; it then
 * shows the panels in play and subscribes to score changes. Scores arrive through OnScoreChange
 * until OnClose ends the subscription, and a restart sets them back through the controller's
 * action.
 */
using Kestova;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace RZ.Main;

/// <summary>The match's screen over the board: a score panel per seat, and the pause and guide buttons.</summary>
public sealed class MemoryCardsView : BaseView
{
    public const string AssetPath = "Assets/Project/MiniGames/MemoryCards/Prefabs/MemoryCardsView" + AssetExtensions.Template;
    public const int PanelCount = 4;

    /// <summary>The pause button, the match's way home: it pauses and asks whether to go home or play again.</summary>
    public const string PauseButtonName = "PauseBtn";

    /// <summary>The localisation key of the pause button's caption.</summary>
    public const string PauseCaptionKey = "UI/MemoryCards/Pause";

    private MemoryCardsController? _controller;
    /// <summary>
    /// Seat n is read from position n - 1, so the list has to follow the order in which Template
    /// adds the panels.
    /// </summary>
    private readonly List<MenoryCardsUIItem> _menoryCardsUIItems = new();

    /// <summary>The form's template: four score panels on top (two shown), the pause and guide buttons below the board.</summary>
    public static readonly ObjectTemplate Template = new("MemoryCardsView", () =>
    {
        var root = FormParts.Root("MemoryCardsView");
        var logic = root.AddComponent<MemoryCardsView>();
        for (var i = 0; i < PanelCount; i++)
        {
            // Even indexes go left and odd ones right, two to a row: 0 is at (-270, 830), 1 at
            // (270, 830), 2 at (-270, 690) and 3 at (270, 690).
            var centre = new Vector2(i % 2 == 0 ? -270f : 270f, i < 2 ? 830f : 690f);
            var panel = FormParts.Panel(root.Transform, $"Panel{i + 1}", centre, new Vector2(500f, 120f), Color.White);
            var item = panel.AddComponent<MenoryCardsUIItem>();
            item._scoreBg = panel.GetComponent<Image>();
            item._playIcon = FormParts.Panel(panel.Transform, "PlayIcon", new Vector2(-190f, 0f), new Vector2(100f, 100f), Color.White).GetComponent<Image>();
            FormParts.Text(panel.Transform, "Name", Localization.GetString($"UI/MemoryCards/Seat{i + 1}"), new Vector2(-20f, 0f), new Vector2(220f, 100f), 40);
            item._scoreText = FormParts.Text(panel.Transform, "ScoreText", "0", new Vector2(180f, 0f), new Vector2(120f, 100f), 56);
        }

        FormParts.Button(root.Transform, PauseButtonName, Localization.GetString(PauseCaptionKey), new Vector2(-250f, -860f), new Vector2(300f, 110f), logic.OnPauseBtnClicked);
        FormParts.Button(root.Transform, "GuideBtn", Localization.GetString("UI/MemoryCards/Guide"), new Vector2(250f, -860f), new Vector2(300f, 110f), logic.OnGuideBtnClicked);
        return root;
    });

    /// <summary>The score panels, one per seat in order.</summary>
    public IReadOnlyList<MenoryCardsUIItem> Panels => _menoryCardsUIItems;

    public void ResetItem()
    {
        foreach (var item in _menoryCardsUIItems) item.ResetItem();
    }

    /// <summary>A new match: every score back to 0.</summary>
    public void OnGameRestart() => ResetItem();

    public void OnScoreChange(object? sender, BusEventArgs e)
    {
        if (e is not ScoreChangeEventArgs args) return;
        // Seats count from 1 and the list from 0: seat 2 writes to index 1, while seat 0 gives -1
        // and is ignored, as is a seat beyond the last panel.
        var index = args.playerIndex - 1;
        if (index >= 0 && index < _menoryCardsUIItems.Count) _menoryCardsUIItems[index].SetScore(args.score);
    }

    public void OnPauseBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        _controller?.OnPauseClicked();
    }

    /// <summary>Opens the guide; the match goes on underneath.</summary>
    public void OnGuideBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        // The null user data means the guide gets no callback, so its start button cannot start
        // anything in the running match.
        GameEntry.UI.OpenForm(MemoryCardsGuide.AssetPath, UIExtension.GuideGroup, Constant.AssetPriority.UIFormAsset, false, null);
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        SceneObject.GetComponentsInChildren(true, _menoryCardsUIItems);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // The cast gives null when there is no current game or its level is of another kind; the
        // pause button then plays its click and does nothing more.
        _controller = GameEntry.MiniGame.CurrentGame?.CurrentLevel as MemoryCardsController;
        if (_controller != null) _controller.OnGameRestartAction += OnGameRestart;
        var seats = GameCommonUtils.GetAtLastTwoPlayerCount(_controller?.PlayerCountType ?? PlayerCountType.OnePlayer);
        // Panels at index seats and above are hidden: with 2 seats, indexes 0 and 1 show and 2 and
        // 3 do not.
        for (var i = 0; i < _menoryCardsUIItems.Count; i++) _menoryCardsUIItems[i].SceneObject.SetActive(i < seats);
        GameEntry.Event.Subscribe(ScoreChangeEventArgs.EventId, OnScoreChange);
        ResetItem();
        for (var i = 0; i < _menoryCardsUIItems.Count; i++)
        {
            // The loop index is 0-based but icons and colours go by seat number, hence i + 1;
            // hidden panels are set up too.
            _menoryCardsUIItems[i].SetPlayerIcon(i + 1);
            _menoryCardsUIItems[i].SetBgColor(i + 1);
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // The check skips the removal when the handler is not subscribed, for example if the form
        // closes without having been opened.
        if (GameEntry.Event.Check(ScoreChangeEventArgs.EventId, OnScoreChange)) GameEntry.Event.Unsubscribe(ScoreChangeEventArgs.EventId, OnScoreChange);
        base.OnClose(isShutdown, userData);
    }
}
