using System.Text;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Networking;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.WebRequests;
using KV;

namespace Kestova;

/// <summary>
/// The agent helper of every web request. A request with post data is a stream of server-sent events: each
/// poll takes the received bytes up to the last blank line, cuts them into events and announces them, queued,
/// as one <see cref="SSEWebRequestUpdatedEventArgs"/>; bytes after the last blank line wait for a later poll, so
/// an event or a UTF-8 character split between two polls is read whole. Lines may end with CR LF, LF or CR.
/// An "end" event or the end of the download completes the request, after the bytes still pending are
/// announced. A stream has bounds: one longer than <see cref="MaxStreamBytes"/>, or still running after
/// <see cref="MaxStreamSeconds"/> of real time whatever it sends meanwhile, fails. A request without post data
/// is a plain GET, or a POST of the text body of a form request (a greeting), answered with all its bytes; it
/// too has bounds: an answer longer than <see cref="MaxAnswerBytes"/>, or not whole after
/// <see cref="MaxAnswerSeconds"/>, fails and its transfer stops.
/// </summary>
public class SSEWebRequestAgentHelper : WebRequestAgentHelperBase
{
    public const int HttpSuccessCode = 200;
    public const char LineSplitChar = '\n';
    public const string SSEEventPrefix = "event:";
    public const string SSEDataPrefix = "data:";
    public const string SSEDataMessage = "message";
    public const string SSEDataOptions = "options";
    public const string SSEDataEmotion = "emotion";
    public const string SSEDataExtra = "extra";
    public const string SSEEventError = "error";
    public const string SSEEventEnd = "end";
    public const string SSEDataDone = "[DONE]";

    /// <summary>The method token of a streaming request.</summary>
    public const string StreamMethod = "Post";

    /// <summary>The most bytes a streamed reply may have; a longer one fails.</summary>
    public const int MaxStreamBytes = 256 * 1024;

    /// <summary>Seconds of real time a stream may run in all, whatever it sends; a longer one fails.</summary>
    public const float MaxStreamSeconds = 120f;

    /// <summary>The most bytes the answer of a plain request (a greeting, the debug probe, a version record) may have; a longer one fails.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    /// <summary>Seconds of real time a plain request may take in all, whatever it receives meanwhile; a longer one fails.</summary>
    public const float MaxAnswerSeconds = 60f;

    private HttpRequest? m_WebRequest;
    private EventBus? m_EventComponent;
    private bool m_Disposed;
    private bool m_UsedSSE = true;
    private double m_StartedAt;

    /// <summary>The bytes received and not yet announced.</summary>
    private readonly EventStreamBuffer m_Pending = new();

    /// <summary>The kind of an event of the stream.</summary>
    public enum ResponseDataType
    {
        None = 0,
        Message = 1,
        Options = 2,
        Emotion = 3,
        Extra = 4,
        Error = 5,
        End = 6,
    }

    /// <summary>The request being run, or none.</summary>
    public HttpRequest? CurrentRequest => m_WebRequest;

    /// <summary>Whether the current request is a stream.</summary>
    public bool IsStreaming => m_UsedSSE;

    public override void Start() => m_EventComponent = ComponentRegistry.Get<EventBus>();

    public override void Request(string webRequestUri, object? userData)
    {
        if (!HasHandlers || m_Disposed) return;
        var info = userData as WebFormRequestInfo;
        HttpRequest request;
        if (info?.Form != null)
        {
            if (info.UserData is not PostUserData post) throw new InvalidOperationException("A form request needs a PostUserData that carries its body.");
            request = PlainRequest(webRequestUri, "POST");
            request.Body = Encoding.UTF8.GetBytes(post.data ?? string.Empty);
            request.SetHeader("Content-Type", "text/plain");
        }
        else
        {
            request = PlainRequest(webRequestUri, "GET");
        }

        Send(request, streaming: false);
    }

