/*
 * Builds the object trees of the four tutorial popups in code and registers each as a template in
 * the asset catalog. Every build method starts from a dimmed root and panel, puts the popup's
 * logic component on the root, then creates the children and stores those the logic needs in its
 * public fields. The popup classes later type into, show, hide or scale these objects through
 * those fields, most of them behind null checks, so a field left unassigned here tends to fail
 * silently. The letter and the name dialogue share the helpers for typed text.
 */
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Localisation;
using Kestova.Platform.Skeleton;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Guide;

/// <summary>
/// The tutorial's popups: the pet's letter (page 1 with the date and the messages, its finger and box hidden
/// until the messages are typed; page 2 with the growing box; page 3 with the close button), the name dialogue,
/// the how-to-play sheet and the pet's journey sheet. Each lies over a dimmed screen that keeps taps from the
/// forms beneath. The typed lines stand in scroll views whose content is as tall as the view, so that holding
/// the view at its end never moves a line that fits out of sight.
/// </summary>
public static class TutorialPopupAssets
{
    /// <summary>
    /// Each template's name is repeated as the root's name in its build method, so the two strings
    /// should change together.
    /// </summary>
    public static readonly ObjectTemplate EmailTemplate = new("GuideShowEmailPopup", BuildEmail);
    public static readonly ObjectTemplate SetPlayerNameTemplate = new("GuideSetPlayerNamePopup", BuildSetPlayerName);
    public static readonly ObjectTemplate HowToPlayTemplate = new("HowToPlayPopup", BuildHowToPlay);
    public static readonly ObjectTemplate BrisfenTemplate = new("BrisfenPopup", BuildBrisfen);

    public static void Register(AssetCatalog catalog)
    {
        Register(catalog, GuideShowEmailPopup.PopupName, EmailTemplate);
        Register(catalog, GuideSetPlayerNamePopup.PopupName, SetPlayerNameTemplate);
        Register(catalog, HowToPlayPopup.PopupName, HowToPlayTemplate);
        Register(catalog, BrisfenPopup.PopupName, BrisfenTemplate);
    }

