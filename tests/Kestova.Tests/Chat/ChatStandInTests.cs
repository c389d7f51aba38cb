using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Kestova.Definition;
using Kestova.Game.Chat;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Support;

namespace Kestova.Tests.Chat;

public class ChatStandInTests
{
    [Fact]
    public void The_game_chats_with_the_stand_in_a_streamed_reply_with_emotion_and_options_that_follows_the_words_and_counts_the_turns()
    {
        using var standIn = new ChatStandInService(new[] { Constant.ChatCode, Constant.TestChatCode }, TimeSpan.FromMilliseconds(5));
        using var world = new ChatWorld(releaseHost: standIn.BaseUrl);

        // A face chat is the kind that asks for emotion and options, so this one reply covers the
        // text, the emotion and the three options together.
        world.Send("Hello!", ChatType.FaceChat);
        world.RunUntilHeardByWallClock("received");
        var reply = world.Replies.Single();
        Assert.Equal($"Hi {GameEntry.Game.Player.Name}, so nice to hear from you! I'm out for a walk.", reply.Content);
        Assert.Equal(3, reply.EmotionId);
        Assert.Equal(new[] { "That sounds fun!", "Are you happy?", "See you later!" }, reply.ChatOptions);
        // Each piece of the reply that reaches the game is noted as an "updated" entry. More than
        // three of them shows that the text grew in steps instead of arriving in one go.
        Assert.True(world.Heard.Count(h => h.StartsWith("updated", StringComparison.Ordinal)) > 3);
        Assert.Equal("turn-1", GameEntry.Setting.GetString("chat_request_extra"));

        // A phone chat asks for neither options nor emotion, and the turn count goes on from the echoed value.
        world.Send("why?");
        world.RunUntilByWallClock(() => world.Replies.Count == 2);
        // With nothing asked for, the reply carries emotion -1 and an empty option list, the
        // values that stand for "none given". The wording differs from the first reply because it
        // follows the words sent.
        Assert.Equal(("Hmm, let me think about that... I'm out for a walk.", -1, 0), (world.Replies[1].Content, world.Replies[1].EmotionId, world.Replies[1].ChatOptions.Count));
        Assert.Equal("turn-2", GameEntry.Setting.GetString("chat_request_extra"));
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public async Task A_name_with_every_control_character_and_one_past_the_first_plane_comes_back_as_meant_in_valid_pieces_of_whole_characters()
    {
        // Four letters, one surrogate pair, the 32 control characters U+0000 to U+001F and "!". In
        // the greeting the pair takes indexes 7 and 8, right after "Hi Abcd", so a cut after eight
        // UTF-16 units would fall between its halves.
        var name = "Abcd\ud83d\ude00" + string.Concat(Enumerable.Range(0, 0x20).Select(c => (char)c)) + "!";
        var meant = $"Hi {name}, so nice to hear from you! I'm out for a walk.";
        using var standIn = new ChatStandInService(new[] { Constant.ChatCode }, TimeSpan.Zero);

        // On the wire, each message piece is a line that a strict JSON reader takes, of whole characters.
        var body = new ChatCipher(Constant.ChatCode).Encipher(JsonSerializer.Serialize(new { client = new { }, data = new { content = "Hello!", player = name }, timestamp = 1 }));
        using var client = new HttpClient();
        using var content = new StringContent(body, Encoding.UTF8, "text/plain");
        // StringContent adds "charset=utf-8" by itself. Clearing it leaves a bare "text/plain"
        // header, the same content type the direct ChatWire.Read test uses.
        content.Headers.ContentType!.CharSet = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, standIn.BaseUrl + ChatWire.ChatPath) { Content = content };
        request.Headers.Add("Accept", "text/event-stream");
        request.Headers.Add("Cache-Control", "no-cache");
        using var answer = await client.SendAsync(request);
        // Events end with a blank line, so splitting at two line feeds gives one entry per event.
        // The prefix then keeps only message events and marks where their JSON begins.
        // JsonDocument.Parse throws on a raw control character inside a string, so an unescaped
        // one from the name would fail the test here.
        const string MessageEvent = "event: message\ndata: ";
        var pieces = (await answer.Content.ReadAsStringAsync()).Split("\n\n")
            .Where(e => e.StartsWith(MessageEvent, StringComparison.Ordinal))
            .Select(e => JsonDocument.Parse(e[MessageEvent.Length..]).RootElement.GetProperty("data").GetProperty("content").GetString()!)
            .ToList();
        Assert.Equal(meant, string.Concat(pieces));
        // The joined text alone would not show where the cuts fell. A piece that ends with the
        // whole pair shows a cut placed just after it and not inside it.
        Assert.Contains(pieces, p => p.EndsWith("\ud83d\ude00", StringComparison.Ordinal));

        // Through the game, the reply shown and saved is the text meant.
        using var world = new ChatWorld(releaseHost: standIn.BaseUrl);
        // The name has to be set before the message is sent, since the greeting is built from the
        // player name that travels with the request.
        GameEntry.Game.UpdatePlayerName(name);
        world.Send("Hello!", ChatType.FaceChat);
        world.RunUntilHeardByWallClock("received");
        Assert.Equal(meant, world.Replies.Single().Content);
        // A noted update reads "updated ", then the piece, then " [" and more. The slice runs from
        // index 8 to the last " [", so a " [" inside the piece itself would not cut it short.
        // Joining the slices shows that the pieces add up to the final reply with nothing lost or
        // doubled.
        Assert.Equal(meant, string.Concat(world.Heard.Where(h => h.StartsWith("updated ", StringComparison.Ordinal)).Select(h => h["updated ".Length..h.LastIndexOf(" [", StringComparison.Ordinal)])));
        Assert.Empty(world.Game.Host.Exceptions);
    }

