/*
 * Drives the phone chat screen against a fake chat service and checks its rows, areas, input,
 * allowance, draft and popups. Each test builds its own PhoneChat harness, queues the service's
 * answer before sending, then steps the host or waits for an event line such as "received
 * PhoneChat" before it asserts. The first test is one continuous story: its helpers share the
 * harness and must run in the written order, since each starts from the conversation, draft and
 * allowance the one before left. The harness instance opens, closes and restarts the chat, while
 * the screen's state is read through static members of PhoneChat.
 */
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Localisation;
using Kestova.Tests.Support;
using Kestova.UI;
using static Kestova.Tests.Support.FakeChatService;

namespace Kestova.Tests.Chat;

public class PhoneChatViewTests
{
    /// <summary>
    /// Has to equal the key the screen saves under, because the tests read the draft directly and
    /// also plant one here while the screen is closed.
    /// </summary>
    private const string DraftKey = "chat_draft_1_1";
    private const int MaxChats = Definition.Constant.MaxChatCountDaily;

    [Fact]
    public void A_phone_chat_sends_within_the_allowance_streams_the_reply_keeps_the_draft_and_holds_its_history_across_a_restart()
    {
        using var chat = new PhoneChat();
        ANewConversationShowsOneBlankRowAndAnEmptyInput(chat);
        TypingCountsAndASendTappedTwiceSendsOnce(chat);
        TheReplyStreamsIntoThePetsBubbleAndUsesOneChat(chat);
        ClosingKeepsTheTypedTextAsTheDraftAndReopeningShowsIt(chat);
        ClosingWithAnEmptyInputRemovesTheDraft(chat);
        TheHistoryHoldsAcrossARestart(chat);
        Assert.Empty(chat.World.Service.Problems);
        Assert.Empty(chat.Host.Exceptions);
    }

    private static void ANewConversationShowsOneBlankRowAndAnEmptyInput(PhoneChat chat)
    {
        var view = chat.Open();
        Assert.Equal(new[] { "time: " + ChatComponent.BlankTimeLine }, PhoneChat.Rows());
        Assert.Equal((GameEntry.Game.AI.Name, Localization.GetString(ChatView.AtHomeKey)), (view.petName!.Text, view.statusText!.Text));
        // The first flag is the input area, the second shows once the allowance is spent and the
        // third while a reply is pending. One of these three is true in each check here, and the
        // fourth stays false.
        Assert.Equal((true, false, false, false), PhoneChat.Areas);
        Assert.Equal(("", "0/20", false), PhoneChat.Input);
        Assert.Equal(new[] { "open PhoneChat" }, chat.ViewEvents);
    }

    private static void TypingCountsAndASendTappedTwiceSendsOnce(PhoneChat chat)
    {
        chat.Type("Hello there");
        Assert.Equal(("Hello there", "11/20", true), PhoneChat.Input);

        // Past the limit the input takes no more.
        chat.Type(new string('x', 25));
        Assert.Equal((new string('x', 20), "20/20"), (PhoneChat.Input.Text, PhoneChat.Input.Counter));

        // The gate holds the stream between "Hi, " and "friend!", so the half-told reply can be
        // inspected. Without it the whole answer could arrive before the checks below run.
        var gate = new Gate();
        chat.World.Service.AnswerChat(Stream(Message("Hi, "), gate, Message("friend!") + End));
        chat.Type("Hello there");
        // Both taps come with no frame stepped between them, so the first must block the second at
        // once. The single recorded call further down proves that it did.
        chat.Host.TapOn(PhoneChat.View.sendBtn!.SceneObject);
        chat.Host.TapOn(PhoneChat.View.sendBtn.SceneObject);
        Assert.Equal((false, false, true, false), PhoneChat.Areas);
        Assert.Equal("you: Hello there", PhoneChat.Rows()[1]);

        // The request travels to the service in real time, not at a known frame. Waiting for the
        // stream to reach the gate makes sure the call is recorded before it is read.
        chat.World.RunUntilByWallClock(() => gate.Reached);
        var request = Assert.Single(chat.World.Service.Calls).Data;
        Assert.Equal("Hello there", request.GetProperty("content").GetString());
        // Compares the raw JSON text, so a change in property order or spacing fails here even if
        // the values stay equal.
        Assert.Equal("{\"optionsEnable\":false,\"emotionEnable\":false}", request.GetProperty("requirement").GetRawText());

        // The sent event brings the pet's bubble, which types the first piece, and holds the list still.
        chat.World.RunUntilByWallClock(() => PhoneChat.Rows()[^1] == "pet: Hi, ▐");
        Assert.False(PhoneChat.View.IsScrollEnabled);
        // Lets the rest of the stream through; the next step of the story waits for exactly that.
        gate.Open();
    }

