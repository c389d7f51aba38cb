/*
 * Drives the face-to-face chat screen as a player would, by tapping its buttons and filling its
 * inputs, while a fake chat service answers with scripted event streams. The nested FaceChat
 * fixture owns the world, opens and closes the popup and notes its open and close events. Two
 * clocks matter: typing advances with stepped game time, while replies arrive by wall clock, so
 * tests wait for a condition or hold a stream at a Gate to look at it halfway. Most checks compare
 * what the screen shows with the message's state in memory and in its saved record.
 */
using Kestova.Event;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Localisation;
using Kestova.Tests.Support;
using Kestova.UI;
using static Kestova.Tests.Support.FakeChatService;

namespace Kestova.Tests.Chat;

public class FaceToFaceChatViewTests
{
    /// <summary>
    /// Longer than the chat input accepts, so it can reach the service whole only if a tapped
    /// option is sent directly and not by way of the input field.
    /// </summary>
    private static readonly string LongOption = new('o', 120);

    /// <summary>The face-to-face chat of a game whose chat talks to the fake service; the view events it raises are noted.</summary>
    private sealed class FaceChat : IDisposable
    {
        public readonly ChatWorld World;
        /// <summary>
        /// Belongs to the fixture and not to the game, so entries noted before a Restart are kept
        /// after it.
        /// </summary>
        public readonly List<string> ViewEvents = new();

        /// <summary>The greeting saved to the conversation when the chat first opened.</summary>
        public string SavedGreeting = string.Empty;

        public FaceChat()
        {
            World = new ChatWorld();
            Listen();
        }

        /// <summary>
        /// Looks the popup up on each use and fails the test when it is not open. After a close and
        /// reopen this gives the current screen, whereas a view kept in a local variable may be the
        /// closed one.
        /// </summary>
        public FaceToFaceChatView View => Assert.IsType<FaceToFaceChatView>(GameEntry.UI.GetPopup(FaceToFaceChatView.PopupName));

        public string PetLine => View.petLine!.Text;

        /// <summary>
        /// The name of the animation on track 0, or "-" when that track plays nothing, so a
        /// comparison fails with a readable value instead of a null reference.
        /// </summary>
        public string Animation => View.petAnim!.Playback.GetCurrent(0)?.AnimationName ?? "-";

        /// <summary>
        /// Subscribes again once the world is back up, so that view events of the restarted game
        /// are noted as well.
        /// </summary>
        public void Restart()
        {
            World.Restart();
            Listen();
        }

        /// <summary>
        /// The one step after opening lets the new screen run a frame before a test looks at it.
        /// Passing null opens the chat without a greeting of its own.
        /// </summary>
        public FaceToFaceChatView Open(FaceToFaceChatViewVo? vo)
        {
            Assert.NotNull(GameEntry.UI.OpenPopup(FaceToFaceChatView.PopupName, vo));
            World.Game.Host.Step();
            return View;
        }

        /// <summary>
        /// Goes through the back button, so it works only while that button can be tapped. The
        /// popup does not vanish at once, hence the wait, and one more step lets the frame after
        /// its removal run.
        /// </summary>
        public void Close()
        {
            World.Game.Host.TapOn(View.backBtn!);
            World.RunUntilByWallClock(() => !GameEntry.UI.HasPopup(FaceToFaceChatView.PopupName));
            World.Game.Host.Step();
        }

        /// <summary>
        /// Sets the input's text directly and then taps send. Whether anything is sent is left to
        /// the screen: offline, the same call leaves the text in place.
        /// </summary>
        public void Say(string text)
        {
            View.chatInput!.Text = text;
            World.Game.Host.TapOn(View.sendBtn!.SceneObject);
        }

        /// <summary>Runs until the typewriter has typed everything queued.</summary>
        public void TypeOut() => World.RunUntilByWallClock(() => PetLine.Length > 0 && !PetLine.Contains('▐'));

        /// <summary>
        /// Destroyed option objects can still be among the container's children, so they are left
        /// out to keep options of an earlier reply from being counted.
        /// </summary>
        public List<string> OptionTexts() =>
            View.optionsContainer!.Transform.Children.Select(c => c.SceneObject.GetComponent<ChatOptionItem>()!).Where(o => !o.SceneObject.IsDestroyed).Select(o => o.GetContent()).ToList();

        public void Dispose() => World.Dispose();

