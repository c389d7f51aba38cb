/*
 * Pins the formats the chat exchanges with its service: the cipher, the JSON of chat and greeting
 * requests, the context lines and the decoding of replies. Most tests open a ChatWorld, put
 * settings or messages in place, let the chat build its request, and decipher it to compare the
 * JSON. Expected texts are written out in full, so a change in field order, escaping or defaults
 * shows up as a failure. What goes into a request is read from the game's current state, so that
 * state must be set before the request is created.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestova.Game.AI;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Tests.Support;
using Kestova.Utils;

namespace Kestova.Tests.Chat;

public class ChatFormatsTests
{
    /// <summary>
    /// Looked up on each use, so a test gets the component of the world it has just opened and not
    /// one from an earlier test.
    /// </summary>
    private static ChatComponent Chat => GameEntry.Chat;

    /// <summary>
    /// Fixed pairs guard against a change that alters both directions alike: a round trip would
    /// still succeed, but the text would no longer match what the other side expects.
    /// </summary>
    [Theory]
    [InlineData("12345678", "12345678", "abc", "9YR6ZPdZufM=")]
    [InlineData("Ab3dEf7h", "Zx9Yw8Vu", "玩家:你好", "0L6OjKNm8/45Q+SpIL+nYw==")]
    public void The_cipher_matches_known_vectors_both_ways(string key, string iv, string plain, string cipher)
    {
        Assert.Equal(cipher, EncryptorUtil.DesEncrypt(plain, key, iv));
        Assert.Equal(plain, EncryptorUtil.DesDecrypt(cipher, key, iv));
        Assert.Equal("QWIzZEVmN2gqKioqWng5WXc4VnU=", Convert.ToBase64String(Encoding.UTF8.GetBytes("Ab3dEf7h****Zx9Yw8Vu")));
    }

    /// <summary>
    /// The three cases fail at different stages: the first is not Base64, the second is but yields
    /// three bytes, which is no whole number of 8-byte DES blocks, and the third has the right
    /// length but the wrong key.
    /// </summary>
    [Theory]
    [InlineData("not base64!", typeof(FormatException))]
    [InlineData("YWJj", typeof(CryptographicException))]
    [InlineData("0L6OjKNm8/45Q+SpIL+nYw==", typeof(CryptographicException))]
    public void Deciphering_bad_text_raises_an_error(string encrypted, Type error)
    {
        // The last case is a real ciphertext under another key: its padding does not check out.
        var thrown = Record.Exception(() => EncryptorUtil.DesDecrypt(encrypted, "12345678", "12345678"));
        Assert.IsAssignableFrom(error, thrown);
        // DES takes a key of exactly eight bytes, so one of five letters is refused when
        // enciphering too.
        Assert.ThrowsAny<CryptographicException>(() => EncryptorUtil.DesEncrypt("abc", "short", "12345678"));
    }

    /// <summary>
    /// The name and text mix quotes, accents, an emoji, Chinese and a line break. Quotes and the
    /// line break are escaped, the other characters are written as they are, and the final line
    /// break is kept.
    /// </summary>
    [Fact]
    public void A_first_phone_chat_sends_the_client_block_and_the_exact_request_json()
    {
        using var world = new ChatWorld();
        GameEntry.Game.UpdatePlayerName("Mia \"M\" Ö");
        var message = world.Send("héllo 😀 你好\n");
        var body = Chat.CreateRequest(message);
        var json = world.Service.Decipher(body);

        // The time differs on each run, so it is taken from the request, checked to be at most
        // 1000 units behind the game's clock, and put into the expected text.
        var timestamp = JsonDocument.Parse(json).RootElement.GetProperty("timestamp").GetInt64();
        Assert.InRange(timestamp - GameEntry.Time.GetCurrentTimeStamp(false), -1000, 0);
        Assert.Equal(
            "{\"client\":{\"gameCode\":\"com.kestova.pet\",\"versionName\":\"1.0.0\",\"versionCode\":100,\"deviceId\":\"" + GameEntry.Game.Uuid + "\",\"os\":\"android\"}," +
            "\"data\":{\"levelId\":1,\"player\":\"Mia \\\"M\\\" Ö\",\"roleId\":1,\"roleName\":\"Tavlet\",\"content\":\"héllo 😀 你好\\n\",\"language\":\"English\"," +
            "\"context\":[],\"info\":{\"action\":8,\"visitedPlaces\":[]},\"requirement\":{\"optionsEnable\":false,\"emotionEnable\":false},\"extra\":null}," +
            $"\"timestamp\":{timestamp}}}",
            json);
    }

    /// <summary>
    /// Statuses without a code of their own, here None and Walking, give 8. The chat tutorial
    /// overrules the status: a sleeping pet gives 6 instead of 7, and the visited places are left
    /// out.
    /// </summary>
    [Theory]
    [InlineData(AIStatus.None, false, 8)]
    [InlineData(AIStatus.Walking, false, 8)]
    [InlineData(AIStatus.Calling, false, 6)]
    [InlineData(AIStatus.Sleeping, false, 7)]
    [InlineData(AIStatus.Swimming, false, 5)]
    [InlineData(AIStatus.Traveling, false, 10)]
    [InlineData(AIStatus.Drinking, false, 12)]
    [InlineData(AIStatus.Reading, false, 11)]
    [InlineData(AIStatus.Sleeping, true, 6)]
    public void The_action_code_follows_the_pets_status_or_the_chat_tutorial_and_places_go_newest_first(AIStatus status, bool tutorialChat, int action)
    {
        using var world = new ChatWorld();
        GameEntry.Game.UpdateAIInfo(status, 0, 0);
        // Stored from oldest to newest; the request turns the order round, to 12, 7, 3.
        GameEntry.Setting.SetObject("traveled_attraction_ids", new List<int> { 3, 7, 12 });
        if (tutorialChat) GameEntry.Guide.CurrentGuidePart = GuidePart.AIChat;
        var message = world.Send("hi", ChatType.FaceChat);

        var data = JsonDocument.Parse(world.Service.Decipher(Chat.CreateRequest(message))).RootElement.GetProperty("data");
        Assert.Equal(action, data.GetProperty("info").GetProperty("action").GetInt32());
        Assert.Equal(tutorialChat ? "[]" : "[12,7,3]", data.GetProperty("info").GetProperty("visitedPlaces").GetRawText());
        // A face chat asks for options and emotions, both of which a phone chat leaves off.
        Assert.Equal("{\"optionsEnable\":true,\"emotionEnable\":true}", data.GetProperty("requirement").GetRawText());
    }

    /// <summary>
    /// With 30 lines the limit of 22 leaves 9 to 30. The filtered line is 28, so 29 and 30 remain;
    /// the greeting is 26 and is itself kept, which gives five lines. In the case of four lines the
    /// failed third is passed over without ending the context.
    /// </summary>
    public static TheoryData<string, int, string[]> Conversations => new()
    {
        // 30 received lines: the 22 newest, oldest first.
        { "30 lines", 30, Enumerable.Range(9, 22).Select(Line).ToArray() },
        // The third line back was marked by the content filter: it and all before it are cut.
        { "filtered 3 back", 30, new[] { Line(29), Line(30) } },
        // A greeting five lines back opens the context.
        { "greeting 5 back", 30, Enumerable.Range(26, 5).Select(Line).ToArray() },
        // A line not received (failed) is skipped.
        { "failed 2 back", 4, new[] { Line(1), Line(2), Line(4) } },
    };

    [Theory]
    [MemberData(nameof(Conversations))]
    public void The_context_holds_the_newest_received_lines_up_to_a_filtered_line_or_a_greeting(string kind, int count, string[] expected)
    {
        using var world = new ChatWorld();
        for (var i = 1; i <= count; i++)
        {
            var n = i;
            var line = new MessageInfo
            {
                MsgId = ChatComponent.NewMessageId(),
                SenderId = 1,
                ReceiverId = 1,
                IsSent = n % 2 == 1,
                Content = "m" + n,
                MessageState = kind == "failed 2 back" && n == count - 1 ? MessageState.Failed : MessageState.Received,
                HasInvalidField = kind == "filtered 3 back" && n == count - 2,
                IsGreetings = kind == "greeting 5 back" && n == count - 4,
                ChatType = ChatType.PhoneChat,
            };
            Chat.SaveMessageData(line, true);
        }

        // The result is not used. The call stands between saving the lines and sending the new
        // message.
        Chat.GetMessageList(1, 1);
        var message = world.Send("now");
        var context = JsonDocument.Parse(world.Service.Decipher(Chat.CreateRequest(message))).RootElement.GetProperty("data").GetProperty("context");
        // The message being sent is not part of its own context: the expected lines end with the
        // last saved one.
        Assert.Equal(expected, context.EnumerateArray().Select(e => e.GetString()!).ToArray());
    }

    /// <summary>
    /// The history is stored per kind and per list of codes, with the codes joined in the key in
    /// the order given, so "8" and "6" read the list ending in 8_6. The destination is the last
    /// stored place, 12.
    /// </summary>
    [Theory]
    [InlineData(ChatType.PhoneChatFetchGreeting, "greetings_msg_id_list_8_6", 2)]
    [InlineData(ChatType.FaceChatFetchGreeting, "face_greetings_msg_id_list_8_6", 1)]
    public void A_greeting_request_names_its_codes_place_kind_and_the_history_of_those_codes(ChatType kind, string historyKey, int type)
    {
        using var world = new ChatWorld();
        GameEntry.Setting.SetObject("traveled_attraction_ids", new List<int> { 3, 7, 12 });
        GameEntry.Setting.SetObject(historyKey, new List<string> { "g1", "g2" });
        // The request alone matters here, so an error is queued as the answer, and the test waits
        // just until the call has arrived.
        world.Service.AnswerGreeting(FakeChatService.Status(500));
        world.FetchGreeting(kind, "8", "6");
        world.RunUntilByWallClock(() => world.Service.Calls.Count == 1);

        var call = world.Service.Calls.Single();
        Assert.Equal(FakeChatService.GreetingsPath, call.Path);
        Assert.Equal(
            $"{{\"query\":{{\"actionIds\":[\"8\",\"6\"],\"destinationId\":\"12\"}},\"type\":{type},\"count\":1,\"player\":\"{GameEntry.Game.Player.Name}\",\"roleId\":1," +
            "\"roleName\":\"Tavlet\",\"language\":\"English\",\"history\":[\"g1\",\"g2\"]}",
            call.Data.GetRawText());
        Assert.Empty(world.Service.Problems);
    }

    [Fact]
    public void A_greeting_reply_decodes_to_result_0_and_anything_else_to_result_minus_1()
    {
        using var world = new ChatWorld();
        var good = Chat.HandleGreetingsResponse(Encoding.UTF8.GetBytes(world.Service.Encipher("{\"reply\":[{\"id\":\"7\",\"topic\":\"t\",\"content\":\"Hi 🌍\",\"emotion\":\"3\"}],\"query\":null,\"reset\":false}")));
        Assert.Equal((0, "Hi 🌍", "3"), (good.result, good.data!.reply![0].content, good.data.reply[0].emotion));

        // The three fail at different points: text that cannot be deciphered, deciphered text that
        // is not JSON, and valid JSON of the wrong shape. None may throw; each gives -1, a message
        // and no data.
        foreach (var bad in new[] { "garbage", world.Service.Encipher("{not json"), world.Service.Encipher("[1]") })
        {
            var decoded = Chat.HandleGreetingsResponse(Encoding.UTF8.GetBytes(bad));
            Assert.Equal(-1, decoded.result);
            Assert.False(string.IsNullOrEmpty(decoded.message));
            Assert.Null(decoded.data);
        }
    }

    /// <summary>
    /// Gives line n as the context shows it, with the speaker's name in front of the text.
    /// </summary>
    private static string Line(int n) => (n % 2 == 1 ? "玩家:" : "Tavlet:") + "m" + n;
}