    private static void TheReplyStreamsIntoThePetsBubbleAndUsesOneChat(PhoneChat chat)
    {
        // The received event carries the full text while the bubble may still be typing it, hence
        // the second wait, which ends when the row shows the whole reply without its cursor.
        chat.World.RunUntilHeardByWallClock("received PhoneChat Hi, friend!");
        chat.World.RunUntilByWallClock(() => PhoneChat.Rows()[^1] == "pet: Hi, friend!");
        Assert.Equal(new[] { "time: " + ChatComponent.BlankTimeLine, "you: Hello there", "pet: Hi, friend!" }, PhoneChat.Rows());
        Assert.Equal((true, false, false, false), PhoneChat.Areas);
        Assert.Equal(("", "0/20", false), PhoneChat.Input);
        Assert.True(PhoneChat.View.IsScrollEnabled);
        Assert.Equal(MaxChats - 1, PhoneChat.Allowance);
    }

    private static void ClosingKeepsTheTypedTextAsTheDraftAndReopeningShowsIt(PhoneChat chat)
    {
        chat.Type("twelve chars");
        chat.Close();
        Assert.Equal("twelve chars", GameEntry.Setting.GetString(DraftKey));

        chat.Open();
        Assert.Equal(("twelve chars", "12/20", true), PhoneChat.Input);
        // The list runs from the very first opening, so the events of the earlier steps are in it
        // too.
        Assert.Equal(new[] { "open PhoneChat", "close PhoneChat", "open PhoneChat" }, chat.ViewEvents);
    }

    private static void ClosingWithAnEmptyInputRemovesTheDraft(PhoneChat chat)
    {
        PhoneChat.View.chatInput!.Text = string.Empty;
        chat.Close();
        // Asks whether the key exists instead of reading it, because a stored empty string would
        // not count as removed.
        Assert.False(GameEntry.Setting.HasSetting(DraftKey));
    }

    private static void TheHistoryHoldsAcrossARestart(PhoneChat chat)
    {
        // The step before left the chat closed, so what shows after this comes from saved data and
        // not from a screen that stayed open.
        chat.Restart();
        chat.Open();
        Assert.Equal(new[] { "time: " + ChatComponent.BlankTimeLine, "you: Hello there", "pet: Hi, friend!" }, PhoneChat.Rows());
        Assert.Equal(MaxChats - 1, PhoneChat.Allowance);
    }

