using System.Text.Json;

namespace Kestova.ChatStandIn;

/// <summary>
/// The chat stand-in on 127.0.0.1: it takes requests in the service's wire format, enciphered with any of the
/// credentials it was given, and answers a chat with a stream of server-sent events (the emotion, the text in
/// short pieces a moment apart, the options in two pieces, the echo value, the end) and a greeting request with
/// an enciphered greeting. A request it cannot read is answered 400. It logs nothing of what it reads. Each kind
/// of request can be answered as a broken peer would instead (<see cref="StandInMode"/>): slowly, hugely or not
/// at all.
/// </summary>
public sealed class ChatStandInService : IDisposable
{
    /// <summary>Characters per streamed piece of a reply; a character of two UTF-16 halves counts as one and is never cut.</summary>
    public const int PieceLength = 8;

    /// <summary>The body length of a huge answer: 300 MB.</summary>
    public const long DefaultHugeLength = 300L * 1000 * 1000;

    /// <summary>The pause between two bytes of a slow answer: under the usual 30 s no-progress time-out.</summary>
    public static readonly TimeSpan DefaultSlowPause = TimeSpan.FromSeconds(10);

    private readonly LoopbackHttpServer _server;
    private readonly IReadOnlyList<ChatCipher> _ciphers;
    private readonly TimeSpan _pause;

    /// <param name="credentials">The credentials requests may be enciphered with (the release and the test one).</param>
    /// <param name="pause">The time between two pieces of a streamed reply.</param>
    public ChatStandInService(IEnumerable<string> credentials, TimeSpan? pause = null)
    {
        _ciphers = credentials.Where(c => !string.IsNullOrEmpty(c)).Select(c => new ChatCipher(c)).ToArray();
        _pause = pause ?? TimeSpan.FromMilliseconds(60);
        _server = new LoopbackHttpServer(Serve);
    }

    /// <summary>How greeting requests are answered.</summary>
    public StandInMode GreetingMode { get; set; }

    /// <summary>How chat requests are answered.</summary>
    public StandInMode ChatMode { get; set; }

    /// <summary>The pause between two bytes of a slow answer.</summary>
    public TimeSpan SlowPause { get; set; } = DefaultSlowPause;

    /// <summary>The body length of a huge answer.</summary>
    public long HugeLength { get; set; } = DefaultHugeLength;

    /// <summary>The service's base address: http, the loopback address and the port it listens on.</summary>
    public string BaseUrl => _server.BaseUrl;

    /// <summary>The requests taken so far, in order.</summary>
    public IReadOnlyList<ReceivedRequest> Received => _server.Received;

    /// <summary>Whether the service takes requests now.</summary>
    public bool IsRunning => _server.IsListening;

    /// <summary>The service goes away: connections are refused and answers under way are cut.</summary>
    public void Stop() => _server.Stop();

    /// <summary>The service is back, at the same address.</summary>
    public void Start() => _server.Start();

    public void Dispose() => _server.Dispose();

    private async Task Serve(ReceivedRequest request, LoopbackHttpServer.Reply reply)
    {
        var problem = ChatWire.Read(request, _ciphers, out var call, out var cipher);
        if (problem != null || call == null || cipher == null)
        {
            await reply.Send(400, problem ?? "unreadable");
            return;
        }

        var data = call.Data;
        var greeting = call.Path == ChatWire.GreetingsPath;
        var parts = greeting ? new[] { new Part(cipher.Encipher(StandInReplies.Greeting(data)), false) } : StreamParts(StandInReplies.Chat(data));
        switch (greeting ? GreetingMode : ChatMode)
        {
            case StandInMode.Slow:
                await Drip(reply, System.Text.Encoding.UTF8.GetBytes(string.Concat(parts.Select(p => p.Text))));
                break;
            case StandInMode.Huge:
                await Flood(reply);
                break;
            case StandInMode.Silent:
                await reply.Hang();
                break;
            default:
                await Answer(reply, parts, streamed: !greeting);
                break;
        }
    }

    // The events of a chat reply, one write each: the emotion, the text in pieces a moment apart, the options, the echo value and the end.
    private static Part[] StreamParts(ChatReply answer)
    {
        var parts = new List<Part>();
        if (answer.Emotion is { } emotion) parts.Add(new Part(ChatWire.Emotion(emotion.ToString(System.Globalization.CultureInfo.InvariantCulture)), false));
        foreach (var piece in Pieces(answer.Text)) parts.Add(new Part(ChatWire.Message(piece), true));
        if (answer.Options.Count > 0)
        {
            // The options' JSON array travels in two pieces, as the service splits it.
            var json = JsonSerializer.Serialize(answer.Options);
            var half = json.Length / 2;
            parts.Add(new Part(ChatWire.Options(json[..half]) + ChatWire.Options(json[half..]), false));
        }

        parts.Add(new Part(ChatWire.Extra(answer.Extra) + ChatWire.End, false));
        return parts.ToArray();
    }

    // The text in pieces of PieceLength characters, each cut between two characters.
    private static IEnumerable<string> Pieces(string text)
    {
        for (var start = 0; start < text.Length;)
        {
            var end = start;
            for (var n = 0; n < PieceLength && end < text.Length; n++) end += char.IsSurrogatePair(text, end) ? 2 : 1;
            yield return text[start..end];
            start = end;
        }
    }

    // A greeting at once; a stream part by part.
    private async Task Answer(LoopbackHttpServer.Reply reply, Part[] parts, bool streamed)
    {
        if (!streamed)
        {
            await reply.Send(200, parts[0].Text);
            return;
        }

        await reply.Head(200);
        foreach (var part in parts)
        {
            if (part.Paused) await Task.Delay(_pause);
            await reply.Write(part.Text);
        }
    }

    private async Task Drip(LoopbackHttpServer.Reply reply, byte[] body)
    {
        await reply.Head(200, body.Length);
        for (var i = 0; i < body.Length; i++)
        {
            if (i > 0) await reply.Pause(SlowPause);
            await reply.Write(body.AsSpan(i, 1).ToArray());
        }
    }

    // One buffer of filler written again and again: the stand-in holds no more than it of the huge body.
    private async Task Flood(LoopbackHttpServer.Reply reply)
    {
        await reply.Head(200, HugeLength);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'a');
        for (var sent = 0L; sent < HugeLength; sent += chunk.Length) await reply.Write(chunk, (int)Math.Min(chunk.Length, HugeLength - sent));
    }

    /// <summary>One write of an answer, and whether the stand-in pauses before it.</summary>
    private sealed record Part(string Text, bool Paused);
}