    [Fact]
    public void Greetings_come_enciphered_without_repeats_until_the_history_is_used_up_and_starts_again()
    {
        using var standIn = new ChatStandInService(new[] { Constant.ChatCode });
        using var world = new ChatWorld(releaseHost: standIn.BaseUrl);
        var greetings = new List<string>();
        for (var i = 1; i <= 3; i++)
        {
            world.FetchGreeting(ChatType.FaceChatFetchGreeting, "8");
            world.RunUntilByWallClock(() => world.Replies.Count == i);
            greetings.Add(world.Replies[^1].Content);
        }

        Assert.Equal(new[] { "What a nice day for a walk!", "I found a shiny pebble on my walk.", "What a nice day for a walk!" }, greetings);
        Assert.Equal(3, world.Replies[^1].EmotionId);
    }

    [Fact]
    public async Task A_request_it_cannot_read_is_refused_with_400()
    {
        using var standIn = new ChatStandInService(new[] { Constant.ChatCode });
        using var client = new HttpClient();
        var stranger = new ChatCipher(Convert.ToBase64String(Encoding.UTF8.GetBytes("Zz9Yy8Xx****Ww7Vv6Uu")));
        foreach (var body in new[] { "not base64 at all", stranger.Encipher("{\"client\":{},\"data\":{},\"timestamp\":1}") })
        {
            using var content = new StringContent(body, Encoding.UTF8, "text/plain");
            content.Headers.ContentType!.CharSet = null;
            using var request = new HttpRequestMessage(HttpMethod.Post, standIn.BaseUrl + ChatWire.GreetingsPath) { Content = content };
            using var answer = await client.SendAsync(request);
            Assert.Equal(400, (int)answer.StatusCode);
        }
    }

    // Two credentials, as in debug mode: a body is read with the one it was enciphered with, whichever comes first;
    // what one cipher fails on (not Base64, bad padding, no JSON object) is only its own, and the next is tried.
    [Theory]
    [InlineData("release", "release")]
    [InlineData("test", "test")]
    [InlineData("stranger", null)]
    [InlineData("not base64", null)]
    [InlineData("test's JSON array", null)]
    public void A_body_is_read_with_the_credential_it_was_enciphered_with_and_another_ciphers_failure_is_only_its_own(string body, string? readWith)
    {
        const string Envelope = "{\"client\":{},\"data\":{},\"timestamp\":1}";
        // Only "release" and "test" are handed to the reader below. "stranger" serves to encipher
        // a body that neither of them can read.
        var ciphers = new Dictionary<string, ChatCipher>
        {
            ["release"] = new(Credential("Zz9Yy8Xx****Ww7Vv6Uu")),
            ["test"] = new(Credential("Aa1Bb2Cc****Dd3Ee4Ff")),
            ["stranger"] = new(Credential("Qq5Rr6Ss****Tt7Uu8Vv")),
        };
        // The array case is enciphered with a credential the reader does hold, so deciphering
        // works and the body is turned down only because its JSON is not an object.
        var text = body switch
        {
            "not base64" => "not base64 at all",
            "test's JSON array" => ciphers["test"].Encipher("[1]"),
            _ => ciphers[body].Encipher(Envelope),
        };
        var request = new ReceivedRequest("POST", ChatWire.GreetingsPath, new Dictionary<string, string> { ["Content-Type"] = "text/plain" }, Encoding.UTF8.GetBytes(text));

        // The release cipher comes first in the list, so in the "test" row it has to fail without
        // ending the search before the second cipher is tried.
        var problem = ChatWire.Read(request, new[] { ciphers["release"], ciphers["test"] }, out var call, out var cipher);

        // A null problem means the body was read. Otherwise the text names the path, and both out
        // values stay null, as the next two checks show.
        Assert.Equal(readWith == null ? $"{ChatWire.GreetingsPath}: unreadable body" : null, problem);
        Assert.Same(readWith == null ? null : ciphers[readWith], cipher);
        Assert.Equal(readWith == null ? null : Envelope, call?.Json);
    }