    /// <summary>
    /// The names are matched by the switch in the test below. A name without its own branch falls
    /// into the default and stops the service, so a new case needs a branch as well.
    /// </summary>
    public static TheoryData<string> BadAnswers => new() { "broken off", "error code", "empty stream", "oversized stream", "server error", "service stopped" };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_fails_the_message_which_stays_with_its_resend_and_is_answered_when_resent_also_after_a_restart(string answer)
    {
        using var chat = new PhoneChat();
        chat.Open();
        var service = chat.World.Service;
        // A result sent inside the stream is reported under its own number, here 5000; the other
        // failures all come out as -1. The same code is expected in the event and in the popup.
        var code = answer == "error code" ? 5000 : -1;
        switch (answer)
        {
            case "broken off": service.AnswerChat(Dropped(Message("Hal"))); break;
            // The bad result follows a good piece, "Hm", so the text already received must be
            // dropped: no pet row may remain.
            case "error code": service.AnswerChat(Stream(Message("Hm"), Message("m", result: 5000) + End)); break;
            case "empty stream": service.AnswerChat(Stream(End)); break;
            // One message of 307,200 characters with a proper end, so its size is what makes it
            // fail.
            case "oversized stream": service.AnswerChat(Stream(Message(new string('a', 300 * 1024)) + End)); break;
            case "server error": service.AnswerChat(Status(500)); break;
            default: service.Stop(); break;
        }

        chat.Say("are you there");
        chat.World.RunUntilHeardByWallClock("failed PhoneChat");
        chat.Host.Step(2);
        // Single also proves that the failure is announced once, not once for each piece of the
        // stream.
        Assert.Equal($"failed PhoneChat {code}", chat.World.Heard.Single(h => h.StartsWith("failed", StringComparison.Ordinal)));
        Assert.Equal(new[] { "time: " + ChatComponent.BlankTimeLine, "you: are you there [resend]" }, PhoneChat.Rows());
        Assert.Equal(Localization.GetString(NetworkErrorPopup.TipsKey, code), PhoneChat.PopupText(NetworkErrorPopup.PopupName));
        Assert.Equal((true, false, false, false), PhoneChat.Areas);
        // A failed message costs nothing; the chat is counted when the reply arrives.
        Assert.Equal(MaxChats, PhoneChat.Allowance);

        // The screen stays usable: the message is kept for a later try, also across a restart.
        chat.Close();
        chat.Restart();
        chat.Open();
        Assert.Equal("you: are you there [resend]", PhoneChat.Rows()[^1]);

        // The stopped service must run again before the resend, or that would fail like the first
        // try.
        if (answer == "service stopped") chat.World.Service.Start();
        chat.World.Service.AnswerChat(Stream(Message("Yes, here!") + End));
        var resend = PhoneChat.Bubble("are you there").reSendBtn!;
        // Taken as a baseline because the number of calls so far depends on the case: a stopped
        // service may have recorded none. The check below therefore expects one more, not a fixed
        // total.
        var calls = chat.World.Service.Calls.Count;
        chat.Host.TapOn(resend);
        chat.Host.TapOn(resend);
        Assert.Equal((false, false, true, false), PhoneChat.Areas);
        chat.World.RunUntilHeardByWallClock("received PhoneChat Yes, here!");
        chat.World.RunUntilByWallClock(() => PhoneChat.Rows()[^1] == "pet: Yes, here!");
        // The resent message keeps its row and loses the resend mark; it is not added a second
        // time.
        Assert.Equal(new[] { "time: " + ChatComponent.BlankTimeLine, "you: are you there", "pet: Yes, here!" }, PhoneChat.Rows());
        Assert.Equal(calls + 1, chat.World.Service.Calls.Count);
        Assert.Equal((true, MaxChats - 1), (PhoneChat.Areas.Input, PhoneChat.Allowance));

        chat.Restart();
        chat.Open();
        Assert.Equal(new[] { "time: " + ChatComponent.BlankTimeLine, "you: are you there", "pet: Yes, here!" }, PhoneChat.Rows());
        Assert.Empty(chat.Host.Exceptions);
    }