    /// <summary>
    /// The catalog key comes from the popup's PopupName, which includes the "Guide/" folder, as in
    /// "Guide/HowToPlayPopup", and not from the template's shorter name. Openers and waiters pass
    /// the same constant, so register with it rather than a literal.
    /// </summary>
    private static void Register(AssetCatalog catalog, string popupName, ObjectTemplate template) =>
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + popupName), template);

    /// <summary>
    /// The three pages are stretched over the same panel and only Step1 is left active. The popup's
    /// OnOpen sets texts, queues and the box's scale but not which page shows, so the starting page
    /// is decided here; the click handlers then switch from page to page.
    /// </summary>
    private static SceneObject BuildEmail()
    {
        var (root, panel) = FormParts.DimmedPopup("GuideShowEmailPopup", new Vector2(960f, 1560f));
        // Added before the children because the buttons below bind to methods of this very
        // instance.
        var logic = root.AddComponent<GuideShowEmailPopup>();
        logic.IsFadeIn = true;
        logic.isNeedSound = true;

        var step1 = UIObjects.CreateStretched("Step1", panel.Transform);
        logic.step1 = step1;
        FormParts.Text(step1.Transform, "Title", Localization.GetString("UI/Guide/EmailTitle"), new Vector2(0f, 700f), new Vector2(800f, 80f), 48);
        logic.date = FormParts.Text(step1.Transform, "Date", string.Empty, new Vector2(0f, 620f), new Vector2(800f, 60f), 32);
        // Offsets count from the panel's centre. At 150 with a height of 860 the messages span
        // -280 to 580, just under the date, which ends at 590, and above the box, whose top is at
        // -360. Making the view taller means moving these neighbours.
        var (scroll, content) = TypedLines(step1.Transform, "Messages", new Vector2(0f, 150f), new Vector2(860f, 860f));
        // Relies on TypedLines having put a VerticalLayout on the content; without it this would
        // throw.
        content.SceneObject.GetComponent<VerticalLayout>()!.Spacing = 30f;
        logic.stepMsgContentSR = scroll;
        logic.msg1 = MessageLine(content, "Msg1");
        logic.msg2 = MessageLine(content, "Msg2");
        logic.msg3 = MessageLine(content, "Msg3");
        logic.msg3Obj = logic.msg3.SceneObject;
        // The popup activates this line, and sets its text, once both message queues are empty.
        logic.msg3Obj.SetActive(false);

        var box = FormParts.Button(step1.Transform, "Box", Localization.GetString("UI/Guide/EmailBox"), new Vector2(0f, -480f), new Vector2(420f, 240f), logic.OnBoxClicked);
        logic.step1Box = box.SceneObject;
        box.SceneObject.SetActive(false);
        var finger = UIObjects.Create("Finger", step1.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200f, -600f), new Vector2(120f, 120f));
        // The finger overlaps the box's lower right corner (x 140 to 210, y -600 to -540), so it
        // must not catch taps meant for the button beneath it.
        finger.AddComponent<Image>().RaycastTarget = false;
        logic.finger = finger;
        // Must start inactive: the popup's OnUpdate takes an inactive finger as its cue to show
        // both the finger and the box. Were the finger left active, the box would stay hidden and
        // the letter could not go past page 1.
        finger.SetActive(false);

        var step2 = UIObjects.CreateStretched("Step2", panel.Transform);
        logic.step2 = step2;
        // Laid out at full size, but OnOpen sets its scale to zero and the tap on page 1 grows it
        // to 1 in 0.4 s. The open button is a child, so it grows, squeezes and bursts along with
        // the box.
        var step2Box = UIObjects.Create("Box", step2.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 600f));
        step2Box.AddComponent<Image>().Color = new Color(0.8f, 0.6f, 0.4f);
        FormParts.Button(step2Box.Transform, "OpenBtn", Localization.GetString("UI/Guide/EmailOpen"), new Vector2(0f, -160f), new Vector2(360f, 120f), logic.OnBoxOpenBtnClicked);
        logic.step2Box = step2Box.Transform;
        step2.SetActive(false);

        var step3 = UIObjects.CreateStretched("Step3", panel.Transform);
        logic.step3 = step3;
        FormParts.Text(step3.Transform, "Arrived", Localization.GetString("UI/Guide/EmailArrived"), new Vector2(0f, 200f), new Vector2(820f, 200f), 48);
        var close = FormParts.Button(step3.Transform, "CloseBtn", Localization.GetString("UI/Guide/EmailClose"), new Vector2(0f, -300f), new Vector2(400f, 120f), logic.OnCloseBtnClicked);
        logic.closeBtn = close;
        step3.SetActive(false);
        return root;
    }

    // A clipped scroll view whose content, as tall as the view, lays its typed lines out from the top down.
    private static (ScrollView Scroll, Transform Content) TypedLines(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var view = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size);
        view.AddComponent<RectClip>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        // Anchored along the view's top edge with no extra width, so the content is as wide as the
        // view; the pivot set next makes it hang down from that edge.
        var content = UIObjects.Create("Content", view.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, size.y));
        content.Rect().Pivot = new Vector2(0.5f, 1f);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Padding = new LayoutPadding { Left = 20, Right = 20, Top = 20, Bottom = 20 };
        // The lines are created without a size, so the layout has to give them one. With a view of
        // 860 by 200, the padding of 20 a side leaves 820 by 160 for text.
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        scroll.Viewport = view.Rect();
        scroll.Content = content.Rect();
        return (scroll, content.Transform);
    }

    /// <summary>
    /// Makes one empty label for the typewriter. Rich text is off so that characters appear
    /// literally as they are added one by one, also when the pet's answer contains the name the
    /// player typed.
    /// </summary>
    private static Label MessageLine(Transform parent, string name)
    {
        var line = UIObjects.Create(name, parent).AddComponent<Label>();
        line.FontSize = 36;
        line.RichText = false;
        return line;
    }

    /// <summary>
    /// Lays out the name dialogue. Nothing is hidden here: the popup's OnOpen hides the send button
    /// with its background, and OnUpdate shows both once the question is typed.
    /// </summary>
    private static SceneObject BuildSetPlayerName()
    {
        var (root, panel) = FormParts.DimmedPopup("GuideSetPlayerNamePopup", new Vector2(960f, 1400f));
        var logic = root.AddComponent<GuideSetPlayerNamePopup>();
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        var pet = UIObjects.Create("Tavlet", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(500f, 600f));
        logic.tavletAnim = pet.AddComponent<SkeletonPlayer>();
        // Uses the same skeleton as the face-to-face chat; the popup plays "front-query" and
        // "front-happy2" on it, so the manifest must offer both.
        logic.tavletAnim.Manifest = SkeletonManifest.Load(FaceToFaceChatView.SkeletonManifestPath);
        logic.aiName = FormParts.Text(panel.Transform, "AIName", string.Empty, new Vector2(0f, 640f), new Vector2(600f, 80f), 44, richText: false);

        var (scroll, content) = TypedLines(panel.Transform, "AIChat", new Vector2(0f, -100f), new Vector2(860f, 200f));
        logic.aiChatContentScrollRect = scroll;
        logic.aiContent = MessageLine(content, "AIContent");

        // Stays empty until a name is accepted, when DoUpdateName copies the typed name into it,
        // again without rich text.
        logic.playerContent = FormParts.Text(panel.Transform, "PlayerContent", string.Empty, new Vector2(0f, -280f), new Vector2(860f, 80f), 36, richText: false);
        // Created empty because OnOpen fills in the localised default name; the length limit is
        // the one RenamePopup defines.
        logic.playerName = FormParts.Input(panel.Transform, "PlayerName", string.Empty, new Vector2(0f, -420f), new Vector2(700f, 110f), RenamePopup.NameCharacterLimit);
        // Shares its centre with the send button and is created first, so the button lies on top
        // with a margin of 20 at the sides and 15 above and below. It is a sibling, not a parent,
        // which is why the popup switches both objects.
        logic.sendObjBg = FormParts.Panel(panel.Transform, "SendBg", new Vector2(0f, -580f), new Vector2(360f, 140f), new Color(0.9f, 0.9f, 0.9f));
        logic.sendObj = FormParts.Button(panel.Transform, "SendBtn", Localization.GetString("UI/FaceChat/Send"), new Vector2(0f, -580f), new Vector2(320f, 110f), logic.OnSendBtnClicked).SceneObject;
        return root;
    }

    /// <summary>
    /// All text is set here, since the popup's logic only handles the close button.
    /// </summary>
    private static SceneObject BuildHowToPlay()
    {
        var (root, panel) = FormParts.DimmedPopup("HowToPlayPopup", new Vector2(940f, 1300f));
        var logic = root.AddComponent<HowToPlayPopup>();
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/HowToPlay/Title"), new Vector2(0f, 560f), new Vector2(800f, 90f), 52);
        FormParts.Text(panel.Transform, "Content", Localization.GetString("UI/HowToPlay/Content"), new Vector2(0f, 40f), new Vector2(840f, 900f), 36);
        logic.closeBtn = FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(0f, -540f), new Vector2(320f, 110f), logic.OnCloseBtnClicked);
        return root;
    }

    private static SceneObject BuildBrisfen()
    {
        var (root, panel) = FormParts.DimmedPopup("BrisfenPopup", new Vector2(940f, 1300f));
        var logic = root.AddComponent<BrisfenPopup>();
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        var avatar = UIObjects.Create("Avatar", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(240f, 240f));
        // Left without a sprite: the popup loads the avatar for the pet's current AvatarId on
        // opening and assigns it here if the image is still alive.
        logic._avatarImage = avatar.AddComponent<Image>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/Brisfen/Title"), new Vector2(0f, 220f), new Vector2(800f, 90f), 52);
        FormParts.Text(panel.Transform, "Content", Localization.GetString("UI/Brisfen/Content"), new Vector2(0f, -150f), new Vector2(840f, 600f), 36);
        // Bound to ClosePopup, which plays no click sound, unlike the how-to-play sheet's handler.
        logic.closeBtn = FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(0f, -540f), new Vector2(320f, 110f), logic.ClosePopup);
        return root;
    }
}
