/*
 * Checks how chat messages are kept in the settings: one JSON record per message, plus one list of
 * message ids per conversation, with phone and face chats under separate keys. The Save helper
 * writes messages through the chat component, and tests then read them back as listings, as parsed
 * records or as raw setting text. Restarting the world, or calling Init, separates what was saved
 * from what was only held in memory. Listings can differ from the records: the phone list adds
 * rows for display and can show another state than the one saved.
 */
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.Framework.Settings;
using Kestova.Platform.Localisation;
using Kestova.Tests.Support;

namespace Kestova.Tests.Chat;

public class MessageStoreTests
{
    /// <summary>
    /// Read from GameEntry on each use, so calls after a restart reach the component the game holds
    /// then.
    /// </summary>
    private static ChatComponent Chat => GameEntry.Chat;

    [Fact]
    public void The_phone_list_opens_with_a_blank_row_and_dates_each_greeting_in_local_time()
    {
        using var world = new ChatWorld();
        // Even an empty phone conversation lists one row, with no chat type and four spaces as
        // content. The face list has no such row, so indexes into the phone list start at 1.
        var phone = Chat.GetMessageList(1, 1);
        Assert.Equal((ChatType.None, "    "), (phone.Single().ChatType, phone.Single().Content));
        Assert.Empty(Chat.GetFaceChatMessageList(1, 1));

        // Only the greeting has a timestamp and gets a date row before it. 86400 seconds is
        // 1970-01-02 00:00 UTC, shown as 01:00 local time.
        var saved = new[]
        {
            Save("m1", MessageState.Received, isSent: true),
            Save("greeting", MessageState.Received, isSent: false, isGreeting: true, timestamp: 86400),
            Save("m3", MessageState.Received, isSent: false),
        };
        var rows = Chat.GetMessageList(1, 1);

        // Berlin was one hour east of UTC in January 1970.
        Assert.Equal(new[] { "    ", "m1", "1970-01-02 01:00:00", "greeting", "m3" }, rows.Select(r => r.Content));
        Assert.Equal(new[] { ChatType.None, ChatType.PhoneChat, ChatType.None, ChatType.PhoneChat, ChatType.PhoneChat }, rows.Select(r => r.ChatType));
        // Message rows are the same objects in each listing, so changes to one are seen by later
        // readers. Date rows are made anew each time and must not be compared by reference.
        Assert.Same(rows[1], Chat.GetMessageList(1, 1)[1]);
        Assert.NotSame(rows[2], Chat.GetMessageList(1, 1)[2]);

        // An id whose record the store lost is left out, the first listing and the next.
        GameEntry.Setting.SetObject("chat_msg_list_1_1", new List<string> { saved[0].MsgId, "lost", saved[1].MsgId, "lost", saved[2].MsgId });
        Chat.Init();
        for (var listing = 0; listing < 2; listing++)
        {
            Assert.Equal(new[] { "    ", "m1", "1970-01-02 01:00:00", "greeting", "m3" }, Chat.GetMessageList(1, 1).Select(r => r.Content));
        }
    }

    [Fact]
    public void A_message_is_saved_as_its_record_and_its_conversations_id_list()
    {
        using var world = new ChatWorld();
        // The text mixes a character of the first plane with one beyond it: the record keeps "é"
        // as it is and writes the emoji as two escapes.
        var message = Save("héllo 😀", MessageState.Received, isSent: true, timestamp: 1784010600);

        var sendTime = GameEntry.Time.GetCurrentTimeStamp(true);
        Assert.Equal(
            $"{{\"MsgId\":\"{message.MsgId}\",\"SenderId\":1,\"Sender\":\"Mia\",\"ReceiverId\":1,\"Receiver\":\"Tavlet\",\"SendTime\":{sendTime}," +
            "\"Content\":\"héllo \\uD83D\\uDE00\",\"State\":3,\"IsSent\":true,\"IsGreetings\":false,\"Timestamp\":1784010600,\"HasInvalidField\":false,\"ChatType\":4}",
            world.SavedRecord(message));
        Assert.Equal($"[\"{message.MsgId}\"]", GameEntry.Setting.GetString("chat_msg_list_1_1"));
        // A phone message must touch only the phone list, so the face list's key is not even
        // created.
        Assert.False(GameEntry.Setting.HasSetting("face_chat_msg_list_1_1"));

        // A state change rewrites the record's state and stamps it with the device clock; an unknown id changes nothing.
        var settings = GameEntry.Setting.Count;
        Chat.UpdateMessageState(message.MsgId, MessageState.Failed);
        // The count of settings stays the same, so an unknown id does not leave an empty record
        // behind.
        Chat.UpdateMessageState("no-such-id", MessageState.Failed);
        Assert.Equal((4, GameWorld.Now), (world.Record(message)!.State, world.Record(message)!.Timestamp));
        Assert.Equal(settings, GameEntry.Setting.Count);
    }

