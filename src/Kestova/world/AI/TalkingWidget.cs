using System.Collections;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>
/// A speech bubble of the tutorial over a point of the scene: two small bubbles and then its line appear one
/// after another, and it follows the point as the camera moves. A tap on it opens the phone chat.
/// </summary>
public sealed class TalkingWidget : BaseView
{
    public const string AssetName = "Common/TalkingWidget";

    /// <summary>The phone chat screen.</summary>
    public const string PhoneChatViewName = "Chat/ChatView";

    /// <summary>The template's own line, kept when the widget is opened without one.</summary>
    public const string SayContentKey = "UI/TalkingWidget/Say";

    /// <summary>Editor value: the rectangle moved to follow the point.</summary>
    public UIRect? containerRtf;

    /// <summary>Editor value: the text of the line.</summary>
    public Label? sayContent;

    /// <summary>Editor value: the object holding the line.</summary>
    public SceneObject? sayContentObj;

    public SceneObject? bubble1;

    public SceneObject? bubble2;

    /// <summary>Editor value: the game-time seconds before the first bubble, the second and the line show.</summary>
    public List<float> delayTime = new();

    private TalkingWidgetVo? _vo;
    private Camera? _mainCamera;
    private Routine? _showAnim;

    /// <summary>
    /// The form's template: a container over the point, which is the button, with a small bubble, a larger one
    /// and the line's box rising from its lower left corner; 0.4 s, 0.4 s and 0.5 s apart.
    /// </summary>
    public static readonly ObjectTemplate Template = new("TalkingWidget", () =>
    {
        var root = FormParts.Root("TalkingWidget");
        var widget = root.AddComponent<TalkingWidget>();
        // The container takes the taps that land on its bubbles and its line.
        var container = UIObjects.Create("Container", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 300f));
        var button = container.AddComponent<Button>();
        button.OnClick.AddListener(widget.OnClick);
        widget.containerRtf = (UIRect)container.Transform;
        widget.bubble1 = FormParts.Panel(container.Transform, "Bubble1", new Vector2(-250f, -130f), new Vector2(30f, 30f), Color.White);
        widget.bubble2 = FormParts.Panel(container.Transform, "Bubble2", new Vector2(-205f, -90f), new Vector2(50f, 50f), Color.White);
        var box = FormParts.Panel(container.Transform, "SayContent", new Vector2(40f, 40f), new Vector2(480f, 200f), Color.White);
        widget.sayContentObj = box;
        button.TargetGraphic = box.GetComponent<Image>();
        widget.sayContent = FormParts.Text(box.Transform, "Text", Localization.GetString(SayContentKey), Vector2.Zero, new Vector2(440f, 170f), richText: false);
        widget.delayTime = new List<float> { 0.4f, 0.4f, 0.5f };
        return root;
    });

    /// <summary>Bound to the widget's button: the phone chat with the pet as it is now.</summary>
    public void OnClick()
    {
        var game = GameEntry.Game;
        GameEntry.UI.OpenPopup(PhoneChatViewName, new ChatViewVo { PlayerId = game.Player.Id, AIPetId = game.AI.Id, AIStatus = game.AI.Status });
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _mainCamera = Camera.Main;
        foreach (var part in new[] { sayContentObj, bubble1, bubble2 }) part?.SetActive(false);
        _vo = userData as TalkingWidgetVo;
        if (_vo != null && !string.IsNullOrEmpty(_vo.SayContent) && sayContent != null) sayContent.Text = _vo.SayContent;
        _showAnim = StartRoutine(ShowAnim());
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (_vo != null && containerRtf != null) UIUtil.PlaceOverWorldPoint(containerRtf, _mainCamera, _vo.Position);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        StopRoutine(_showAnim);
        _showAnim = null;
    }

    // The routine named "ShowAnim": the small bubble, the larger one, then the line.
    private IEnumerator ShowAnim()
    {
        yield return new WaitSeconds(delayTime[0]);
        bubble1?.SetActive(true);
        yield return new WaitSeconds(delayTime[1]);
        bubble2?.SetActive(true);
        yield return new WaitSeconds(delayTime[2]);
        sayContentObj?.SetActive(true);
    }
}