    [Fact]
    public void With_no_chats_left_the_input_gives_way_a_resend_still_goes_out_and_a_rewarded_ad_adds_ten_chats()
    {
        using var chat = new PhoneChat();
        var game = GameEntry.Game;
        // Uses up all but one chat: MaxChats - (MaxChats - 1) = 1. The failure below leaves that
        // one, and "second" then takes it to 0.
        game.SubAIPetChatRemainCount(1, game.AI.Status, MaxChats - 1);
        var service = chat.World.Service;
        chat.Open();

        // One chat left: a failed message, then the last chat.
        service.AnswerChat(Status(500));
        chat.Say("first");
        chat.World.RunUntilHeardByWallClock("failed PhoneChat -1");
        service.AnswerChat(Stream(Message("Last one!") + End));
        chat.Say("second");
        chat.World.RunUntilHeardByWallClock("received PhoneChat Last one!");
        chat.Host.Step();
        Assert.Equal((0, (false, true, false, false)), (PhoneChat.Allowance, PhoneChat.Areas));

        // The failed bubble can still be resent; its reply leaves the allowance at 0.
        service.AnswerChat(Stream(Message("Got it.") + End));
        chat.Host.TapOn(PhoneChat.Bubble("first").reSendBtn!);
        chat.World.RunUntilHeardByWallClock("received PhoneChat Got it.");
        chat.Host.Step();
        // Reads the saved count as well as the live one, so a resend that took 0 down to -1 would
        // show in either place.
        Assert.Equal((0, 0, (false, true, false, false)), (PhoneChat.Allowance, GameEntry.Setting.GetInt("ai_pet_chat_remain_count_daily_1_0"), PhoneChat.Areas));

        // A draft saved before is neither shown nor lost while no chats remain.
        chat.Close();
        // Planted while the screen is closed. Closing with an empty visible input removes the
        // draft, so this proves that an input hidden for lack of chats is not taken for an empty
        // one.
        GameEntry.Setting.SetString(DraftKey, "for later");
        chat.Open();
        chat.Close();
        Assert.Equal("for later", GameEntry.Setting.GetString(DraftKey));

        // No ad to show: a tip, no chats, and the button can be tapped again.
        chat.Open();
        var addCount = PhoneChat.View.addCountBtn!;
        // No ad has been filled yet. This check has to come before AdsReady, which supplies one.
        chat.Host.TapOn(addCount.SceneObject);
        chat.Host.Step(2);
        Assert.StartsWith(Localization.GetString(ChatView.AdLoadingKey), PhoneChat.PopupText(CommonTips.PopupName));
        Assert.Equal((0, true), (PhoneChat.Allowance, addCount.Interactable));

        // An ad closed before its reward adds nothing; the next opening offers the ad again.
        var ads = AdsReady(chat);
        var unit = GameEntry.Ad.GetRewardAdId(0);
        chat.Host.TapOn(addCount.SceneObject);
        ads.Impression(Platform.Sdk.Ads.AdFormat.Rewarded, unit);
        ads.Close(Platform.Sdk.Ads.AdFormat.Rewarded, unit);
        chat.Host.Step(3);
        // After an unrewarded ad the button stays disabled until the screen is opened again,
        // unlike after the tip, where it can be tapped straight away.
        Assert.Equal((0, false), (PhoneChat.Allowance, addCount.Interactable));
        chat.Close();
        chat.Open();
        Assert.True(addCount.Interactable);

        // A rewarded ad watched to its reward: ten chats, and the input comes back with the draft.
        ads.Fill(Platform.Sdk.Ads.AdFormat.Rewarded, unit);
        chat.Host.Step();
        chat.Host.TapOn(addCount.SceneObject);
        Assert.False(addCount.Interactable);
        ads.Impression(Platform.Sdk.Ads.AdFormat.Rewarded, unit);
        // The reward arrives between the impression and the close; leaving it out gives the
        // unrewarded case above.
        ads.Reward(unit);
        ads.Close(Platform.Sdk.Ads.AdFormat.Rewarded, unit);
        chat.Host.Step(3);
        Assert.Equal((10, (true, false, false, false), true), (PhoneChat.Allowance, PhoneChat.Areas, addCount.Interactable));
        Assert.Equal(("for later", "9/20", true), PhoneChat.Input);
        Assert.Empty(chat.Host.Exceptions);
    }