    public override void Request(string webRequestUri, byte[] postData, object? userData)
    {
        if (!HasHandlers || m_Disposed) return;
        var request = new HttpRequest(webRequestUri, StreamMethod) { TimeoutSeconds = 0f, MaxBodyLength = MaxStreamBytes, Body = postData };
        request.SetHeader("Content-Type", "text/plain");
        request.SetHeader("Accept", "text/event-stream");
        request.SetHeader("Cache-Control", "no-cache");
        Send(request, streaming: true);
    }

    public override void Update()
    {
        var request = m_WebRequest;
        if (request == null) return;
        ReportProgressOf(request);
        if (m_UsedSSE) PollStream(request);
        else PollPlain(request);
    }

    public override void Reset()
    {
        m_WebRequest?.Dispose();
        m_WebRequest = null;
        m_Pending.Reset();
        ResetProgress();
    }

    protected override void Dispose(bool disposing)
    {
        if (m_Disposed) return;
        if (disposing)
        {
            m_WebRequest?.Dispose();
            m_WebRequest = null;
        }

        m_Disposed = true;
    }

    /// <summary>
    /// Takes the bytes of a stream received so far, of which the ones taken before are skipped: announces the
    /// complete events, and when <paramref name="downloadDone"/> is set or an end event came, the rest as well.
    /// True when the stream is finished.
    /// </summary>
    protected bool Feed(ReadOnlySpan<byte> received, bool downloadDone)
    {
        m_Pending.Append(received[m_Pending.Received..]);
        return TakeBatches(downloadDone);
    }

    /// <summary>Announces one batch; queued on the event bus.</summary>
    protected virtual void OnBatch(SSEWebRequestUpdatedEventArgs e)
    {
        if (m_EventComponent != null) m_EventComponent.Fire(this, e);
        else Platform.Framework.Pooling.RecyclePool.Release(e);
    }

    /// <summary>
    /// Cuts a batch text into events: the values of its message, options and emotion events and its last extra
    /// value. A blank line ends an event; lines of white space only are skipped.
    /// </summary>
    public static SSEWebRequestUpdatedEventArgs Parse(string respData, int serialId, out bool hasEnd)
    {
        List<string>? messages = null, options = null, emotions = null;
        var extra = string.Empty;
        hasEnd = false;
        var kind = ResponseDataType.None;
        var pos = 0;
        while (NextLine(respData, ref pos, out var line))
        {
            if (line.IsEmpty)
            {
                kind = ResponseDataType.None;
                continue;
            }

            if (line.IsWhiteSpace()) continue;
            if (line.StartsWith(SSEEventPrefix, StringComparison.Ordinal))
            {
                var name = line[SSEEventPrefix.Length..].Trim();
                if (name.SequenceEqual(SSEEventEnd)) hasEnd = true;
                kind = KindOf(name) ?? kind;
            }
            else if (line.StartsWith(SSEDataPrefix, StringComparison.Ordinal))
            {
                var value = line[SSEDataPrefix.Length..].Trim();
                switch (kind)
                {
                    case ResponseDataType.Message: (messages ??= new List<string>()).Add(value.ToString()); break;
                    case ResponseDataType.Options: (options ??= new List<string>()).Add(value.ToString()); break;
                    case ResponseDataType.Emotion: (emotions ??= new List<string>()).Add(value.ToString()); break;
                    case ResponseDataType.Extra: extra = value.ToString(); break;
                }
            }
        }

        return SSEWebRequestUpdatedEventArgs.Create(
            (IReadOnlyList<string>?)messages ?? Array.Empty<string>(),
            (IReadOnlyList<string>?)options ?? Array.Empty<string>(),
            (IReadOnlyList<string>?)emotions ?? Array.Empty<string>(),
            extra,
            serialId);
    }