        private void Listen()
        {
            GameEntry.Event.Subscribe(ChatViewOpenEventArgs.EventId, (_, e) => ViewEvents.Add("open " + ((ChatViewOpenEventArgs)e).ChatType));
            GameEntry.Event.Subscribe(ChatViewCloseEventArgs.EventId, (_, e) => ViewEvents.Add("close " + ((ChatViewCloseEventArgs)e).ChatType));
        }
    }

    [Fact]
    public void A_face_chat_types_the_greeting_streams_a_reply_with_emotion_and_options_sends_an_option_retries_a_failure_and_keeps_its_history()
    {
        using var chat = new FaceChat();
        // The steps share one chat and must run in this order: the option tapped in the third
        // comes from the reply in the second, and the last compares the history that all of them
        // have left behind.
        OpeningTypesTheGreetingWithoutItsLeadingSpaceAndShowsItsEmotion(chat);
        SendingWaitsIdleThenTheReplyStreamsWithItsEmotionAndOffersItsOptions(chat);
        AnOptionIsSentAsItIsEvenPastTheInputLimit(chat);
        AFailureLooksPuzzledShowsTheCodeAndTheRetrySendsTheSameMessage(chat);
        TheHistoryListsTheSavedAndThisRunsMessagesOldestFirstAcrossARestart(chat);
        Assert.Empty(chat.World.Service.Problems);
    }

    private static void OpeningTypesTheGreetingWithoutItsLeadingSpaceAndShowsItsEmotion(FaceChat chat)
    {
        // Fetching the greeting also saves it to the face conversation. The text is kept before
        // the object is changed, because the history must later show the saved line and not the "
        // Wow!" put in here for display.
        var greeting = ChatWorld.Chat.GetLocalGreetingInfo();
        chat.SavedGreeting = greeting.Content;
        // The leading space must not use up a typing step: after the first 0.05 s the line is
        // already "W▐" and not a blank with a caret.
        greeting.Content = " Wow!";
        greeting.EmotionId = 6;
        var view = chat.Open(new FaceToFaceChatViewVo { GreetingInfo = greeting });
        chat.World.Game.Host.Step();
        Assert.Equal(("front-amazed", true, false), (chat.Animation, view.amazedBg!.ActiveSelf, view.defaultBg!.ActiveSelf));

        // One character every 0.05 s of game time, the caret after it while more are to come.
        chat.World.Game.Host.Step(1, 0.05f);
        Assert.Equal("W▐", chat.PetLine);
        chat.World.Game.Host.Step(1, 0.05f);
        Assert.Equal("Wo▐", chat.PetLine);
        chat.TypeOut();
        Assert.Equal("Wow!", chat.PetLine);
        Assert.Equal(new[] { "open FaceChat" }, chat.ViewEvents);
        // Nothing has been typed into the input yet, so there is nothing to send and the button is
        // off.
        Assert.False(view.sendBtn!.Interactable);
    }

    private static void SendingWaitsIdleThenTheReplyStreamsWithItsEmotionAndOffersItsOptions(FaceChat chat)
    {
        // Holds the stream after the emotion and "Fine, ", so the half-finished reply can be
        // checked before the rest is let through.
        var gate = new Gate();
        // The option list is one JSON array cut over two events, the first ending after the comma.
        // It can be parsed only once both parts are joined, which gives the two options checked
        // below.
        chat.World.Service.AnswerChat(Stream(Emotion("3") + Message("Fine, "), gate, Message("thanks!") + Options("[\"Me too\",") + Options($"\"{LongOption}\"]") + End));
        chat.Say("How are you?");
        var view = chat.View;
        // Checked straight after the tap, before the reply: the pet's old line is gone, the
        // player's words are shown, and the loading sign takes the place of the send area.
        Assert.Equal(("", "How are you?", true, false), (chat.PetLine, view.playerLine!.Text, view.loading!.ActiveSelf, view.sendArea!.ActiveSelf));
        Assert.Equal(("front-idle", "", EmotionType.None), (chat.Animation, view.chatInput!.Text, view.CurrentEmotionType));

        chat.World.RunUntilByWallClock(() => gate.Reached && chat.PetLine.Length > 0);
        Assert.Equal(("front-happy2", false), (chat.Animation, view.loading.ActiveSelf));
        var request = chat.World.Service.Calls.Single().Data;
        Assert.Equal("{\"optionsEnable\":true,\"emotionEnable\":true}", request.GetProperty("requirement").GetRawText());

        gate.Open();
        chat.World.RunUntilHeardByWallClock("received");
        chat.TypeOut();
        Assert.Equal("Fine, thanks!", chat.PetLine);
        Assert.Equal(new[] { "Me too", LongOption }, chat.OptionTexts());
        Assert.Equal(("", true, true), (view.playerLine.Text, view.sendArea.ActiveSelf, view.sendAreaBg!.ActiveSelf));
    }

