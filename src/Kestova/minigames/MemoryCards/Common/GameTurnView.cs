using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;
using Kestova.UI;

namespace RZ.Main;

/// <summary>The whose-turn banner: the marker of the seat that plays grows in, and the banner closes itself a second later (game time).</summary>
public sealed class GameTurnView : BaseForm
{
    public const string AssetPath = "Assets/Project/MiniGames/Common/Prefabs/GameTurnView" + AssetExtensions.Template;
    public const int MarkerCount = 4;
    public const float ShowSeconds = 1f;

    public readonly List<GameTrunItem> gameTrunItems = new();
    private GameTrunViewData? _cacheData;
    private int _curIndex;
    private DelayedCall? _closeCall;

    /// <summary>The form's template: four markers in the middle of the screen, each with its seat's turn text; none takes taps.</summary>
    public static readonly ObjectTemplate Template = new("GameTurnView", () =>
    {
        var root = FormParts.Root("GameTurnView");
        root.AddComponent<GameTurnView>();
        for (var i = 0; i < MarkerCount; i++)
        {
            var marker = UIObjects.Create($"Marker{i + 1}", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 160f));
            var item = marker.AddComponent<GameTrunItem>();
            item._img = marker.AddComponent<Image>();
            item._img.RaycastTarget = false;
            item._text = FormParts.Text(marker.Transform, "Text", Localization.GetString($"UI/MemoryCards/Turn{i + 1}"), Vector2.Zero, new Vector2(600f, 140f), 60);
            item._text.RaycastTarget = false;
            item.warpText = item._text.SceneObject.AddComponent<TextWarp>();
            item.warpText.target = item._text;
        }

        return root;
    });

    /// <summary>The seat the banner shows.</summary>
    public int CurrentIndex => _curIndex;

    /// <summary>Swaps the second and third markers, for layouts of three or four seats that go round the board.</summary>
    public void ChangePlayerIndex()
    {
        if (gameTrunItems.Count > 2) (gameTrunItems[1], gameTrunItems[2]) = (gameTrunItems[2], gameTrunItems[1]);
    }

    public void CloseView() => Close();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _cacheData = userData as GameTrunViewData;
        _curIndex = _cacheData?.trunPlayerIndex ?? 0;
        gameTrunItems.Clear();
        SceneObject.GetComponentsInChildren(true, gameTrunItems);
        if (_cacheData is { countType: PlayerCountType.ThreePlayer or PlayerCountType.FourPlayer or PlayerCountType.TwoPlayerVsTwoPlayer, uiType: ControllerUIType.Round2 }) ChangePlayerIndex();
        for (var i = 0; i < gameTrunItems.Count; i++)
        {
            gameTrunItems[i].SetColor(i + 1);
            gameTrunItems[i].Show(false);
        }

        if (_curIndex >= 1 && _curIndex <= gameTrunItems.Count) gameTrunItems[_curIndex - 1].Show(true);
        _closeCall?.Kill();
        _closeCall = Tweens.DelayedCall(ShowSeconds, CloseView).SetLink(SceneObject, LinkBehaviour.KillOnDisable);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        _closeCall?.Kill();
        _closeCall = null;
        foreach (var item in gameTrunItems) item.ResetItem();
    }
}