    /// <summary>Every data value except "[DONE]" up to the first end event, whatever its event.</summary>
    public static List<string> GetDataList(string respData)
    {
        var values = new List<string>();
        var pos = 0;
        while (NextLine(respData, ref pos, out var line))
        {
            if (line.StartsWith(SSEEventPrefix, StringComparison.Ordinal) && line[SSEEventPrefix.Length..].Trim().SequenceEqual(SSEEventEnd)) break;
            if (!line.StartsWith(SSEDataPrefix, StringComparison.Ordinal)) continue;
            var value = line[SSEDataPrefix.Length..].Trim();
            if (!value.SequenceEqual(SSEDataDone)) values.Add(value.ToString());
        }

        return values;
    }

    // The line at pos, which then moves past its end: CR LF, LF or CR alone. False past the end of the text.
    private static bool NextLine(string text, ref int pos, out ReadOnlySpan<char> line)
    {
        if (pos >= text.Length)
        {
            line = default;
            return false;
        }

        var rest = text.AsSpan(pos);
        var cut = rest.IndexOfAny(LineSplitChar, '\r');
        if (cut < 0)
        {
            line = rest;
            pos = text.Length;
            return true;
        }

        line = rest[..cut];
        pos += cut + (rest[cut] == '\r' && cut + 1 < rest.Length && rest[cut + 1] == LineSplitChar ? 2 : 1);
        return true;
    }

    private static ResponseDataType? KindOf(ReadOnlySpan<char> name) => name switch
    {
        SSEDataMessage => ResponseDataType.Message,
        SSEDataOptions => ResponseDataType.Options,
        SSEDataEmotion => ResponseDataType.Emotion,
        SSEEventError => ResponseDataType.Error,
        SSEEventEnd => ResponseDataType.End,
        SSEDataExtra => ResponseDataType.Extra,
        _ => null,
    };

    private static HttpRequest PlainRequest(string uri, string method) =>
        new(uri, method) { TimeoutSeconds = MaxAnswerSeconds, MaxBodyLength = MaxAnswerBytes };

    private void Send(HttpRequest request, bool streaming)
    {
        Reset();
        m_UsedSSE = streaming;
        m_StartedAt = EngineTime.RealTimeSinceStartupAsDouble;
        m_WebRequest = request;
        request.Send();
    }

    private void PollPlain(HttpRequest request)
    {
        if (!request.IsDone) return;
        if (request.Result != HttpResultKind.Success) ReportError(request.Error ?? request.Result.ToString());
        else if (request.IsDownloadDone) ReportComplete(request.GetDownloadedBytes());
    }

    private void PollStream(HttpRequest request)
    {
        if (request.IsDone && request.Result != HttpResultKind.Success)
        {
            ReportError(request.Error ?? request.Result.ToString());
            return;
        }

        if (EngineTime.RealTimeSinceStartupAsDouble - m_StartedAt > MaxStreamSeconds)
        {
            ReportError($"The stream ran for more than {MaxStreamSeconds:0} s.");
            return;
        }

        // Only a 200 answer is a stream; any other status ends the request as a failure rather than leave it waiting.
        if (request.StatusCode == 0) return;
        if (request.StatusCode != HttpSuccessCode)
        {
            ReportError($"HTTP status {request.StatusCode}: the answer is not an event stream.");
            return;
        }

        var downloadDone = request.IsDownloadDone;
        var count = request.DownloadedLength - m_Pending.Received;
        m_Pending.Commit(request.CopyDownloadedBytes(m_Pending.Received, m_Pending.Reserve(count)));
        if (!TakeBatches(downloadDone)) return;
        ReportComplete(request.GetDownloadedBytes());
        Reset();
    }

    // Announces the complete events held, and all the rest when the stream is finished.
    private bool TakeBatches(bool downloadDone)
    {
        var hasEnd = false;
        if (m_Pending.TryTakeEvents(out var events)) Announce(events, ref hasEnd);
        if (!hasEnd && !downloadDone) return false;
        if (m_Pending.Pending > 0) Announce(m_Pending.TakeRest(), ref hasEnd);
        return true;
    }

    private void Announce(string batch, ref bool hasEnd)
    {
        var e = Parse(batch, SerialId, out var end);
        hasEnd |= end;
        OnBatch(e);
    }
}
