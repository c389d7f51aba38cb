using System.Globalization;
using System.Text.Json;

namespace Kestova.ChatStandIn;

/// <summary>A chat answer: its text, the pet's emotion (none when the request did not ask for one), its options and the value to echo.</summary>
public sealed record ChatReply(string Text, int? Emotion, IReadOnlyList<string> Options, string Extra);

/// <summary>
/// The stand-in's own short answers. A chat answer reacts to the player's words (a greeting, a question, a happy,
/// sad, angry or surprised line) and says what the pet is doing by its action code; it offers answer options and
/// names an emotion when the request asks for them, and counts the turns in the value it asks to have echoed.
/// A greeting answer is one of a few lines per action code that the request's history does not hold yet; when it
/// holds them all the history starts again.
/// </summary>
public static class StandInReplies
{
    private static readonly Dictionary<int, string> Doing = new()
    {
        [5] = "I'm splashing about in the pool.",
        [6] = "I'm on the phone, but I always have time for you.",
        [7] = "I was having a little nap.",
        [8] = "I'm out for a walk.",
        [10] = "I'm far away on my trip!",
        [11] = "I was reading a good book.",
        [12] = "I'm sipping a cool drink.",
    };

    private static readonly Dictionary<int, string[]> Greetings = new()
    {
        [5] = new[] { "The water is lovely today!", "Look, I can float on my back!" },
        [6] = new[] { "Guess who I'm calling?", "Ring ring, it's me!" },
        [7] = new[] { "Zzz... oh, hello there.", "I dreamt about you!" },
        [8] = new[] { "What a nice day for a walk!", "I found a shiny pebble on my walk." },
        [9] = new[] { "I'm packing for a trip!", "Where should I go next?" },
        [10] = new[] { "Greetings from my trip!", "You would love it here!" },
        [11] = new[] { "This book is so exciting!", "Do you like stories too?" },
        [12] = new[] { "Mmm, this juice is sweet.", "Cheers to you!" },
    };

    private static readonly string[][] OptionSets =
    {
        new[] { "Tell me more!", "What are you doing?" },
        new[] { "That sounds fun!", "Are you happy?", "See you later!" },
        new[] { "Me too!", "Why?" },
    };

    /// <summary>The answer to the "data" of a chat request.</summary>
    public static ChatReply Chat(JsonElement data)
    {
        var content = Text(data, "content").Trim();
        var player = Text(data, "player");
        var action = data.TryGetProperty("info", out var info) && info.TryGetProperty("action", out var a) && a.TryGetInt32(out var code) ? code : 8;
        var turn = Turn(Text(data, "extra")) + 1;
        var (reaction, emotion) = React(content, player);
        var text = $"{reaction} {Doing.GetValueOrDefault(action, Doing[8])}";
        var wants = data.TryGetProperty("requirement", out var requirement) ? requirement : default;
        var options = Flag(wants, "optionsEnable") ? OptionSets[turn % OptionSets.Length] : Array.Empty<string>();
        return new ChatReply(text, Flag(wants, "emotionEnable") ? emotion : null, options, "turn-" + turn.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The plain JSON answer to the "data" of a greeting request.</summary>
    public static string Greeting(JsonElement data)
    {
        var query = data.TryGetProperty("query", out var q) ? q : default;
        var actionIds = query.ValueKind == JsonValueKind.Object && query.TryGetProperty("actionIds", out var ids) && ids.ValueKind == JsonValueKind.Array
            ? ids.EnumerateArray().Select(e => e.GetString() ?? string.Empty).ToArray()
            : Array.Empty<string>();
        var history = data.TryGetProperty("history", out var h) && h.ValueKind == JsonValueKind.Array
            ? h.EnumerateArray().Select(e => e.GetString()).ToHashSet()
            : new HashSet<string?>();
        var code = actionIds.Select(id => int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 0).FirstOrDefault(Greetings.ContainsKey);
        var lines = Greetings.GetValueOrDefault(code, Greetings[8]);
        var choices = lines.Select((line, i) => (Id: $"g{code}-{i + 1}", Line: line)).ToArray();
        var fresh = choices.Where(c => !history.Contains(c.Id)).ToArray();
        var reset = fresh.Length <= 1;
        var pick = fresh.Length > 0 ? fresh[0] : choices[0];
        var destination = query.ValueKind == JsonValueKind.Object && query.TryGetProperty("destinationId", out var d) ? d.GetString() ?? "0" : "0";
        return JsonSerializer.Serialize(new
        {
            reply = new[] { new { id = pick.Id, topic = "greeting", content = pick.Line, emotion = "3" } },
            query = new { actionIds, destinationId = destination },
            reset,
        });
    }

    private static (string Reaction, int Emotion) React(string content, string player)
    {
        var lower = content.ToLowerInvariant();
        bool Has(params string[] words) => words.Any(w => lower.Contains(w, StringComparison.Ordinal));
        var name = string.IsNullOrWhiteSpace(player) ? "friend" : player;
        if (Has("hello", "hi ", "hey") || lower is "hi" or "hi!") return ($"Hi {name}, so nice to hear from you!", 3);
        if (Has("sad", "tired", "bad", "sorry")) return ("Oh no, I'm sending you a big hug.", 7);
        if (Has("angry", "hate", "stupid")) return ("Hmph! That makes me cross too.", 5);
        if (Has("wow", "really", "guess")) return ("Wow, really? I can't believe it!", 6);
        if (Has("love", "great", "yay", "awesome")) return ("Yay, that makes me so happy!", 4);
        if (lower.EndsWith('?')) return ("Hmm, let me think about that...", 8);
        return (content.Length == 0 ? "I'm listening!" : "I hear you!", content.Length % 2 == 0 ? 1 : 2);
    }

    private static int Turn(string extra) =>
        extra.StartsWith("turn-", StringComparison.Ordinal) && int.TryParse(extra.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static string Text(JsonElement obj, string key) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    private static bool Flag(JsonElement obj, string key) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;
}
