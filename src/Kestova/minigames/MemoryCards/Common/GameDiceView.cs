using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;
using Kestova.UI;

namespace RZ.Main;

/// <summary>
/// The first-player picker: the seats' markers pulse in turn, slowing to the seat that was drawn, which stays; the
/// picker then closes just before the first turn. It plays on game time, so a pause holds it.
/// </summary>
public sealed class GameDiceView : BaseForm
{
    public const string AssetPath = "Assets/Project/MiniGames/Common/Prefabs/GameDiceView" + AssetExtensions.Template;
    public const int MarkerCount = 4;
    public static readonly Vector3 PulseScale = new(1.5f, 1.5f, 0f);
    public static readonly Vector3 RestScale = new(1f, 1f, 0f);
    public const float PulseSeconds = 0.1f;
    public const float LandSeconds = 0.25f;

    private readonly List<GameDiceItem> _gameDiceItems = new();
    private GameDicViewData? _cacheData;
    private readonly List<UIRect> _showDicItems = new();
    private Sequence? sequence;
    private int _dicePlayerIndex;
    private float _diceTime;
    private float _delyTime;
    private DelayedCall? _closeCall;

    /// <summary>The form's template: the question and four markers in a row, each with its seat's name.</summary>
    public static readonly ObjectTemplate Template = new("GameDiceView", () =>
    {
        var root = FormParts.Root("GameDiceView");
        root.AddComponent<GameDiceView>();
        FormParts.Text(root.Transform, "Title", Localization.GetString("UI/MemoryCards/DiceTitle"), new Vector2(0f, 260f), new Vector2(800f, 90f), 52);
        for (var i = 0; i < MarkerCount; i++)
        {
            var marker = UIObjects.Create($"Marker{i + 1}", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-360f + 240f * i, 0f), new Vector2(200f, 200f));
            var item = marker.AddComponent<GameDiceItem>();
            item._angleImg = Picture(marker.Transform, "Angle", new Vector2(0f, 0f), new Vector2(200f, 200f));
            item._cirleImg = Picture(marker.Transform, "Circle", new Vector2(GameDiceItem.CircleRestPosition.x, GameDiceItem.CircleRestPosition.y), new Vector2(60f, 60f));
            item._playIconImg = Picture(marker.Transform, "PlayIcon", Vector2.Zero, new Vector2(120f, 120f));
            var seat = FormParts.Text(marker.Transform, "Seat", Localization.GetString($"UI/MemoryCards/Seat{i + 1}"), new Vector2(0f, -140f), new Vector2(220f, 70f), 40);
            seat.RaycastTarget = false;
        }

        return root;
    });

    /// <summary>Swaps the second and third markers, for layouts of three or four seats that go round the board.</summary>
    public void ChangePlayerIndex()
    {
        if (_gameDiceItems.Count > 2) (_gameDiceItems[1], _gameDiceItems[2]) = (_gameDiceItems[2], _gameDiceItems[1]);
    }

    public void ResetItem()
    {
        foreach (var item in _gameDiceItems) item.ResetItem();
    }

    /// <summary>
    /// The pulses: every shown marker in turn for as many rounds as the time allows, then from the first marker up
    /// to the drawn one, more slowly, the drawn one staying large.
    /// </summary>
    public void PlayAni()
    {
        var shown = _showDicItems.Count;
        _delyTime = 1.75f - 0.5f * (_dicePlayerIndex - 1);
        var cycles = shown == 0 ? 0 : (int)Math.Round((_diceTime - 2f) / (shown * 2 * PulseSeconds), MidpointRounding.ToEven);
        sequence?.Kill();
        sequence = Tweens.Sequence().SetLink(SceneObject, LinkBehaviour.KillOnDisable);
        for (var c = 0; c < cycles; c++)
        {
            foreach (var rect in _showDicItems)
            {
                sequence.Append(rect.ScaleTo(PulseScale, PulseSeconds));
                sequence.Append(rect.ScaleTo(RestScale, PulseSeconds));
            }
        }

        for (var i = 0; i < Math.Min(_dicePlayerIndex, shown); i++)
        {
            sequence.Append(_showDicItems[i].ScaleTo(PulseScale, LandSeconds));
            if (i != _dicePlayerIndex - 1) sequence.Append(_showDicItems[i].ScaleTo(RestScale, LandSeconds));
        }

        sequence.AppendCallback(OnDiceEnd);
    }

    /// <summary>The drawn seat is found: the other markers go, the drawn one plays, and the picker closes a little later.</summary>
    public void OnDiceEnd()
    {
        sequence?.Kill();
        var drawn = _dicePlayerIndex - 1;
        for (var i = 0; i < _showDicItems.Count && i < _gameDiceItems.Count; i++)
        {
            if (i != drawn) _gameDiceItems[i].Hide();
        }

        if (drawn >= 0 && drawn < _gameDiceItems.Count) _gameDiceItems[drawn].PlayAni();
        _closeCall?.Kill();
        _closeCall = Tweens.DelayedCall(_delyTime, CloseView).SetLink(SceneObject, LinkBehaviour.KillOnDisable);
    }

    public void CloseView() => Close();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _gameDiceItems.Clear();
        SceneObject.GetComponentsInChildren(true, _gameDiceItems);
        _cacheData = userData as GameDicViewData;
        _dicePlayerIndex = _cacheData?.dicePlayerIndex ?? 1;
        _diceTime = _cacheData?.diceTime ?? 0f;
        _showDicItems.Clear();
        var countType = _cacheData?.countType ?? PlayerCountType.OnePlayer;
        var shown = GameCommonUtils.GetAtLastTwoPlayerCount(countType);
        if (shown is 3 or 4 && _cacheData?.uiType == ControllerUIType.Round2) ChangePlayerIndex();
        for (var i = 0; i < _gameDiceItems.Count; i++)
        {
            var item = _gameDiceItems[i];
            if (i >= shown)
            {
                item.Hide();
                continue;
            }

            item.Show();
            item.SetColor(i + 1);
            if (item.Transform is UIRect rect) _showDicItems.Add(rect);
        }

        ResetItem();
        PlayAni();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        _closeCall?.Kill();
        _closeCall = null;
        _showDicItems.Clear();
        sequence?.Kill();
        sequence = null;
        ResetItem();
        base.OnClose(isShutdown, userData);
    }

    private static Image Picture(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var image = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size).AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }
}