    private static void AnOptionIsSentAsItIsEvenPastTheInputLimit(FaceChat chat)
    {
        chat.World.Service.AnswerChat(Stream(Message("Oh!") + End));
        // The last option still alive is the second of the reply, the 120-character one.
        var option = chat.View.optionsContainer!.Transform.Children.Select(c => c.SceneObject).Last(o => !o.IsDestroyed);
        chat.World.Game.Host.TapOn(option);
        chat.World.RunUntilHeardByWallClock("received FaceChat Oh!");
        Assert.Equal(LongOption, chat.World.Service.Calls[^1].Data.GetProperty("content").GetString());

        // A reply without emotion leaves the pet idle, and without options hides them.
        Assert.Equal(("front-idle", false), (chat.Animation, chat.View.optionsContainer.ActiveSelf));
    }

    private static void AFailureLooksPuzzledShowsTheCodeAndTheRetrySendsTheSameMessage(FaceChat chat)
    {
        // The text "Hm" comes with result code 5000, which makes the whole reply a failure. The
        // pet line then shows the failure text with that code, and "Hm" does not appear in the
        // history later.
        chat.World.Service.AnswerChat(Stream(Message("Hm", result: 5000) + End));
        chat.Say("Tell me a story");
        chat.World.RunUntilHeardByWallClock("failed FaceChat 5000");
        chat.World.Game.Host.Step();
        var view = chat.View;
        Assert.Equal(("front-query", Localization.GetString(FaceToFaceChatView.TimeoutKey, 5000)), (chat.Animation, chat.PetLine));
        Assert.Equal((true, true, false), (view.retryBtn!.ActiveSelf, view.sendArea!.ActiveSelf, view.loading!.ActiveSelf));
        // The same message object is kept to follow it through the retry. Its saved state goes
        // from 4, failed, to 3, received, so a retry reuses the record and the history lists the
        // question once.
        var failed = view.CurrentSendMessage!;
        Assert.Equal(4, chat.World.Record(failed)!.State);

        chat.World.Service.AnswerChat(Stream(Message("Once upon a time.") + End));
        chat.World.Game.Host.TapOn(view.retryBtn);
        Assert.Equal(("", "Tell me a story", true, false), (chat.PetLine, view.playerLine!.Text, view.loading.ActiveSelf, view.retryBtn.ActiveSelf));
        chat.World.RunUntilHeardByWallClock("received FaceChat Once upon a time.");
        Assert.Equal("Tell me a story", chat.World.Service.Calls[^1].Data.GetProperty("content").GetString());
        Assert.Equal((MessageState.Received, 3), (failed.MessageState, chat.World.Record(failed)!.State));
    }

    private static void TheHistoryListsTheSavedAndThisRunsMessagesOldestFirstAcrossARestart(FaceChat chat)
    {
        // Seven rows: the greeting as saved, then three pairs of question and answer. The failed
        // attempt adds no row of its own.
        string[] expected = { chat.SavedGreeting, "How are you?", "Fine, thanks!", LongOption, "Oh!", "Tell me a story", "Once upon a time." };
        Assert.Equal(expected, HistoryTexts(chat));
        // HistoryTexts leaves the panel open, so it is closed here before the back button is used.
        chat.World.Game.Host.TapOn(Child(chat.View.historyPanel!, "CloseBtn"));
        Assert.False(chat.View.historyPanel!.ActiveSelf);
        chat.Close();
        Assert.Equal(new[] { "open FaceChat", "close FaceChat" }, chat.ViewEvents);

        chat.Restart();
        // Opened without a greeting after the restart, so the list must come from the saved
        // records, and the opening itself must add no row.
        chat.Open(null);
        Assert.Equal(expected, HistoryTexts(chat));
        Assert.Empty(chat.World.Game.Host.Exceptions);
    }

