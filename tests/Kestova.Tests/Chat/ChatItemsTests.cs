/*
 * Checks chat rows on a game booted for one test: their size for a given text, the marks they show
 * for each message state, and how they follow chat events. Boot starts the world, then Row builds
 * a canvas, instantiates a row template on it and binds a message, so Boot must come first. From
 * there a test taps, fires events and steps frames, and reads both the row's objects and the
 * MessageInfo it was given, because the rows write new states back into that shared message.
 * Events sent with Fire are checked after a Step, those sent with FireNow may be checked at once.
 */
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Tests.Support;
using Kestova.UI;
using KV;

namespace Kestova.Tests.Chat;

public class ChatItemsTests
{
    // Row texts are 30 px high a line and 15 px wide a letter.
    private static readonly string Letters300 = new('a', 20);

    /// <summary>
    /// The caller owns the returned host and disposes it with using, so that each test or theory
    /// case runs on a world of its own.
    /// </summary>
    private static GameHost Boot()
    {
        var game = new GameHost();
        GameWorld.Start(game);
        return game;
    }

    private static T Row<T>(ObjectTemplate template, MessageInfo message) where T : ChatItem
    {
        // A canvas over the screen, its world units screen pixels, so that taps reach its rows.
        var canvas = UIObjects.Create("Canvas");
        // The canvas is as large as the screen and centred on it, so its lower left corner is the
        // world origin and world positions equal pixel positions. TapOn in the resend test depends
        // on this.
        canvas.Rect().SizeDelta = new Vector2(Screen.Width, Screen.Height);
        canvas.Rect().LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RaycastReceiver>();
        var row = SceneObject.Instantiate(template, canvas.Transform).GetComponent<T>()!;
        row.Init(message);
        return row;
    }

    /// <summary>
    /// A placeholder differs from a normal message in two flags at once: it is marked as an empty
    /// item and as not sent. All messages here are phone chat, which decides the events their rows
    /// answer to.
    /// </summary>
    private static MessageInfo Message(string text, MessageState state = MessageState.Received, bool placeholder = false) =>
        new() { Content = text, MessageState = state, IsSent = !placeholder, ChatType = ChatType.PhoneChat, isEmptyItem = placeholder };