    // The stand-in run alone, from a folder without build settings files: a credential that cannot encipher keeps it
    // from starting, by its setting and never its value.
    [Theory]
    [InlineData("KESTOVA_CHAT_CODE", "Wno5WXk4WHgqKioqV3c3VnY2VXU=", null)] // "Zz9Yy8Xx****Ww7Vv6Uu": it starts
    [InlineData("KESTOVA_CHAT_CODE", "garbage-credential", "ChatCode (KESTOVA_CHAT_CODE)")]
    [InlineData("KESTOVA_CHAT_CODE", "YWJjKioqKmRlZg==", "ChatCode (KESTOVA_CHAT_CODE)")] // "abc****def"
    [InlineData("KESTOVA_TEST_CHAT_CODE", "Wno5WXk4WHgqKioqV3c3VnY2VQ==", "TestChatCode (KESTOVA_TEST_CHAT_CODE)")] // an IV of 7 bytes
    [InlineData("KESTOVA_CHAT_CODE", "AQEBAQEBAQEqKioqV3c3VnY2VXU=", "ChatCode (KESTOVA_CHAT_CODE)")] // a weak key
    public async Task The_stand_in_run_alone_with_a_credential_that_cannot_encipher_names_its_setting_and_exits_2(string variable, string value, string? told)
    {
        // The empty folder is the working directory of the process, so no settings file there can
        // supply a credential and hide the one under test.
        using var folder = new TempFolder();
        // Uses the dotnet host that runs the tests when the variable names one, and otherwise the
        // "dotnet" found on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = folder.Path,
        };
        start.ArgumentList.Add(typeof(ChatStandInService).Assembly.Location);
        // The child inherits this process's environment. Both variables are removed before one is
        // set, or a credential from the developer's machine could decide the outcome instead of
        // the row's value.
        start.Environment.Remove("KESTOVA_CHAT_CODE");
        start.Environment.Remove("KESTOVA_TEST_CHAT_CODE");
        start.Environment[variable] = value;
        using var standIn = Process.Start(start)!;
        // Closing the input gives the child an end of file at once. The row with a good credential
        // is expected to start, report its address and then exit by itself with 0.
        standIn.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var killOnTimeout = timeout.Token.Register(() => standIn.Kill());
        // Started before the standard output is awaited, so both pipes are drained together.
        // Reading them one after the other could block the child on a full error pipe.
        var errors = standIn.StandardError.ReadToEndAsync(timeout.Token);
        var output = await standIn.StandardOutput.ReadToEndAsync(timeout.Token);
        await standIn.WaitForExitAsync(timeout.Token);

        Assert.Equal(told == null ? 0 : 2, standIn.ExitCode);
        Assert.Equal(told == null ? string.Empty : $"the chat credential {told} does not read (a credential is {ChatCipher.Form})\n", await errors);
        if (told == null) Assert.StartsWith("chat stand-in listening at http://127.0.0.1:", output);
        // The value must appear in neither stream, including the row that starts properly.
        // Awaiting the finished error task again just returns the same text.
        Assert.DoesNotContain(value, output + await errors);
    }

    /// <summary>
    /// Takes the readable form, eight characters of key, four asterisks and eight of IV, and gives
    /// the Base64 text that ChatCipher is built from. The 20 ASCII bytes become 28 characters.
    /// </summary>
    private static string Credential(string keyAndIv) => Convert.ToBase64String(Encoding.UTF8.GetBytes(keyAndIv));
}