    [Fact]
    public void Closing_while_a_reply_streams_fails_the_message_writes_nothing_into_the_closed_screen_and_the_history_shows_it_unanswered()
    {
        using var chat = new FaceChat();
        chat.Open(null);
        var gate = new Gate();
        chat.World.Service.AnswerChat(Stream(Message("Hel"), gate, Message("lo there") + End));
        chat.Say("hi");
        var message = chat.View.CurrentSendMessage!;
        // Waits until part of the reply is on screen. That makes sure the request is really under
        // way when the screen closes, unlike the test where it has not started yet.
        chat.World.RunUntilByWallClock(() => gate.Reached && chat.PetLine.Length > 0);

        chat.Close();
        // The rest of the reply is released only after the screen is gone, and a second of game
        // time gives a late piece the chance to do harm. It must neither raise an exception nor be
        // reported as received.
        gate.Open();
        chat.World.Game.Host.RunFor(1f);
        // Closing marks the message as failed in memory and in the record, yet no "failed" event
        // is heard, as the next check shows.
        Assert.Equal((MessageState.Failed, 4), (message.MessageState, chat.World.Record(message)!.State));
        Assert.DoesNotContain(chat.World.Heard, h => h.StartsWith("received", StringComparison.Ordinal) || h.StartsWith("failed", StringComparison.Ordinal));

        chat.Open(null);
        Assert.Equal(string.Empty, chat.PetLine);
        // Only the player's line is left. The partial "Hel" is not kept as a reply, and
        // HistoryTexts also checks the error mark on the unanswered line.
        Assert.Equal(new[] { "hi" }, HistoryTexts(chat));
        Assert.Empty(chat.World.Game.Host.Exceptions);
    }

    [Fact]
    public void A_character_whose_halves_come_in_two_events_is_typed_whole_and_kept_joined()
    {
        using var chat = new FaceChat();
        chat.Open(null);
        var gate = new Gate();
        // MessageAsWritten puts the escapes on the wire as they stand, so the first event ends in
        // a lone high surrogate and the second begins with its low half.
        chat.World.Service.AnswerChat(Stream(MessageAsWritten("Hi \\ud83d"), gate, MessageAsWritten("\\ude00 there") + End));
        chat.Say("hello");

        // The first half waits for the second; the pet line never holds half a character.
        var lines = new List<string>();
        // Notes the pet line at each poll as well as comparing it, so the check below covers the
        // lines seen along the way and not just the last one.
        bool Typed(string text)
        {
            lines.Add(chat.PetLine);
            return chat.PetLine == text;
        }

        // "Hi " without a caret means that all the text at hand has been typed: the waiting half
        // neither shows nor counts as more to come.
        chat.World.RunUntilByWallClock(() => gate.Reached && Typed("Hi "));
        gate.Open();
        chat.World.RunUntilByWallClock(() => Typed("Hi \ud83d\ude00 there"));
        // MendLoneHalves changes only text with an unpaired surrogate, so a line that comes back
        // equal held none.
        Assert.All(lines, line => Assert.Equal(line, ChatJson.MendLoneHalves(line)));
        // The pair appears in a single typing step, with the caret after the whole character.
        Assert.Contains("Hi \ud83d\ude00▐", lines);
        Assert.Equal("Hi \ud83d\ude00 there", chat.World.Replies.Single().Content);
        Assert.Equal(new[] { "hello", "Hi \ud83d\ude00 there" }, HistoryTexts(chat));
        Assert.Empty(chat.World.Game.Host.Exceptions);
    }

    [Fact]
    public void A_message_whose_request_has_not_started_when_the_screen_closes_goes_on_and_is_saved_received()
    {
        using var chat = new FaceChat();
        var view = chat.Open(null);
        chat.World.Service.AnswerChat(Stream(Message("Still here!") + End));
        // Send is called directly and the form is closed without a game step between, so the
        // request has not started yet. Such a message is carried through to a saved reply, while
        // one already streaming is failed by the close.
        Assert.True(view.Send("are you there?"));
        var message = view.CurrentSendMessage!;
        GameEntry.UI.CloseUIForm(view);

        chat.World.RunUntilHeardByWallClock("received FaceChat Still here!");
        Assert.Equal((MessageState.Received, 3), (message.MessageState, chat.World.Record(message)!.State));
        Assert.Empty(chat.World.Game.Host.Exceptions);
    }

