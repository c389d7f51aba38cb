using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestova.ChatStandIn;

/// <summary>A chat request as the service reads it: its path, its headers and its deciphered JSON text.</summary>
public sealed record ChatCall(string Path, IReadOnlyDictionary<string, string> Headers, string Json)
{
    public JsonElement Data => JsonDocument.Parse(Json).RootElement.GetProperty("data");
}

/// <summary>
/// The chat service's wire format: its two paths, what a request must carry (POST, the headers, a body of Base64
/// text enciphered with a known credential, a JSON envelope inside) and the server-sent events of a chat reply.
/// </summary>
public static class ChatWire
{
    public const string ChatPath = "/api/v2/brisfen/chat";
    public const string GreetingsPath = "/api/v1/prologue/search";

    // Non-ASCII text unescaped: only what JSON requires is escaped, and what the library always escapes.
    private static readonly JsonSerializerOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Reads a request as the service takes it. Null when it is one; else what is wrong with it. The cipher is the
    /// first of <paramref name="ciphers"/> the body deciphers with, for enciphering the answer.
    /// </summary>
    public static string? Read(ReceivedRequest request, IReadOnlyList<ChatCipher> ciphers, out ChatCall? call, out ChatCipher? cipher)
    {
        call = null;
        cipher = null;
        if (request.Path is not (ChatPath or GreetingsPath)) return $"unknown path {request.Path}";
        if (!string.Equals(request.Method, "POST", StringComparison.OrdinalIgnoreCase)) return $"{request.Path}: method {request.Method}";
        var expected = new Dictionary<string, string> { ["Content-Type"] = "text/plain" };
        if (request.Path == ChatPath)
        {
            expected["Accept"] = "text/event-stream";
            expected["Cache-Control"] = "no-cache";
        }

        foreach (var (name, value) in expected)
        {
            if (!request.Headers.TryGetValue(name, out var actual) || actual != value) return $"{request.Path}: header {name} is '{actual}'";
        }

        var body = Encoding.UTF8.GetString(request.Body);
        foreach (var candidate in ciphers)
        {
            // Each cipher is tried alike: a body one does not read is left to the next.
            if (candidate.TryDecipher(body) is not { } json || Envelope(json) is not { } root) continue;
            foreach (var key in new[] { "client", "data", "timestamp" })
            {
                if (!root.TryGetProperty(key, out _)) return $"{request.Path}: no '{key}'";
            }

            call = new ChatCall(request.Path, request.Headers, json);
            cipher = candidate;
            return null;
        }

        return $"{request.Path}: unreadable body";
    }

    // The deciphered text as a JSON object; none when it is not one.
    private static JsonElement? Envelope(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>One server-sent event: its name, one data line and the blank line that ends it.</summary>
    public static string Event(string name, string data) => $"event: {name}\ndata: {data}\n\n";

    /// <summary>
    /// One data line of the chat stream, written by the JSON library: control characters, quotes and backslashes
    /// escaped, the other characters of the Basic Multilingual Plane as they are, one beyond it as its two escaped
    /// halves, a half of a character alone as U+FFFD; a null content as null.
    /// </summary>
    public static string Line(string? content, int result = 0) =>
        JsonSerializer.Serialize(new { result, message = string.Empty, data = new { content, created = 1700000000 } }, LineOptions);

    public static string Message(string? content, int result = 0) => Event("message", Line(content, result));

    public static string Options(string piece) => Event("options", Line(piece));

    public static string Emotion(string value) => Event("emotion", Line(value));

    public static string Extra(string value) => Event("extra", value);

    public static string End => Event("end", "[DONE]");
}