    [Fact]
    public void The_checks_before_sending_a_tip_for_blank_text_the_network_error_offline_and_scrolling_back_after_ten_seconds_without_an_answer()
    {
        using var chat = new PhoneChat();
        chat.Open();
        chat.Say("   ");
        chat.Host.Step(2);
        Assert.StartsWith(Localization.GetString(ChatView.BlankTipsKey), PhoneChat.PopupText(CommonTips.PopupName));
        // The three spaces stay in the input but do not enable sending.
        Assert.Equal(("   ", false), (PhoneChat.Input.Text, PhoneChat.Input.SendEnabled));

        // The connection is static and shared, so the finally block puts a network back even if a
        // step throws. The send further down needs it too.
        AppServices.Connection = NetworkConnection.None;
        try
        {
            chat.Say("hello");
            chat.Host.Step(2);
        }
        finally
        {
            AppServices.Connection = NetworkConnection.LocalNetwork;
        }

        Assert.Equal(Localization.GetString(NetworkErrorPopup.TipsKey, ChatView.NoNetworkErrorCode), PhoneChat.PopupText(NetworkErrorPopup.PopupName));
        Assert.Equal(("hello", true), (PhoneChat.Input.Text, PhoneChat.Input.SendEnabled));
        Assert.Empty(chat.World.Service.Calls);

        chat.World.Service.AnswerChat(Hang());
        // Sends the "hello" that the offline attempt left in the input, so nothing is typed again.
        chat.Host.TapOn(PhoneChat.View.sendBtn!.SceneObject);
        chat.World.RunUntilHeardByWallClock("sent PhoneChat");
        chat.Host.Step();
        Assert.False(PhoneChat.View.IsScrollEnabled);
        // The two runs straddle the ten-second limit: at about 9.5 s the list is still held, at
        // about 10.5 s it scrolls.
        chat.Host.RunFor(9.5f);
        Assert.False(PhoneChat.View.IsScrollEnabled);
        chat.Host.RunFor(1f);
        Assert.True(PhoneChat.View.IsScrollEnabled);
        // Only the scrolling comes back: the pet's bubble still waits with no text, and the
        // pending area stays in place of the input.
        Assert.Equal("pet:  [...]", PhoneChat.Rows()[^1]);
        Assert.Equal((false, false, true, false), PhoneChat.Areas);
    }

    [Fact]
    public void A_reply_still_typing_when_the_chat_closes_types_nothing_into_the_rows_of_the_reopened_chat()
    {
        using var chat = new PhoneChat();
        chat.Open();
        const string reply = "Hi there, friend! How was your day?";
        chat.World.Service.AnswerChat(Stream(Message(reply) + End));
        chat.Say("hello");
        chat.World.RunUntilHeardByWallClock("received PhoneChat");
        chat.World.RunUntilByWallClock(() => PhoneChat.Rows()[^1].Length > "pet: ".Length + 2);
        // Guards the test itself: had the typing already ended, closing now would prove nothing
        // about leftover typing.
        Assert.NotEqual("pet: " + reply, PhoneChat.Rows()[^1]);

        // Closed halfway through the typing; the reopened list reuses the rows and shows each text once.
        chat.Close();
        chat.Open();
        // The frames scale with the reply, 45 for these 35 characters, to give any typing left
        // over from the closed chat room to show up in the reused rows.
        chat.Host.Step(reply.Length + 10);
        Assert.Equal(new[] { "time: " + ChatComponent.BlankTimeLine, "you: hello", "pet: " + reply }, PhoneChat.Rows());
        Assert.Empty(chat.Host.Exceptions);
    }

    // The ad service is ready and has a rewarded ad for the screens' unit.
    private static Platform.Sdk.Ads.AdMediationStandIn AdsReady(PhoneChat chat)
    {
        GameEntry.Ad.Init(10, 10, 2, 10);
        // Taken from this host's own runtime, so the caller can play the ad network's part for the
        // screen under test: fill, show, reward and close.
        var ads = (Platform.Sdk.Ads.AdMediationStandIn)Platform.Sdk.SdkServices.Of(chat.Host.Runtime).AdMediation;
        ads.BecomeReady();
        ads.Fill(Platform.Sdk.Ads.AdFormat.Rewarded, GameEntry.Ad.GetRewardAdId(0));
        chat.Host.Step();
        return ads;
    }
}