    /// <summary>
    /// Worked example: 30 letters are 450 px, and the record row measures 490. The 51 characters of
    /// the third case would need 765 px, more than the 570 px bubble, so they break at the space
    /// into two lines and the row grows from 100 to 132. The record's three words of 29 letters
    /// make three lines and 168.
    /// </summary>
    public static TheoryData<string, string, float, float> Sizes => new()
    {
        // row, text, width of the bubble (or of the record's content), height of the row
        { "self", Letters300, 370f, 100f },
        { "self", new string('a', 30), 570f, 100f },
        { "self", new string('a', 20) + " " + new string('b', 30), 570f, 132f },
        { "target", "Hi", 220f, 100f },
        { "target", new string('a', 30), 580f, 100f },
        { "record", new string('a', 30), 490f, 100f },
        { "record", new string('a', 31), 540f, 100f },
        { "record", new string('a', 29) + " " + new string('b', 29) + " " + new string('c', 29), 540f, 168f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_row_fits_its_text_up_to_the_widest_line_and_then_wraps_and_is_never_lower_than_100(string kind, string text, float width, float height)
    {
        using var game = Boot();
        // The self and target rows are measured by their bubble, the record row by its computed
        // content size. Measure returns the row as a ChatItem, which gives the arms one common
        // tuple type despite their different row classes.
        var (row, measured) = kind switch
        {
            "self" => Measure(Row<SelfChatItem>(SelfChatItem.Template, Message(text)), r => r.bubble!.Width),
            "target" => Measure(Row<TargetChatItem>(TargetChatItem.Template, Message(text)), r => r.bubble!.Width),
            _ => Measure(Row<FaceChatTargetRecordItem>(FaceChatTargetRecordItem.Template, Message(text)), r => r._msgContentSize.x),
        };

        Assert.Equal((width, height), (measured, row.SceneObject.Rect().Height));

        static (ChatItem, float) Measure<T>(T row, Func<T, float> width) where T : ChatItem => (row, width(row));
    }

    [Fact]
    public void A_resent_bubble_shows_its_loading_mark_until_the_next_phone_sent_event_which_turns_every_sending_bubble_sent()
    {
        using var game = Boot();
        var failed = Message("lost", MessageState.Failed);
        var waiting = Message("queued", MessageState.Sending);
        var answered = Message("old", MessageState.Received);
        var resent = new List<MessageInfo>();
        var first = Row<SelfChatItem>(SelfChatItem.Template, failed);
        // The row only reports the resend through this callback; no chat session sends anything
        // here, so later states come from the events fired below.
        first.OnReSend = resent.Add;
        var second = Row<SelfChatItem>(SelfChatItem.Template, waiting);
        var third = Row<SelfChatItem>(SelfChatItem.Template, answered);
        game.Host.Step();
        Assert.Equal((true, false), (first.reSendBtn!.ActiveSelf, second.reSendBtn!.ActiveSelf));

        // The tap itself sets the message to Sending and swaps the button for the loading mark,
        // before any event arrives. The callback gets the same message instance, not a copy.
        game.Host.TapOn(first.reSendBtn);
        Assert.Equal((MessageState.Sending, true, false), (failed.MessageState, first.loading!.ActiveSelf, first.reSendBtn.ActiveSelf));
        Assert.Same(failed, Assert.Single(resent));

        // A face-to-face event is not theirs; a phone one reaches every bubble by its own message's state.
        GameEntry.Event.Fire(this, ChatSentEventArgs.Create("other", 1, 1, ChatType.FaceChat));
        game.Host.Step();
        Assert.True(first.loading.ActiveSelf);
        GameEntry.Event.Fire(this, ChatSentEventArgs.Create("other", 1, 1, ChatType.PhoneChat));
        game.Host.Step();
        Assert.Equal((MessageState.Sent, MessageState.Sent, false), (failed.MessageState, waiting.MessageState, first.loading.ActiveSelf));

        // The event names only the waiting message, yet both Sent messages turn Failed. The
        // Received one keeps its state, so the row's own message state decides, not the message in
        // the event.
        GameEntry.Event.Fire(this, ChatFailedEventArgs.Create(waiting, 5000, ChatType.PhoneChat));
        game.Host.Step();
        Assert.Equal((MessageState.Failed, MessageState.Failed, MessageState.Received), (failed.MessageState, waiting.MessageState, answered.MessageState));
        Assert.Equal((true, false), (second.reSendBtn.ActiveSelf, third.reSendBtn!.ActiveSelf));

        // A disabled bubble hears nothing.
        first.SceneObject.SetActive(false);
        GameEntry.Event.Fire(this, ChatSentEventArgs.Create("other", 1, 1, ChatType.PhoneChat));
        game.Host.Step();
        Assert.Equal(MessageState.Failed, failed.MessageState);
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void The_pet_s_placeholder_waits_with_its_mark_then_types_a_character_a_frame_and_drops_the_caret_once_received_and_typed()
    {
        using var game = Boot();
        var placeholder = Message(string.Empty, MessageState.Sending, placeholder: true);
        var row = Row<TargetChatItem>(TargetChatItem.Template, placeholder);
        var sizeChanges = 0;
        row.OnSizeChange = () => sizeChanges++;
        game.Host.Step();
        Assert.True(row.loading!.ActiveSelf);

        // FireNow delivers before it returns, so the loading mark is already gone without a Step.
        // Typing still waits for frames.
        GameEntry.Event.FireNow(this, ChatUpdatedEventArgs.Create(" Hi", Array.Empty<string>(), -1, ChatType.PhoneChat));
        Assert.False(row.loading.ActiveSelf);
        game.Host.Step();
        // The first frame uses up the leading space of " Hi", which is not shown, so the caret
        // stands alone. The second frame adds the H.
        Assert.Equal("▐", row._txtChatContent!.Text);
        game.Host.Step();
        Assert.Equal("H▐", row._txtChatContent.Text);

        var reply = new MessageInfo { Content = "Hi you" };
        GameEntry.Event.FireNow(this, ChatUpdatedEventArgs.Create(" you", Array.Empty<string>(), -1, ChatType.PhoneChat));
        GameEntry.Event.Fire(this, ChatReceivedEventArgs.Create(reply, ChatType.PhoneChat));
        // The pieces " Hi" and " you" hold seven characters, one typed each frame: two steps ran
        // above and five run here. The received event comes while text is still untyped, so the
        // caret may go only after the last character.
        game.Host.Step(5);
        Assert.Equal((MessageState.Received, "Hi you", "Hi you"), (placeholder.MessageState, placeholder.Content, row._txtChatContent.Text));
        // One size change for each of the seven typed characters, the hidden leading space
        // included. A list that lays itself out from this callback therefore follows every frame
        // of typing.
        Assert.Equal(7, sizeChanges);

        // A later reply does not touch a row whose message is no longer a waiting placeholder.
        GameEntry.Event.FireNow(this, ChatUpdatedEventArgs.Create("late", Array.Empty<string>(), -1, ChatType.PhoneChat));
        game.Host.Step(5);
        Assert.Equal("Hi you", row._txtChatContent.Text);
    }

    [Fact]
    public void A_face_history_line_of_the_player_carries_its_error_mark_for_every_state_but_received()
    {
        using var game = Boot();
        // Looping over the enum itself makes a newly added state part of this check: it has to
        // show the error mark unless the rule is changed here too.
        foreach (var state in Enum.GetValues<MessageState>())
        {
            var row = Row<FaceChatSelfRecordItem>(FaceChatSelfRecordItem.Template, Message("hi", state));
            Assert.Equal(state != MessageState.Received, row.errTag!.ActiveSelf);
        }
    }
}
