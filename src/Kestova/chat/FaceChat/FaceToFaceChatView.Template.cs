/*
 * Builds the object tree of the face-to-face chat screen and wires it to a view component on its
 * root. The view is added first, because the parts made after it are stored in its fields or bound
 * to its handlers. The view checks those fields for null before use, so a part left unassigned
 * here is skipped without an error. What is built is only the starting state: on each opening
 * InitUI chooses between chat input and name field and resets the texts.
 */
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.ListView;
using Kestova.Platform.Localisation;
using Kestova.Platform.Skeleton;

namespace Kestova.UI;

/// <summary>The form's template: the pet in front, its line above, the player's line, options, the input and the history panel.</summary>
public sealed partial class FaceToFaceChatView
{
    public const string SkeletonManifestPath = "skeletons/pet-front.json";

    public static readonly ObjectTemplate Template = new("FaceToFaceChatView", () =>
    {
        var root = FormParts.Root("FaceToFaceChatView");
        var view = root.AddComponent<FaceToFaceChatView>();
        view.IsFadeIn = true;
        view.isNeedSound = true;

        view.defaultBg = Background(root.Transform, "DefaultBg", new Color(0.85f, 0.93f, 1f));
        view.amazedBg = Background(root.Transform, "AmazedBg", new Color(1f, 0.88f, 0.75f));
        // Matches the view's starting emotion, None. StartAnim swaps the two backgrounds when the
        // emotion changes, and InitUI touches neither, so exactly one must be active from the
        // start.
        view.amazedBg.SetActive(false);

        var pet = UIObjects.Create("Pet", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(600f, 700f));
        view.petAnim = pet.AddComponent<SkeletonPlayer>();
        view.petAnim.Manifest = SkeletonManifest.Load(SkeletonManifestPath);

        view.petName = FormParts.Text(root.Transform, "PetName", string.Empty, new Vector2(0f, 820f), new Vector2(600f, 80f), 44, richText: false);
        (view.petLineScroll, view.petLine) = PetLine(root.Transform);
        view.loading = FormParts.Text(root.Transform, "Loading", "...", new Vector2(0f, 560f), new Vector2(200f, 80f), 48).SceneObject;
        // Shows what the player typed, so rich text is off and markup characters in it appear as
        // plain text.
        view.playerLine = FormParts.Text(root.Transform, "PlayerLine", string.Empty, new Vector2(0f, -330f), new Vector2(900f, 90f), 34, richText: false);

        // Starts empty and must hold nothing but options: OnChatReceived destroys every child
        // before it adds one button per option of the reply.
        var options = UIObjects.Create("Options", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -480f), new Vector2(880f, 300f));
        var optionLayout = options.AddComponent<VerticalLayout>();
        optionLayout.Spacing = 12f;
        view.optionsContainer = options;

        view.retryBtn = FormParts.Button(root.Transform, "RetryBtn", Localization.GetString("UI/FaceChat/Retry"), new Vector2(0f, -640f), new Vector2(300f, 90f), view.OnRetrySendBtnClicked).SceneObject;

        // Kept apart from the send area because the name area uses it too: InitUI shows it in both
        // modes, with only one of the two areas on top.
        view.sendAreaBg = FormParts.Panel(root.Transform, "SendAreaBg", new Vector2(0f, -820f), new Vector2(1080f, 200f), new Color(1f, 1f, 1f, 0.9f));
        var send = UIObjects.Create("SendArea", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -820f), new Vector2(1080f, 200f));
        view.sendArea = send;
        // The limit counts characters, not words. InitUI sets it again on each opening, so a later
        // change of the field still takes effect.
        view.chatInput = FormParts.Input(send.Transform, "ChatInput", Localization.GetString("UI/FaceChat/Placeholder"), new Vector2(-120f, 0f), new Vector2(760f, 110f), view.inputMaxWordCount);
        view.sendBtn = FormParts.Button(send.Transform, "SendBtn", Localization.GetString("UI/FaceChat/Send"), new Vector2(400f, 0f), new Vector2(200f, 110f), view.OnSendBtnClicked);
        // SetSendButton greys this image through its material while the button is disabled.
        view.sendBtnImg = view.sendBtn.SceneObject.GetComponent<Image>();

