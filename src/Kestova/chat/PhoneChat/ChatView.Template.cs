/*
 * Builds the object tree of the phone chat form and stores its parts in the fields that the rest
 * of ChatView works through. The buttons are bound here to Send, AddCount and OnBackBtnClicked,
 * while the input's change listener is added in OnOpen. The bottom areas share one rectangle, so
 * SetReceiving and UpdateInputState must switch them for the right one to be seen.
 */
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.ListView;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>The form's template: the pet's header, the conversation, and the four areas at the bottom.</summary>
public sealed partial class ChatView
{
    public static readonly ObjectTemplate Template = new("ChatView", () =>
    {
        var root = FormParts.Root("ChatView");
        root.AddComponent<Image>().Color = new Color(0.95f, 0.96f, 0.98f);
        // Needed before the controls: their handlers are methods of this instance, and the input
        // limit is read from it.
        var view = root.AddComponent<ChatView>();
        view.IsFadeIn = true;
        view.isNeedSound = true;

        var back = FormParts.Button(root.Transform, "BackBtn", Localization.GetString("UI/Chat/Back"), new Vector2(-410f, 880f), new Vector2(200f, 90f), view.OnBackBtnClicked);
        view.closeBtn = back;
        view.avatar = UIObjects.Create("Avatar", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-230f, 870f), new Vector2(110f, 110f)).AddComponent<Image>();
        view.petName = FormParts.Text(root.Transform, "PetName", string.Empty, new Vector2(80f, 900f), new Vector2(480f, 60f), 40, richText: false);
        view.statusText = FormParts.Text(root.Transform, "StatusText", string.Empty, new Vector2(80f, 840f), new Vector2(480f, 50f), 28);

        view.listView = ListViewObjects.Create(root.Transform, "MsgList", new Vector2(0f, 0f), new Vector2(1040f, 1480f));
        // Only a starting estimate, as rows differ in height; a pet bubble reports its growth
        // through OnItemSizeChanged.
        view.listView.EstimatedItemHeight = ChatItem.MinRowHeight;
        view.scrollRect = view.listView.ScrollRect;

        var input = Area(root.Transform, "InputArea");
        view.inputArea = input;
        // Positions are centres: the input spans x -500 to 160, the counter 170 to 300 and the
        // button 310 to 510, so widening one means moving its neighbours.
        view.chatInput = FormParts.Input(input.Transform, "ChatInput", Localization.GetString("UI/Chat/Placeholder"), new Vector2(-170f, 0f), new Vector2(660f, 110f), view._maxWordCount);
        view.wordCount = FormParts.Text(input.Transform, "WordCount", string.Empty, new Vector2(235f, 0f), new Vector2(130f, 80f), 28);
        view.sendBtn = FormParts.Button(input.Transform, "SendBtn", Localization.GetString("UI/Chat/Send"), new Vector2(410f, 0f), new Vector2(200f, 110f), view.Send);
        // SetSendButton swaps this image's material to grey when the button is off.
        view.sendBtnImg = view.sendBtn.SceneObject.GetComponent<Image>();

        var frozen = Area(root.Transform, "FrozenArea");
        view.frozenArea = frozen;
        FormParts.Text(frozen.Transform, "Text", Localization.GetString("UI/Chat/NoChatsLeft"), new Vector2(-250f, 0f), new Vector2(520f, 80f), 32);
        view.addCountBtn = FormParts.Button(frozen.Transform, "AddCountBtn", Localization.GetString("UI/Chat/AddChats"), new Vector2(270f, 0f), new Vector2(460f, 110f), view.AddCount);

        var receiving = Area(root.Transform, "ReceivingArea");
        view.receivingArea = receiving;
        FormParts.Text(receiving.Transform, "Text", Localization.GetString("UI/Chat/Receiving"), Vector2.Zero, new Vector2(900f, 80f), 32);

        // Gets no children here, and OnOpen hides it at each opening.
        view.resolvedArea = Area(root.Transform, "ResolvedArea");
        return root;
    });

    // A bar across the bottom of the screen; one of the four shows at a time.
    private static SceneObject Area(Transform parent, string name) =>
        FormParts.Panel(parent, name, new Vector2(0f, -850f), new Vector2(1080f, 180f), Color.White);
}