    [Theory]
    [InlineData(true, MessageState.Sending, MessageState.Failed)]
    [InlineData(true, MessageState.Sent, MessageState.Failed)]
    [InlineData(true, MessageState.Received, MessageState.Received)]
    [InlineData(true, MessageState.Failed, MessageState.Failed)]
    [InlineData(false, MessageState.Sending, MessageState.Sending)]
    public void After_a_restart_a_message_whose_request_was_still_out_is_listed_as_failed(bool isSent, MessageState saved, MessageState listed)
    {
        using var world = new ChatWorld();
        // The same state is saved in both kinds of conversation, because the two lists treat it
        // differently after a restart.
        var phone = Save("phone", saved, isSent);
        var face = Save("face", saved, isSent, kind: ChatType.FaceChat);
        world.Restart();

        // Index 0 is the blank row, so the saved message is at 1.
        var row = Chat.GetMessageList(1, 1)[1];
        Assert.Equal((phone.MsgId, "phone", listed), (row.MsgId, row.Content, row.MessageState));
        // Only the phone list turns a message still being sent into a failed one. The face list
        // gives back the saved state, and the record itself is not rewritten by listing it.
        Assert.Equal(saved, Chat.GetFaceChatMessageList(1, 1).Single(m => m.MsgId == face.MsgId).MessageState);
        Assert.Equal((int)saved, world.Record(phone)!.State);
        // Emotion and options are not part of the saved record, so after a restart they come back
        // as 0 and empty.
        Assert.Equal((0, 0), (row.EmotionId, row.ChatOptions.Count));
    }

    [Fact]
    public void An_append_saves_the_whole_id_list_as_the_settings_write_it_also_for_a_conversation_not_in_memory_or_reloaded()
    {
        using var world = new ChatWorld();
        // Fills in a conversation that the component has not loaded. The quote and the accent in
        // the second id show that the append writes the list just as the settings would, escapes
        // included.
        GameEntry.Setting.SetObject("chat_msg_list_2_1", new List<string> { "older", "é\"" });
        var other = new MessageInfo { MsgId = ChatComponent.NewMessageId(), SenderId = 2, ReceiverId = 1, IsSent = true, Content = "new", ChatType = ChatType.PhoneChat };
        Chat.SaveMessageData(other, true);
        Assert.Equal(JsonText.ToJson(new List<string> { "older", "é\"", other.MsgId }), GameEntry.Setting.GetString("chat_msg_list_2_1"));

        // The second pair is saved after a restart without listing the conversation first. An
        // append that started from an empty list would lose "one" and "two" here.
        var before = new[] { Save("one", MessageState.Received, isSent: true), Save("two", MessageState.Received, isSent: false) };
        world.Restart();
        var after = new[] { Save("three", MessageState.Received, isSent: true), Save("four", MessageState.Received, isSent: false) };
        var ids = before.Concat(after).Select(m => m.MsgId).ToList();
        Assert.Equal(JsonText.ToJson(ids), GameEntry.Setting.GetString("chat_msg_list_1_1"));

        world.Restart();
        // Skips the blank first row. The order of saving is kept across both restarts.
        Assert.Equal(new[] { "one", "two", "three", "four" }, Chat.GetMessageList(1, 1).Skip(1).Select(m => m.Content));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_local_greeting_is_the_tutorials_line_during_the_chat_part_else_a_table_row_and_joins_the_face_conversation(bool tutorialChat)
    {
        using var world = new ChatWorld();
        GameEntry.Game.UpdatePlayerName("Mia");
        // The tutorial's chat part must be current before the greeting is fetched, since it
        // decides between the fixed line, with id 0 and emotion 3, and a row of the table.
        if (tutorialChat) GameEntry.Guide.CurrentGuidePart = GuidePart.AIChat;
        var greeting = Chat.GetLocalGreetingInfo();

        if (tutorialChat)
        {
            Assert.Equal((0, Localization.GetString("UI/Guide/Text24", "Mia"), 3), (greeting.Id, greeting.Content, greeting.EmotionId));
        }
        else
        {
            // Any row may be chosen, so the expected text and emotion are looked up by the id that
            // came back.
            var row = GameTables.Rows<DRGreetingConfig>().Single(r => r.Id == greeting.Id);
            Assert.Equal((Localization.GetString(row.Content), row.EmotionId), (greeting.Content, greeting.EmotionId));
        }

        // Fetching the greeting also saves it: it is already in the face conversation as a
        // received greeting from the pet, without a call to save it.
        var saved = Chat.GetFaceChatMessageList(1, 1).Single();
        Assert.Equal((greeting.Content, ChatType.FaceChatFetchGreeting, MessageState.Received, false, true), (saved.Content, saved.ChatType, saved.MessageState, saved.IsSent, saved.IsGreetings));
        Assert.Equal((1, "Tavlet", 1, "Mia"), (saved.SenderId, saved.Sender, saved.ReceiverId, saved.Receiver));
        Assert.Equal(string.Empty, Chat.CurrentChatGreetingMsgId);
    }

    /// <summary>
    /// Saves a message in conversation 1_1. Both ids are 1, so isSent alone sets the direction, by
    /// swapping the two names, while kind decides which list the message joins. It also names the
    /// player "Mia", which the expected records rely on, and returns the message so that tests can
    /// find its record by id.
    /// </summary>
    private static MessageInfo Save(string content, MessageState state, bool isSent, bool isGreeting = false, long timestamp = 0, ChatType kind = ChatType.PhoneChat)
    {
        GameEntry.Game.UpdatePlayerName("Mia");
        var message = new MessageInfo
        {
            MsgId = ChatComponent.NewMessageId(),
            SenderId = 1,
            Sender = isSent ? "Mia" : "Tavlet",
            ReceiverId = 1,
            Receiver = isSent ? "Tavlet" : "Mia",
            Content = content,
            MessageState = state,
            IsSent = isSent,
            IsGreetings = isGreeting,
            Timestamp = timestamp,
            ChatType = kind,
        };
        Chat.SaveMessageData(message, true);
        return message;
    }
}
