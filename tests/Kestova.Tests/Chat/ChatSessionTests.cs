/*
 * Drives the chat component end to end against a loopback service that answers with scripted
 * streams, and checks the events heard, the message and its stored record, the settings and the
 * requests the service got. A test scripts the answer first, then sends through ChatWorld, then
 * runs frames until an expected entry shows up in Heard, the ordered log of chat events. Gates
 * hold a stream at a chosen point so that a test can act while a request is under way. Waits named
 * ByWallClock allow for real network time, while Step and RunFor advance the game's own frames.
 * The stored record states seen here are 1 while sending, 3 once received and 4 when failed.
 */
using System.Text;
using Kestova.Game.Chat;
using Kestova.Tests.Support;
using static Kestova.Tests.Support.FakeChatService;

namespace Kestova.Tests.Chat;

public class ChatSessionTests
{
    /// <summary>
    /// Read anew on each use rather than kept in a field, since each ChatWorld sets up its own game
    /// and the component belongs to the current one.
    /// </summary>
    private static ChatComponent Chat => GameEntry.Chat;

    /// <summary>
    /// The chats left for pet 1. It starts at 3000 in these tests; a received reply takes one and a
    /// failed request takes none.
    /// </summary>
    private static int Allowance => GameEntry.Game.GetAIPetChatRemainCount(1, GameEntry.Game.AI.Status);