        // Same place and size as the send area, which it replaces until the name is set.
        var name = UIObjects.Create("NameArea", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -820f), new Vector2(1080f, 200f));
        view.nameArea = name;
        view.nameInput = FormParts.Input(name.Transform, "NameInput", Localization.GetString("UI/FaceChat/NamePlaceholder"), new Vector2(-120f, 0f), new Vector2(760f, 110f), RenamePopup.NameCharacterLimit);
        view.setNameBtn = FormParts.Button(name.Transform, "SetNameBtn", Localization.GetString("UI/Common/OK"), new Vector2(400f, 0f), new Vector2(200f, 110f), view.OnSetPlayerNameBtnClicked);

        var back = FormParts.Button(root.Transform, "BackBtn", Localization.GetString("UI/FaceChat/Back"), new Vector2(-400f, 880f), new Vector2(220f, 90f), view.OnCloseBtnCLicked);
        // Kept as an object as well, since InitUI hides it while the name is asked and
        // DoUpdateName shows it again.
        view.backBtn = back.SceneObject;
        view.closeBtn = back;
        FormParts.Button(root.Transform, "HistoryBtn", Localization.GetString("UI/FaceChat/History"), new Vector2(400f, 880f), new Vector2(220f, 90f), view.OnOpenRecordBtnClicked);

        var history = FormParts.Panel(root.Transform, "HistoryPanel", Vector2.Zero, new Vector2(1080f, 1920f), new Color(0.97f, 0.97f, 0.97f));
        FormParts.Text(history.Transform, "Title", Localization.GetString("UI/FaceChat/HistoryTitle"), new Vector2(0f, 880f), new Vector2(700f, 80f), 44);
        FormParts.Button(history.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(400f, 880f), new Vector2(220f, 90f), view.OnCloseRecordBtnClicked);
        // Gets no row templates here; InitMsgList adds them the first time the panel is filled.
        view.historyList = ListViewObjects.Create(history.Transform, "RecordList", new Vector2(0f, -60f), new Vector2(1040f, 1700f));
        view.historyList.EstimatedItemHeight = ChatItem.MinRowHeight;
        view.historyPanel = history;
        history.SetActive(false);
        return root;
    });

    private static SceneObject Background(Transform parent, string name, Color color)
    {
        var bg = UIObjects.CreateStretched(name, parent);
        bg.AddComponent<Image>().Color = color;
        return bg;
    }

    // The pet's line: a text in a scroll view whose content grows with the text, so a long reply can be scrolled.
    private static (ScrollView Scroll, Label Line) PetLine(Transform parent)
    {
        var viewport = UIObjects.Create("PetLine", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 600f), new Vector2(920f, 280f));
        viewport.AddComponent<RectClip>();
        viewport.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.95f);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        // Anchored to both top corners with no extra width, so it is as wide as the viewport; less
        // the padding, the text gets 920 - 30 - 30 = 860.
        var content = UIObjects.Create("Content", viewport.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 280f));
        // With the pivot at the top edge, added lines extend the content downwards and the first
        // line stays in place.
        content.Rect().Pivot = new Vector2(0.5f, 1f);
        // Must sit on the scroll content itself: ScrollPetLineToEnd looks for the layout there and
        // rebuilds it before scrolling, so that the end includes the newest text.
        var layout = content.AddComponent<VerticalLayout>();
        layout.Padding = new LayoutPadding { Left = 30, Right = 30, Top = 20, Bottom = 20 };
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.FitContent = true;
        scroll.Viewport = viewport.Rect();
        scroll.Content = content.Rect();
        var line = UIObjects.Create("Text", content.Transform).AddComponent<Label>();
        line.FontSize = 36;
        line.RichText = false;
        return (scroll, line);
    }
}
