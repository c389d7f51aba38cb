using System.Text.Json;

namespace Kestova.ChatStandIn;

/// <summary>
/// The chat stand-in on 127.0.0.1: it takes requests in the service's wire format, enciphered with any of the
/// credentials it was given, and answers a chat with a stream of server-sent events (the emotion, the text in
/// short pieces a moment apart, the options in two pieces, the echo value, the end) and a greeting request with
/// an enciphered greeting. A request it cannot read is answered 400. It logs nothing of what it reads.
/// </summary>
public sealed class ChatStandInService : IDisposable
{
    /// <summary>Characters per streamed piece of a reply.</summary>
    public const int PieceLength = 8;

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

    /// <summary>The service's base address: http, the loopback address and the port it listens on.</summary>
    public string BaseUrl => _server.BaseUrl;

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
        if (call.Path == ChatWire.GreetingsPath)
        {
            await reply.Send(200, cipher.Encipher(StandInReplies.Greeting(data)));
            return;
        }

        await Stream(reply, StandInReplies.Chat(data));
    }

    private async Task Stream(LoopbackHttpServer.Reply reply, ChatReply answer)
    {
        await reply.Head(200);
        if (answer.Emotion is { } emotion) await reply.Write(ChatWire.Emotion(emotion.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        for (var i = 0; i < answer.Text.Length; i += PieceLength)
        {
            await Task.Delay(_pause);
            await reply.Write(ChatWire.Message(answer.Text.Substring(i, Math.Min(PieceLength, answer.Text.Length - i))));
        }

        if (answer.Options.Count > 0)
        {
            // The options' JSON array travels in two pieces, as the service splits it.
            var json = JsonSerializer.Serialize(answer.Options);
            var half = json.Length / 2;
            await reply.Write(ChatWire.Options(json[..half]) + ChatWire.Options(json[half..]));
        }

        await reply.Write(ChatWire.Extra(answer.Extra) + ChatWire.End);
    }
}