    [Fact]
    public void A_phone_chat_streams_in_piece_by_piece_is_saved_as_received_and_reloads_after_a_restart()
    {
        using var world = new ChatWorld();
        // A short time-out of one second lets the two pauses of 0.6 s below exceed it in sum while
        // each stays under it. That shows the limit counts from the last progress, not from the
        // start.
        GameEntry.WebRequest.Timeout = 1f;
        var (first, second) = (new Gate(), new Gate());
        var emoji = Encoding.UTF8.GetBytes(MessageAsWritten("o 😀 "));
        // The emoji takes four bytes in UTF-8, starting with 0xF0, so this cuts it after its
        // second byte. A reader that decoded each network chunk by itself would show broken
        // characters.
        var cut = Array.IndexOf(emoji, (byte)0xF0) + 2;
        // The first gate splits the event name "message" in the middle and the second splits the
        // emoji's bytes. Both halves must be kept until the rest arrives, and no piece may be
        // heard early or twice.
        world.Service.AnswerChat(Stream(Message("Hel") + "event: mess", first, "age\ndata: " + Line("l") + "\n\n", emoji[..cut], second, emoji[cut..], Extra("x-1") + End));
        var message = world.Send("hello");
        Assert.Equal((MessageState.Sending, 1), (message.MessageState, world.Record(message)!.State));

        world.RunUntilHeardByWallClock("updated Hel");
        // The message counts as Sent once the answer begins to stream; it becomes Received only
        // when the whole reply is in.
        Assert.Equal(MessageState.Sent, message.MessageState);

        // A slow stream: more than the time-out passes in all, never without progress.
        world.Game.Host.RunFor(0.6f);
        first.Open();
        world.RunUntilHeardByWallClock("updated l ");
        world.Game.Host.RunFor(0.6f);
        second.Open();
        world.RunUntilHeardByWallClock("received");

        Assert.Equal(
            new[] { "sent PhoneChat", "updated Hel [] -1 PhoneChat", "updated l [] -1 PhoneChat", "updated o 😀  [] -1 PhoneChat", "received PhoneChat Hello 😀" },
            world.Heard.Where(h => h != "batch"));

        // Each piece is heard inside the delivery of its batch, before the batch's later hearers.
        Assert.All(world.Heard.Select((h, i) => (h, i)).Where(x => x.h.StartsWith("updated")), x => Assert.Equal("batch", world.Heard[x.i + 1]));
        var reply = world.Replies.Single();
        // The reply comes from pet 1 to the player, and without an emotion event its emotion stays
        // -1. Its timestamp is 0, unlike a greeting's, which carries the game's time.
        Assert.Equal((1, "", 1, GameEntry.Game.Player.Name, -1, false, 0L), (reply.SenderId, reply.Sender, reply.ReceiverId, reply.Receiver, reply.EmotionId, reply.HasInvalidField, reply.Timestamp));
        Assert.Equal((MessageState.Received, 3, 3), (message.MessageState, world.Record(message)!.State, world.Record(reply)!.State));
        // The extra value of the stream is kept in the settings, which is how it outlives the
        // restart and can be echoed by the next request.
        Assert.Equal("x-1", GameEntry.Setting.GetString("chat_request_extra"));
        Assert.Equal(2999, Allowance);
        Assert.Empty(world.Service.Problems);

        world.Restart();
        var rows = ChatWorld.Chat.GetMessageList(1, 1);
        // The phone list opens with a row of four spaces and state None. Tests that index or count
        // the phone list must allow for it.
        Assert.Equal(new[] { ("    ", MessageState.None), ("hello", MessageState.Received), ("Hello 😀", MessageState.Received) }, rows.Select(r => (r.Content, r.MessageState)));

        // The next request carries the conversation and echoes the extra value.
        world.Service.AnswerChat(Status(500));
        world.Send("again");
        world.RunUntilHeardByWallClock("failed");
        var data = world.Service.Calls[^1].Data;
        // The context holds the finished exchange as "name:text" entries, oldest first, and leaves
        // out "again", the message now being sent. An error status is enough as the answer,
        // because only the request is examined.
        Assert.Equal("[\"玩家:hello\",\"Tavlet:Hello 😀\"]", data.GetProperty("context").GetRawText());
        Assert.Equal("x-1", data.GetProperty("extra").GetString());
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public void Option_pieces_from_different_frames_are_joined_and_the_reply_keeps_its_own_copy_with_its_emotion()
    {
        using var world = new ChatWorld();
        var gate = new Gate();
        // The two option pieces join to ["Hi","Bye","Hi"], of which the second "Hi" is dropped.
        // Neither piece is valid JSON alone, so the first update has to go out with no options.
        world.Service.AnswerChat(Stream(Options("[\"Hi\","), Message("Fine"), gate, Options("\"Bye\",\"Hi\"]") + Emotion("6") + Message(", thanks") + End));
        world.Send("how are you", ChatType.FaceChat);
        world.RunUntilHeardByWallClock("updated Fine");
        gate.Open();
        world.RunUntilHeardByWallClock("received");

        Assert.Contains("updated Fine [] -1 FaceChat", world.Heard);
        Assert.Contains("updated , thanks [Hi,Bye] 6 FaceChat", world.Heard);
        var reply = world.Replies.Single();
        Assert.Equal(("Fine, thanks", 6), (reply.Content, reply.EmotionId));

        // A new session and another request's start leave the received reply's options alone.
        Chat.StartSession();
        world.Service.AnswerChat(Status(500));
        world.Send("next", ChatType.FaceChat);
        world.RunUntilHeardByWallClock("failed");
        // Compared only after a new session and a further request, so a reply that shared its
        // option list with the running request would show up here as emptied or changed.
        Assert.Equal(new[] { "Hi", "Bye" }, reply.ChatOptions);
    }

    private const string LoneHalfTold = "holds half of a character whose other half never came";

    /// <summary>
    /// Each row gives the stream, the reply text, the invalid-field flag, the emotion and the
    /// unread line to be logged. Code 6001 accepts the text but sets the flag, 6002 accepts it
    /// without. The text is trimmed, an emotion that is not a number gives way to a later one that
    /// is, and surrogate halves in adjoining pieces join into one character. A half left alone
    /// becomes U+FFFD.
    /// </summary>
    public static TheoryData<string, string, bool, int, string?> AcceptedStreams => new()
    {
        { Message("Blocked", 6001) + End, "Blocked", true, -1, null },
        { Message("Other", 6002) + End, "Other", false, -1, null },
        { Message(null) + Message("  text  ") + Emotion("two") + Emotion("5") + End, "text", false, 5, null },
        { FakeChatService.Event("message", "{not json") + Message("kept") + FakeChatService.Event("message", "{\"result\":0}") + End, "kept", false, -1, "{not json" },
        { MessageAsWritten("Hi \\ud83d") + MessageAsWritten("\\ude00 there") + End, "Hi \ud83d\ude00 there", false, -1, null },
        { Message("Hi") + MessageAsWritten(" \\ud83d") + End, "Hi \ufffd", false, -1, null },
        { MessageAsWritten("\\ude00 there") + MessageAsWritten("\\udc00\\udfff") + End, "\ufffd there\ufffd\ufffd", false, -1, null },
    };

    [Theory]
    [MemberData(nameof(AcceptedStreams))]
    public void Accepted_result_codes_make_a_reply_a_split_character_is_joined_and_what_does_not_read_is_logged(string stream, string content, bool hasInvalidField, int emotion, string? unread)
    {
        using var world = new ChatWorld();
        world.Service.AnswerChat(Stream(stream));
        world.Send("hi");
        world.RunUntilHeardByWallClock("received");

        var reply = world.Replies.Single();
        Assert.Equal((content, hasInvalidField, emotion), (reply.Content, reply.HasInvalidField, reply.EmotionId));
        Assert.DoesNotContain(world.Heard, h => h.StartsWith("failed") || h.Contains("<null>"));

        // What was shown piece by piece is the reply. A half of a character alone is told once, a line that does not
        // read with its text.
        Assert.Equal(content, string.Concat(world.Heard.Where(h => h.StartsWith("updated ")).Select(h => h["updated ".Length..h.LastIndexOf(" [", StringComparison.Ordinal)])).Trim());
        var told = world.Game.Log.Lines.Select(l => l.Message).ToArray();
        // Two or three lone halves in one reply, as in the last case, are still logged once, so
        // the expected count is 0 or 1 and never the number of U+FFFD characters.
        Assert.Equal(content.Contains('\ufffd') ? 1 : 0, told.Count(t => t.Contains(LoneHalfTold, StringComparison.Ordinal)));
        if (unread != null) Assert.Single(told, t => t.Contains("A line of the chat stream cannot be read (", StringComparison.Ordinal) && t.EndsWith("it is skipped: " + unread, StringComparison.Ordinal));
        Assert.Empty(world.Game.Host.Exceptions);
    }

    // The options' text as the service writes it: a JSON array of texts, which the line's content carries as a string.
    private const string OptionsUnread = "The options of the chat reply cannot be read (they are not a JSON array of texts); they are skipped: ";

    /// <summary>
    /// A lone half can arise when the array text is read or, with OptionsAsWritten, already when
    /// the line around it is read; both must end as U+FFFD. The pieces are joined before mending,
    /// so a pair split between them survives. In the last case 199 characters precede the emoji: a
    /// cut after 200 would split its pair, so the log keeps 199 and states the full length of 202.
    /// </summary>
    public static TheoryData<string, string[], bool, string?> OptionStreams => new()
    {
        // the stream, the options of the reply, whether a half of a character alone is told, the end of what the log tells of unread options
        { Options("[\"Alpha\\ud83d\",\"Beta\"]") + Message("Hi") + End, ["Alpha\ufffd", "Beta"], true, null },
        { OptionsAsWritten("[\\\"Alpha\\ud83d\\\",\\\"Beta\\\"]") + Message("Hi") + End, ["Alpha\ufffd", "Beta"], true, null },
        { Options("[\"A\\ud83d") + Options("\\ude00\",\"\\udc00B\"]") + MessageAsWritten("Hi \\ud83d") + End, ["A\ud83d\ude00", "\ufffdB"], true, null },
        { Options("[\"A\",") + Message("Hi") + End, [], false, "[\"A\"," },
        { Options("[\"" + new string('a', 197) + "\ud83d\ude00\"") + Message("Hi") + End, [], false, $"[\"{new string('a', 197)}… (202 characters)" },
    };

    [Theory]
    [MemberData(nameof(OptionStreams))]
    public void Options_are_mended_as_the_reply_text_is_and_options_that_do_not_read_are_logged_cut_between_characters(string stream, string[] options, bool loneHalf, string? unread)
    {
        using var world = new ChatWorld();
        world.Service.AnswerChat(Stream(stream));
        world.Send("hi", ChatType.FaceChat);
        world.RunUntilHeardByWallClock("received");

        Assert.Equal(options, world.Replies.Single().ChatOptions);
        var told = world.Game.Log.Lines.Select(l => l.Message).ToArray();
        // One notice covers the whole reply. The third case has a lone half in its options and
        // another in its text, and still expects a single line.
        Assert.Equal(loneHalf ? 1 : 0, told.Count(t => t.Contains(LoneHalfTold, StringComparison.Ordinal)));
        Assert.Equal(unread == null ? 0 : 1, told.Count(t => t.Contains(OptionsUnread, StringComparison.Ordinal)));
        if (unread != null) Assert.Contains(told, t => t.EndsWith(OptionsUnread + unread, StringComparison.Ordinal));
        Assert.Empty(world.Game.Host.Exceptions);
    }

    /// <summary>
    /// Only an error code sent inside the stream reaches the failed event as it is. Failures of
    /// transport, status or content are reported as -1.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "no host", -1 },
        { "refused", -1 },
        { "time-out", -1 },
        { "dropped", -1 },
        { "status 503", -1 },
        { "status 202", -1 },
        { "error code", 5000 },
        { "no message piece", -1 },
        { "bad json only", -1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_marks_the_message_failed_with_its_code_uses_no_chat_and_a_resend_shows_only_the_new_reply(string failure, int code)
    {
        // A null host leaves the world its default, the fake service. An empty host and a port
        // that refuses connections fail before any scripted answer could be used.
        var host = failure switch { "no host" => "", "refused" => "http://127.0.0.1:1", _ => null };
        using var world = new ChatWorld(releaseHost: host);
        GameEntry.WebRequest.Timeout = 1f;
        // Several answers carry readable text on purpose. Text in a 503 or 202 answer must not
        // become a reply, and in the error code case neither the pieces before the code nor the
        // text and extra value after it may be kept.
        world.Service.AnswerChat(failure switch
        {
            "time-out" => Hang(),
            "dropped" => Dropped(Message("Hal")),
            "status 503" => Status(503, Message("no")),
            "status 202" => Status(202, Message("no") + End),
            "error code" => Stream(Message("Two ") + Message("pieces "), Message("x", 5000) + Message("after") + Extra("lost") + End),
            "no message piece" => Stream(FakeChatService.Event("error", "{}") + End),
            _ => Stream(FakeChatService.Event("message", "not json") + End),
        });
        var message = world.Send("hello");
        world.RunUntilHeardByWallClock("failed");
        // Extra frames give a second failed event or a late reply the chance to appear before the
        // exact list is compared.
        world.Game.Host.Step(3);

        // Even a request that never reaches a host is first heard as sent and then as failed, once
        // each. Updates are filtered out because some cases stream text before they fail.
        Assert.Equal(new[] { "sent PhoneChat", $"failed PhoneChat {code}" }, world.Heard.Where(h => !h.StartsWith("updated") && h != "batch"));
        Assert.Equal((MessageState.Failed, 4), (message.MessageState, world.Record(message)!.State));
        Assert.Empty(world.Replies);
        Assert.Equal(3000, Allowance);
        Assert.False(GameEntry.Setting.HasSetting("chat_request_extra"));
        // The web request agent must be free again after every kind of failure, or the following
        // requests would find fewer agents to run on.
        Assert.Equal(0, GameEntry.WebRequest.WorkingAgentCount);
        // With no host or a refusing one there is no service to answer a resend, so those cases
        // end here.
        if (host != null) return;

        world.Service.AnswerChat(Stream(Message("New reply") + End));
        Chat.ReSend(message.MsgId, ChatType.PhoneChat);
        world.RunUntilHeardByWallClock("received");
        Assert.Equal("New reply", world.Replies.Single().Content);
        Assert.Equal((MessageState.Received, 3), (message.MessageState, world.Record(message)!.State));
        // The resend reuses the stored message, so "hello" is listed once and not a second time.
        // Nothing of the failed stream's text is left in the list.
        Assert.Equal(new[] { ("    ", MessageState.None), ("hello", MessageState.Received), ("New reply", MessageState.Received) }, Chat.GetMessageList(1, 1).Select(r => (r.Content, r.MessageState)));
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Theory]
    [InlineData("\r\n", false)]
    [InlineData("\r", false)]
    [InlineData("\n", true)]
    public void A_stream_with_any_line_end_shows_its_pieces_as_they_come_and_its_end_event_ends_it_on_an_open_connection(string lineEnd, bool byteOrderMark)
    {
        using var world = new ChatWorld();
        // The second gate comes after the end event and stays shut until the checks are done. The
        // reply can then be completed only by that event, not by the connection closing.
        var (gate, never) = (new Gate(), new Gate());
        var mark = byteOrderMark ? Encoding.UTF8.GetPreamble() : Array.Empty<byte>();
        // The mark's bytes go directly before the first event name, so a reader that did not strip
        // them would fail to recognise that event and lose "Hel".
        world.Service.AnswerChat(Stream(mark.Concat(Encoding.UTF8.GetBytes(Message("Hel").Replace("\n", lineEnd))).ToArray(), gate, (Message("lo") + End).Replace("\n", lineEnd), never));
        var message = world.Send("hi");
        world.RunUntilHeardByWallClock("updated Hel");
        gate.Open();
        world.RunUntilHeardByWallClock("received");

        Assert.Equal("Hello", world.Replies.Single().Content);
        Assert.Equal((MessageState.Received, 3), (message.MessageState, world.Record(message)!.State));
        Assert.DoesNotContain(world.Heard, h => h.StartsWith("failed"));
        // Opened last so that the service's answer can run to its end.
        never.Open();
    }

    [Theory]
    [InlineData("too many bytes")]
    [InlineData("too long, kept alive")]
    public void A_reply_past_its_bounds_fails_with_a_resend(string bound)
    {
        using var world = new ChatWorld();
        var piece = Message(new string('x', 1000));
        // The division rounds down and one piece is added, so the stream just passes the limit:
        // with a limit of 100 and pieces of 30 it would be four pieces, 120 in all.
        world.Service.AnswerChat(bound == "too many bytes"
            ? Stream(string.Concat(Enumerable.Repeat(piece, SSEWebRequestAgentHelper.MaxStreamBytes / piece.Length + 1)) + End)
            : KeepAlive(Message("Hel")));
        var message = world.Send("hi");
        if (bound == "too many bytes")
        {
            world.RunUntilHeardByWallClock("failed");
        }
        else
        {
            // Frames of a second of real time each, with the wall time between them that the comments need to arrive.
            world.RunUntilHeardByWallClock("updated Hel");
            // The loop stops at the failure. The five seconds beyond the limit only keep a stream
            // that never fails from looping forever; the assertion after it then reports the
            // missing event.
            for (var second = 0; second <= SSEWebRequestAgentHelper.MaxStreamSeconds + 5 && !world.Heard.Any(h => h.StartsWith("failed")); second++)
            {
                world.Game.Host.Step(1, 1f);
                Thread.Sleep(2);
            }
        }

        Assert.Contains("failed PhoneChat -1", world.Heard);
        Assert.Equal((MessageState.Failed, 4), (message.MessageState, world.Record(message)!.State));
        Assert.Empty(world.Replies);
        Assert.Equal(0, GameEntry.WebRequest.WorkingAgentCount);

        // The resend shows that hitting a bound ends just the one request: the same message can be
        // sent again and gets only the new text.
        world.Service.AnswerChat(Stream(Message("Short") + End));
        Chat.ReSend(message.MsgId, ChatType.PhoneChat);
        world.RunUntilHeardByWallClock("received");
        Assert.Equal("Short", world.Replies.Single().Content);
    }

    [Fact]
    public void Another_requests_start_or_failure_leaves_the_stream_of_the_current_request_whole()
    {
        using var world = new ChatWorld();
        var (greetingGate, chatGate) = (new Gate(), new Gate());
        // This greeting waits at its gate and then fails with a 500, which lets the test place the
        // failure in the middle of the later chat stream.
        world.Service.AnswerGreeting(async reply =>
        {
            await greetingGate.Pass();
            await reply.Send(500, "");
        });
        world.FetchGreeting(ChatType.PhoneChatFetchGreeting, "10");
        // Options, emotion and extra value arrive before the gate and are used only after it. If
        // another request's start or failure cleared shared reply data, they would be missing from
        // the end result.
        world.Service.AnswerChat(Stream(Options("[\"A\"]") + Emotion("4") + Extra("e1") + Message("Part one "), chatGate, Message("and two") + End));
        world.Send("tell me", ChatType.FaceChat);
        world.RunUntilHeardByWallClock("updated Part one");

        // An earlier greeting request fails and some other web request starts while the reply streams.
        greetingGate.Open();
        world.RunUntilHeardByWallClock("failed PhoneChatFetchGreeting -1");
        GameEntry.WebRequest.AddWebRequest(world.Service.BaseUrl + "/elsewhere");
        world.Game.Host.Step(3);
        chatGate.Open();
        world.RunUntilHeardByWallClock("received");

        var reply = world.Replies.Single();
        Assert.Equal(("Part one and two", 4, "A"), (reply.Content, reply.EmotionId, string.Join(",", reply.ChatOptions)));
        Assert.Contains("updated and two [A] 4 FaceChat", world.Heard);
        Assert.Equal("e1", GameEntry.Setting.GetString("chat_request_extra"));
    }

    /// <summary>
    /// The chat and each of the two greeting kinds count as separate callers. Only a newer chat or
    /// a new session puts an end to a running chat; requests of different kinds run side by side.
    /// </summary>
    [Theory]
    [InlineData("chat", "chat", true)]
    [InlineData("chat", "session", true)]
    [InlineData("chat", "face greeting", false)]
    [InlineData("chat", "phone greeting", false)]
    [InlineData("face greeting", "phone greeting", false)]
    [InlineData("face greeting", "chat", false)]
    [InlineData("phone greeting", "session", false)]
    public void Only_a_request_of_the_same_caller_supersedes_one_and_a_superseded_one_fails_rather_than_stay_sent(string first, string then, bool superseded)
    {
        using var world = new ChatWorld();
        var gate = new Gate();
        string Greeting(string content) => $"{{\"reply\":[{{\"id\":\"g1\",\"topic\":\"t\",\"content\":\"{content}\",\"emotion\":\"2\"}}],\"query\":{{\"actionIds\":[\"8\"]}},\"reset\":false}}";
        ChatType Kind(string request) => request switch { "chat" => ChatType.PhoneChat, "face greeting" => ChatType.FaceChatFetchGreeting, _ => ChatType.PhoneChatFetchGreeting };
        // The answer is set before the request goes out, so each request meets the one meant for
        // it. It returns the request's message, whose final state is checked at the end.
        MessageInfo Issue(string request, Func<LoopbackHttpServer.Reply, Task> answer)
        {
            if (request == "chat")
            {
                world.Service.AnswerChat(answer);
                return world.Send("hi " + world.Service.Calls.Count);
            }

            world.Service.AnswerGreeting(answer);
            return world.FetchGreeting(Kind(request), "8");
        }

        var firstKind = Kind(first);
        var firstRequest = Issue(first, first == "chat" ? Stream(Message("Hel"), gate, Message("lo") + End) : async reply =>
        {
            await gate.Pass();
            await world.Service.Greeting(Greeting("Hey"))(reply);
        });
        // Waits until the service is held at the gate and the sent event was heard. Only then is
        // the first request truly under way when the second one starts.
        world.RunUntilByWallClock(() => gate.Reached && world.Heard.Contains($"sent {firstKind}"));
        if (then == "session")
        {
            Chat.StartSession();
        }
        else
        {
            var second = Issue(then, then == "chat" ? Stream(Message("Second") + End) : world.Service.Greeting(Greeting("Second")));
            // The second request finishes while the first is still held, so the first one's answer
            // always comes last.
            world.RunUntilHeardByWallClock($"received {second.ChatType}");
        }

        gate.Open();
        // The reply text is part of the condition because in the chat after chat case "received
        // PhoneChat Second" is already in the log and would end the wait too soon.
        world.RunUntilByWallClock(() => world.Heard.Any(h => h.StartsWith($"failed {firstKind}") || h.StartsWith($"received {firstKind} {(first == "chat" ? "Hello" : "Hey")}")));
        world.Game.Host.Step(3);

        // A superseded request's answer is ignored and it fails; one that runs beside another is answered as if alone.
        Assert.Equal(superseded ? $"failed {firstKind} -1" : $"received {firstKind} {(first == "chat" ? "Hello" : "Hey")}",
            world.Heard.Last(h => h.Contains(firstKind.ToString()) && (h.StartsWith("failed") || h.StartsWith("received"))));
        Assert.Equal(superseded ? MessageState.Failed : MessageState.Received, firstRequest.MessageState);
        // No failure of any kind may be heard in the cases that run side by side, and so the
        // second request is covered as well.
        Assert.Equal(superseded, world.Heard.Any(h => h.StartsWith("failed")));
        // Only a chat message has a stored record; a greeting request is not saved.
        if (first == "chat") Assert.Equal(superseded ? 4 : 3, world.Record(firstRequest)!.State);
        if (superseded && first == "chat") Assert.DoesNotContain("updated lo [] -1 PhoneChat", world.Heard);
    }

    [Fact]
    public void Closing_the_screen_while_the_reply_streams_fails_it_silently_and_ends_the_transfer()
    {
        using var world = new ChatWorld();
        var gate = new Gate();
        world.Service.AnswerChat(Stream(Message("Hel"), gate, Message("lo") + End));
        var message = world.Send("hi");
        world.RunUntilHeardByWallClock("updated Hel");

        Chat.EndSession();
        gate.Open();
        // The gate opens after the session has ended, and ten frames give the remaining text time
        // to come in if the transfer were still running.
        world.Game.Host.Step(10);
        Assert.Equal((MessageState.Failed, 4), (message.MessageState, world.Record(message)!.State));
        // The exact list proves the silence: the message and its record turn failed, but no failed
        // event is raised for a screen that has closed.
        Assert.Equal(new[] { "sent PhoneChat", "updated Hel [] -1 PhoneChat", "batch" }, world.Heard);
        Assert.Equal(0, GameEntry.WebRequest.WorkingAgentCount);

        // Reopened, the list shows it failed; an id the store does not hold, or none, sends nothing.
        Chat.StartSession();
        // Index 1, because the row of four spaces stands first in the phone list.
        Assert.Equal(MessageState.Failed, Chat.GetMessageList(1, 1)[1].MessageState);
        Chat.ReSend("no-such-id", ChatType.PhoneChat);
        Chat.ReSend(null!, ChatType.PhoneChat);
        Chat.ReSend(message.MsgId, ChatType.FaceChat);
        world.Game.Host.Step(3);
        // The one call is the first send. The last of the three resends uses a real id with the
        // wrong chat type, so an id counts only within its own conversation.
        Assert.Single(world.Service.Calls);
        Assert.Equal(MessageState.Failed, message.MessageState);
    }

    /// <summary>
    /// Each row gives the query, the emotion and the reset flag of the reply, then the stored
    /// history expected and the text as written and as read. The history starts as g1. The first
    /// case appends g7, the second removes the history because of its reset, and the third leaves
    /// it alone for want of a query.
    /// </summary>
    public static TheoryData<string, string?, bool, string, string, string> GreetingReplies => new()
    {
        // The history is kept under the request's own codes, whatever codes the reply names.
        { "{\"actionIds\":[\"../x\"],\"destinationId\":\"0\"}", "", false, "[\"g1\",\"g7\"]", "Hi 🌍", "Hi 🌍" },
        { "{\"actionIds\":[\"10\"],\"destinationId\":\"0\"}", "4", true, "removed", "Hi \\ud83c\\udf0d", "Hi 🌍" },

        // A reply without its query updates no history. A half of a character alone shows as U+FFFD.
        { "null", null, false, "[\"g1\"]", "Hi \\ud83c", "Hi \ufffd" },
    };

    [Theory]
    [MemberData(nameof(GreetingReplies))]
    public void A_greeting_is_fetched_recorded_in_its_history_and_waits_to_join_the_phone_conversation(string query, string? emotion, bool reset, string history, string contentJson, string content)
    {
        using var world = new ChatWorld();
        GameEntry.Setting.SetObject("greetings_msg_id_list_10", new List<string> { "g1" });
        var emotionJson = emotion == null ? "null" : $"\"{emotion}\"";
        world.Service.AnswerGreeting(world.Service.Greeting($"{{\"reply\":[{{\"id\":\"g7\",\"topic\":\"t\",\"content\":\"{contentJson}\",\"emotion\":{emotionJson}}}],\"query\":{query},\"reset\":{(reset ? "true" : "false")}}}"));
        var request = world.FetchGreeting(ChatType.PhoneChatFetchGreeting, "10");
        world.RunUntilHeardByWallClock("received");

        var greeting = world.Replies.Single();
        // An emotion that is empty or null falls back to 1, not to the -1 of a chat reply without
        // one.
        Assert.Equal((content, emotion == "4" ? 4 : 1, true, ChatType.PhoneChatFetchGreeting, GameWorld.Now), (greeting.Content, greeting.EmotionId, greeting.IsGreetings, greeting.ChatType, greeting.Timestamp));
        Assert.Equal(MessageState.Received, request.MessageState);
        Assert.Null(world.Record(request));
        var saved = GameEntry.Setting.GetString("greetings_msg_id_list_10", "removed");
        // The default "removed" is returned only when the setting is gone, which tells a deleted
        // history from an empty one.
        Assert.Equal(history, saved);
        Assert.False(GameEntry.Setting.HasSetting("greetings_msg_id_list_../x"));

        // Saved at once, it joins the phone list only when the player opens it (twice opened, twice listed).
        Assert.Equal(greeting.MsgId, Chat.CurrentChatGreetingMsgId);
        // The greeting itself is stored on arrival although its request is not. The phone list
        // still holds only its first row until SaveGreetingInfo is called.
        Assert.NotNull(world.Record(greeting));
        Assert.Single(Chat.GetMessageList(1, 1));
        Chat.SaveGreetingInfo(ChatType.PhoneChatFetchGreeting);
        Chat.SaveGreetingInfo(ChatType.PhoneChatFetchGreeting);
        // The filter drops rows of chat type None but keeps the first row of four spaces, leaving
        // the greeting once for each of the two calls.
        Assert.Equal(new[] { "    ", content, content }, Chat.GetMessageList(1, 1).Where(r => r.ChatType != ChatType.None || r.Content == "    ").Select(r => r.Content));
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public void One_current_greeting_serves_both_conversations_and_an_unreadable_greeting_fails()
    {
        using var world = new ChatWorld();
        world.Service.AnswerGreeting(world.Service.Greeting("{\"reply\":[{\"id\":\"p\",\"topic\":\"t\",\"content\":\"Phone hi\",\"emotion\":\"\"}],\"query\":{\"actionIds\":[\"10\"]},\"reset\":false}"));
        world.FetchGreeting(ChatType.PhoneChatFetchGreeting, "10");
        world.RunUntilHeardByWallClock("received PhoneChatFetchGreeting");
        world.Service.AnswerGreeting(world.Service.Greeting("{\"reply\":[{\"id\":\"f\",\"topic\":\"t\",\"content\":\"Face hi\",\"emotion\":\"3\"}],\"query\":{\"actionIds\":[\"8\",\"6\"]},\"reset\":false}"));
        world.FetchGreeting(ChatType.FaceChatFetchGreeting, "8", "6");
        world.RunUntilHeardByWallClock("received FaceChatFetchGreeting");

        Chat.SaveGreetingInfo(ChatType.PhoneChatFetchGreeting);
        // The face greeting has replaced the phone greeting as the current one, so saving for the
        // phone adds nothing and only the first row is there.
        Assert.Single(Chat.GetMessageList(1, 1));
        Chat.SaveGreetingInfo(ChatType.FaceChatFetchGreeting);
        Assert.Equal("Face hi", Chat.GetFaceChatMessageList(1, 1).Single().Content);
        // The action ids of the request are joined by underscores in their order to form the key:
        // 8 and 6 give "8_6".
        Assert.Equal("[\"f\"]", GameEntry.Setting.GetString("face_greetings_msg_id_list_8_6"));

        // An answer that cannot be deciphered, one with an empty reply list and an error status
        // all end the same way. Heard is cleared each round so that the exact list holds only that
        // round's events.
        foreach (var answer in new[] { Status(200, "not enciphered"), world.Service.Greeting("{\"reply\":[],\"reset\":false}"), Status(404) })
        {
            world.Heard.Clear();
            world.Service.AnswerGreeting(answer);
            var request = world.FetchGreeting(ChatType.PhoneChatFetchGreeting, "10");
            world.RunUntilHeardByWallClock("failed");
            Assert.Equal(new[] { "sent PhoneChatFetchGreeting", "failed PhoneChatFetchGreeting -1" }, world.Heard);
            Assert.Equal(MessageState.Failed, request.MessageState);
        }
    }

    [Theory]
    [InlineData(false, false, "release")]
    [InlineData(true, true, "test")]
    [InlineData(false, true, "test, unread")]
    public void Debug_mode_picks_the_credential_at_start_and_the_host_at_each_request(bool debugAtInit, bool debugAtRequest, string reached)
    {
        // The flag is set before the component starts and again before the request, so the two
        // moments can differ. In the third case it is off at the start and on at the request.
        using var world = new ChatWorld(beforeInit: _ => GameEntry.Setting.SetBool("GMUser", debugAtInit));
        GameEntry.Setting.SetBool("GMUser", debugAtRequest);
        var service = debugAtRequest ? world.TestService : world.Service;
        service.AnswerChat(Stream(Message("ok") + End));
        world.Send("hi");
        // Waits for either outcome, as the third case ends in a failure and the others in a reply.
        world.RunUntilByWallClock(() => world.Heard.Any(h => h.StartsWith("received") || h.StartsWith("failed")));

        var other = debugAtRequest ? world.Service : world.TestService;
        Assert.Empty(other.Calls);
        Assert.Empty(other.Problems);
        if (reached.EndsWith("unread"))
        {
            // The test service cannot read a request enciphered with the release credential.
            Assert.Empty(service.Calls);
            Assert.Single(service.Problems);
            Assert.Contains("failed PhoneChat -1", world.Heard);
        }
        else
        {
            Assert.Single(service.Calls);
            Assert.Contains("received PhoneChat ok", world.Heard);
        }
    }

    [Fact]
    public void In_mock_mode_a_chat_is_answered_on_the_device_and_a_greeting_never()
    {
        using var world = new ChatWorld();
        Chat.IsMock = true;
        var message = world.Send("hi", ChatType.FaceChat);
        world.FetchGreeting(ChatType.FaceChatFetchGreeting, "8");
        // The message is Sent after the first frame, but its event is heard only in the second. No
        // event for the greeting comes with it.
        world.Game.Host.Step();
        Assert.Equal(MessageState.Sent, message.MessageState);
        Assert.Empty(world.Heard);
        world.Game.Host.Step();
        Assert.Equal(new[] { "sent FaceChat" }, world.Heard);
        // The mock reply takes its time: nothing more is heard after 0.4 s, and it has arrived
        // once a further 0.2 s has passed.
        world.Game.Host.RunFor(0.4f);
        Assert.Single(world.Heard);
        world.Game.Host.RunFor(0.2f);

        Assert.Equal(new[] { "sent FaceChat", "received FaceChat Sorry, I don't know what you say!" }, world.Heard);
        Assert.Equal((MessageState.Received, 3), (message.MessageState, world.Record(message)!.State));
        Assert.Equal(new[] { "hi", "Sorry, I don't know what you say!" }, Chat.GetFaceChatMessageList(1, 1).Select(m => m.Content));
        // Two more seconds leave room for a late greeting answer. The count stays at two, and the
        // service has seen no request.
        world.Game.Host.RunFor(2f);
        Assert.Equal(2, world.Heard.Count);
        Assert.Empty(world.Service.Calls);
        Assert.Empty(world.Service.Problems);
    }
}
