namespace Kestova.Tests.Support;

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
/// enciphered greeting replies. A request it cannot read is answered 400 and recorded as a problem. It reads
/// requests and writes events as the chat stand-in does, whose cipher is written from the service's side.
/// </summary>
public sealed class FakeChatService : IDisposable
{
    public const string ChatPath = ChatWire.ChatPath;
    public const string GreetingsPath = ChatWire.GreetingsPath;

    private readonly LoopbackHttpServer _server;
    private readonly ChatCipher _cipher;
    private readonly Queue<Func<LoopbackHttpServer.Reply, Task>> _chatAnswers = new();
    private readonly Queue<Func<LoopbackHttpServer.Reply, Task>> _greetingAnswers = new();
    private readonly List<ChatCall> _calls = new();
    private readonly List<string> _problems = new();

    public FakeChatService(string credential)
    {
        _cipher = new ChatCipher(credential);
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

    public static string Event(string name, string data) => ChatWire.Event(name, data);

    public static string Line(string? content, int result = 0) => ChatWire.Line(content, result);

    public static string Message(string? content, int result = 0) => ChatWire.Message(content, result);

    /// <summary>A message event whose content is the JSON string text given, written as it is: escapes, a half of a character among them.</summary>
    public static string MessageAsWritten(string jsonContent) => Event("message", $"{{\"result\":0,\"message\":\"\",\"data\":{{\"content\":\"{jsonContent}\",\"created\":1}}}}");

    public static string Options(string piece) => ChatWire.Options(piece);

    /// <summary>An options event whose content is the JSON string text given, written as it is: escapes, a half of a character among them.</summary>
    public static string OptionsAsWritten(string jsonContent) => Event("options", $"{{\"result\":0,\"message\":\"\",\"data\":{{\"content\":\"{jsonContent}\",\"created\":1}}}}");

    public static string Emotion(string value) => ChatWire.Emotion(value);

    public static string Extra(string value) => ChatWire.Extra(value);

    public static string End => ChatWire.End;

    public string Encipher(string plain) => _cipher.Encipher(plain);

    public string Decipher(string base64) => _cipher.Decipher(base64);

    /// <summary>The service goes away: connections are refused and answers under way are cut.</summary>
    public void Stop() => _server.Stop();

    /// <summary>The service is back at the same address.</summary>
    public void Start() => _server.Start();

    public void Dispose() => _server.Dispose();

    private async Task Serve(ReceivedRequest request, LoopbackHttpServer.Reply reply)
    {
        var problem = ChatWire.Read(request, new[] { _cipher }, out var call, out _);
        Func<LoopbackHttpServer.Reply, Task>? answer = null;
        lock (_calls)
        {
            if (problem != null || call == null) _problems.Add(problem ?? "unreadable");
            else
            {
                _calls.Add(call);
                var queue = request.Path == ChatPath ? _chatAnswers : _greetingAnswers;
                if (queue.Count > 0) answer = queue.Dequeue();
                else _problems.Add($"no answer scripted for {request.Path}");
            }
        }

        if (answer == null) await reply.Send(400, problem ?? "no answer");
        else await answer(reply);
    }
}
