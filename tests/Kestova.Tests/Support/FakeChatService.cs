using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestova.Platform.Tests.Support;

namespace Kestova.Tests.Support;

/// <summary>A request the fake chat service took: its path, its headers and its deciphered JSON text.</summary>
public sealed record ChatCall(string Path, IReadOnlyDictionary<string, string> Headers, string Json)
{
    public JsonElement Data => JsonDocument.Parse(Json).RootElement.GetProperty("data");
}

/// <summary>Holds a scripted answer at a point until the test opens it.</summary>
public sealed class Gate
{
    private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _reached;

    /// <summary>Everything the answer writes before the gate has been sent.</summary>
    public bool Reached => _reached;

    public void Open() => _open.TrySetResult();

    internal async Task Pass()
    {
        _reached = true;
        await Task.WhenAny(_open.Task, Task.Delay(TimeSpan.FromSeconds(30)));
    }
}

/// <summary>
/// The chat service on 127.0.0.1 for tests. It checks each request as the real service would take it (path,
/// method, headers, a body of Base64 text enciphered with the credential, JSON inside) and answers with the
/// next scripted answer: streams of server-sent events written piece by piece, statuses, dropped connections,
/// enciphered greeting replies. A request it cannot read is answered 400 and recorded as a problem.
/// The cipher here is written from the service's side, independent of the game's.
/// </summary>
public sealed class FakeChatService : IDisposable
{
    public const string ChatPath = "/api/v2/brisfen/chat";
    public const string GreetingsPath = "/api/v1/prologue/search";

    private readonly LoopbackHttpServer _server;
    private readonly byte[] _key;
    private readonly byte[] _iv;
    private readonly Queue<Func<LoopbackHttpServer.Reply, Task>> _chatAnswers = new();
    private readonly Queue<Func<LoopbackHttpServer.Reply, Task>> _greetingAnswers = new();
    private readonly List<ChatCall> _calls = new();
    private readonly List<string> _problems = new();

    public FakeChatService(string credential)
    {
        var parts = Encoding.UTF8.GetString(Convert.FromBase64String(credential)).Split("****");
        (_key, _iv) = (Encoding.UTF8.GetBytes(parts[0]), Encoding.UTF8.GetBytes(parts[1]));
        _server = new LoopbackHttpServer(Serve);
    }

    public string BaseUrl => _server.BaseUrl;

    public IReadOnlyList<ChatCall> Calls
    {
        get
        {
            lock (_calls) return _calls.ToArray();
        }
    }

    public IReadOnlyList<string> Problems
    {
        get
        {
            lock (_calls) return _problems.ToArray();
        }
    }

    /// <summary>Scripts the answer of the next chat request.</summary>
    public void AnswerChat(Func<LoopbackHttpServer.Reply, Task> answer)
    {
        lock (_calls) _chatAnswers.Enqueue(answer);
    }

    /// <summary>Scripts the answer of the next greeting request.</summary>
    public void AnswerGreeting(Func<LoopbackHttpServer.Reply, Task> answer)
    {
        lock (_calls) _greetingAnswers.Enqueue(answer);
    }

    /// <summary>A 200 event stream: each text or byte array is written as it comes, a gate holds the rest until it is opened.</summary>
    public static Func<LoopbackHttpServer.Reply, Task> Stream(params object[] steps) => async reply =>
    {
        await reply.Head(200);
        foreach (var step in steps)
        {
            if (step is Gate gate) await gate.Pass();
            else if (step is byte[] bytes) await reply.Write(bytes);
            else await reply.Write((string)step);
        }
    };

    /// <summary>A stream whose connection breaks after the texts: it promises more bytes than it sends.</summary>
    public static Func<LoopbackHttpServer.Reply, Task> Dropped(params string[] parts) => async reply =>
    {
        await reply.Head(200, 1 << 20);
        foreach (var part in parts) await reply.Write(part);
    };

    public static Func<LoopbackHttpServer.Reply, Task> Status(int status, string body = "") => reply => reply.Send(status, body);

    public static Func<LoopbackHttpServer.Reply, Task> Hang() => reply => reply.Hang();

    /// <summary>A stream that sends its texts, then a keep-alive comment every millisecond until the client goes away.</summary>
    public static Func<LoopbackHttpServer.Reply, Task> KeepAlive(params string[] parts) => async reply =>
    {
        await reply.Head(200);
        foreach (var part in parts) await reply.Write(part);
        while (true)
        {
            await reply.Write(": keep-alive\n\n");
            await Task.Delay(1);
        }
    };

    /// <summary>A greeting reply: the JSON text enciphered and sent as Base64 text.</summary>
    public Func<LoopbackHttpServer.Reply, Task> Greeting(string replyJson) => reply => reply.Send(200, Encipher(replyJson));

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

    public string Encipher(string plain)
    {
        using var des = DES.Create();
        des.Key = _key;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(plain), _iv, PaddingMode.PKCS7));
    }

    public string Decipher(string base64)
    {
        using var des = DES.Create();
        des.Key = _key;
        return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(base64), _iv, PaddingMode.PKCS7));
    }

    public void Dispose() => _server.Dispose();

    private async Task Serve(ReceivedRequest request, LoopbackHttpServer.Reply reply)
    {
        var problem = Check(request, out var json);
        Func<LoopbackHttpServer.Reply, Task>? answer = null;
        lock (_calls)
        {
            if (problem != null) _problems.Add(problem);
            else
            {
                _calls.Add(new ChatCall(request.Path, request.Headers, json));
                var queue = request.Path == ChatPath ? _chatAnswers : _greetingAnswers;
                if (queue.Count > 0) answer = queue.Dequeue();
                else _problems.Add($"no answer scripted for {request.Path}");
            }
        }

        if (answer == null) await reply.Send(400, problem ?? "no answer");
        else await answer(reply);
    }

    private string? Check(ReceivedRequest request, out string json)
    {
        json = string.Empty;
        if (request.Path is not (ChatPath or GreetingsPath)) return $"unknown path {request.Path}";
        if (request.Method != "POST") return $"{request.Path}: method {request.Method}";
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

        try
        {
            json = Decipher(Encoding.UTF8.GetString(request.Body));
            using var doc = JsonDocument.Parse(json);
            foreach (var key in new[] { "client", "data", "timestamp" })
            {
                if (!doc.RootElement.TryGetProperty(key, out _)) return $"{request.Path}: no '{key}'";
            }
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or JsonException)
        {
            return $"{request.Path}: unreadable body ({ex.GetType().Name})";
        }

        return null;
    }
}
