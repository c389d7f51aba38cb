using System.Security.Cryptography;
using System.Text;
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
            string json;
            try
            {
                json = candidate.Decipher(body);
                using var doc = JsonDocument.Parse(json);
                foreach (var key in new[] { "client", "data", "timestamp" })
                {
                    if (!doc.RootElement.TryGetProperty(key, out _)) return $"{request.Path}: no '{key}'";
                }
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException or JsonException)
            {
                continue;
            }

            call = new ChatCall(request.Path, request.Headers, json);
            cipher = candidate;
            return null;
        }

        return $"{request.Path}: unreadable body";
    }

    /// <summary>One server-sent event: its name, one data line and the blank line that ends it.</summary>
    public static string Event(string name, string data) => $"event: {name}\ndata: {data}\n\n";

    /// <summary>One data line of the chat stream; the content is written as it is, non-ASCII characters unescaped.</summary>
    public static string Line(string? content, int result = 0) =>
        $"{{\"result\":{result},\"message\":\"\",\"data\":{{\"content\":{Text(content)},\"created\":1700000000}}}}";

    /// <summary>A JSON string token with only quotes, backslashes and line breaks escaped; null for none.</summary>
    public static string Text(string? value) =>
        value == null ? "null" : "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";

    public static string Message(string? content, int result = 0) => Event("message", Line(content, result));

    public static string Options(string piece) => Event("options", Line(piece));

    public static string Emotion(string value) => Event("emotion", Line(value));

    public static string Extra(string value) => Event("extra", value);

    public static string End => Event("end", "[DONE]");
}