    [Fact]
    public void Offline_the_pet_says_so_nothing_is_sent_the_typed_text_stays_and_a_reopening_without_arguments_keeps_the_first_greeting()
    {
        using var chat = new FaceChat();
        chat.Open(new FaceToFaceChatViewVo { GreetingInfo = new GreetingInfo { Content = "Hello again, my friend", EmotionId = 1 } });
        chat.World.Game.Host.Step(4);
        // The connection is cut only after the greeting has been shown, so the offline line has to
        // replace it. It uses the same text as a failed reply, with code 500.
        AppServices.Connection = NetworkConnection.None;
        chat.Say("hello");
        chat.World.Game.Host.RunFor(1.5f);

        var offline = Localization.GetString(FaceToFaceChatView.TimeoutKey, 500);
        // The typed text stays and the button can be tapped again, so the player can resend once
        // the network is back.
        Assert.Equal((offline, "hello", true), (chat.PetLine, chat.View.chatInput!.Text, chat.View.sendBtn!.Interactable));
        Assert.Empty(chat.World.Service.Calls);

        AppServices.Connection = NetworkConnection.LocalNetwork;
        chat.Close();
        // Without arguments the chat falls back on the greeting it was first opened with, and the
        // unsent "hello" is cleared. In tests where no greeting was ever given, the same call
        // leaves the pet line empty.
        chat.Open(null);
        chat.TypeOut();
        Assert.Equal(("Hello again, my friend", ""), (chat.PetLine, chat.View.chatInput.Text));
        // Only the start of the animation's name is checked, so which of the speaking animations
        // plays is left open.
        Assert.StartsWith("front-say", chat.Animation, StringComparison.Ordinal);
    }

    [Fact]
    public void In_the_name_asking_mode_the_name_is_taken_the_pet_answers_it_and_no_view_event_is_raised()
    {
        using var chat = new FaceChat();
        var view = chat.Open(new FaceToFaceChatViewVo { IsSetPlayerNameGuide = true, GreetingInfo = new GreetingInfo { Content = "What's your name?", EmotionId = 8 } });
        // While the name is being asked for, the back button and the send area are hidden, so the
        // player cannot leave or chat until a name is accepted.
        Assert.Equal((true, false, false), (view.nameArea!.ActiveSelf, view.sendArea!.ActiveSelf, view.backBtn!.ActiveSelf));
        Assert.Equal(Localization.GetString(Kestova.Game.GameComponent.DefaultPlayerNameKey), view.nameInput!.Text);

        // A blank name is refused and the button comes back.
        view.nameInput.Text = "   ";
        chat.World.Game.Host.TapOn(view.setNameBtn!.SceneObject);
        Assert.Equal((true, true), (view.nameArea.ActiveSelf, view.setNameBtn.Interactable));

        view.nameInput.Text = "Mia";
        chat.World.Game.Host.TapOn(view.setNameBtn.SceneObject);
        chat.TypeOut();
        Assert.Equal("Mia", GameEntry.Game.Player.Name);
        // The answer is a local text with the name filled in. The name is shown as the player's
        // own line, as if it had been said in the chat.
        Assert.Equal((Localization.GetString(FaceToFaceChatView.NameAnswerKey, "Mia"), "Mia", "front-happy2"), (chat.PetLine, view.playerLine!.Text, chat.Animation));
        Assert.Equal((false, true, true), (view.nameArea.ActiveSelf, view.sendArea.ActiveSelf, view.backBtn.ActiveSelf));

        chat.Close();
        // This mode raises neither the open nor the close event, although the screen ends up
        // looking like a normal chat.
        Assert.Empty(chat.ViewEvents);
    }

    /// <summary>
    /// Finds a child by its path below the root. A wrong path gives a null that throws here, at the
    /// lookup, and not in some later check.
    /// </summary>
    private static SceneObject Child(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject;

    /// <summary>Opens the history panel and reads its rows top to bottom, with the error mark of the player's lines that were never answered.</summary>
    private static List<string> HistoryTexts(FaceChat chat)
    {
        var view = chat.View;
        chat.World.Game.Host.TapOn(Child(view.SceneObject, "HistoryBtn"));
        chat.World.Game.Host.Step();
        // Inactive children are skipped, because they are not rows the player sees. The remaining
        // rows are read in child order, which is the order of the list.
        var rows = view.historyList!.ScrollRect!.Content!.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).Select(o => o.GetComponent<ChatItem>()!).ToList();
        // Only the player's own rows carry the mark, and it must show exactly when the message was
        // not received. The check runs on each call, so each caller tests it too.
        Assert.All(rows.OfType<FaceChatSelfRecordItem>(), r => Assert.Equal(r.MessageInfo!.MessageState != MessageState.Received, r.errTag!.ActiveSelf));
        return rows.Select(r => r._txtChatContent!.Text).ToList();
    }
}
