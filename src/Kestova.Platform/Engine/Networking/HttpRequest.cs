using System.Net;
using System.Net.Http.Headers;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Networking;

/// <summary>How a request ended.</summary>
public enum HttpResultKind
{
    /// <summary>Still running.</summary>
    Pending,

    /// <summary>An answer with a status below 400 arrived whole.</summary>
    Success,

    /// <summary>No whole answer: the address is not valid or not reachable, the connection broke, the time-out passed, or the body passed its limit.</summary>
    ConnectionFailed,

    /// <summary>The server answered with a status of 400 or more.</summary>
    HttpError,

    /// <summary>The request was aborted by its owner.</summary>
    Aborted,
}

/// <summary>
/// One HTTP request of the engine, sent with <see cref="HttpClient"/> on a worker and read on the main thread.
/// What the worker learns (status, body bytes so far, the end) becomes visible once per frame, at the start of
/// the frame, so every read within a frame agrees and an answer is never seen in the frame that sent it.
/// The body received so far can be read while the transfer runs. Yield <see cref="Send"/> from a routine to
/// wait for the end. Every request has a time-out on the engine's real-time clock, checked at the same moment,
/// so that a stepped run times a request out in the same frame on every run.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>Seconds a request may take at most unless told otherwise.</summary>
    public const float DefaultTimeoutSeconds = 30f;

    // The first buffer of a body, unless the limit is smaller.
    private const int MinBufferLength = 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = true })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<(string Name, string Value)> _headers = new();
    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private int _maxBodyLength = Array.MaxLength;

    // Written by the worker under the gate.
    private byte[] _buffer = Array.Empty<byte>();
    private int _length;
    private long _statusCode;
    private bool _done;
    private bool _bodyDone;
    private HttpResultKind _result;
    private string? _error;

    private bool _sent;
    private bool _aborted;
    private double _sentAt;

    public HttpRequest(string url, string method = "GET")
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? "GET" : method;
    }

    public string Url { get; }

    /// <summary>The method token as given ("GET", "POST", or another spelling).</summary>
    public string Method { get; }

    /// <summary>The body sent with the request, or none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Seconds of the engine's real-time clock the whole request may take, whatever it receives meanwhile; 0 or less waits without end (the caller then keeps its own time-out).</summary>
    public float TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>
    /// The most body bytes taken, 0 for none; a longer body ends the request as failed and stops the transfer. By
    /// default, the most one buffer can hold.
    /// </summary>
    public int MaxBodyLength
    {
        get => _maxBodyLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, Array.MaxLength);
            _maxBodyLength = value;
        }
    }

    public IReadOnlyList<(string Name, string Value)> Headers => _headers;

    // Visible state, copied from the worker once per frame.
    public bool IsDone { get; private set; }

    public HttpResultKind Result { get; private set; }

    /// <summary>The HTTP status once the answer's headers have arrived; 0 before.</summary>
    public long StatusCode { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public int DownloadedLength { get; private set; }

    /// <summary>Whether the whole body has arrived.</summary>
    public bool IsDownloadDone { get; private set; }

    public bool IsSent => _sent;

    /// <summary>The body received so far as UTF-8 text.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(GetDownloadedBytes());

    public void SetHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("Headers cannot change after the request was sent.");
        _headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value));
    }

    /// <summary>Sends the request; yield the result from a routine to wait for the end.</summary>
    public HttpSendOperation Send()
    {
        if (_sent) throw new InvalidOperationException("A request is sent once.");
        _sent = true;
        _sentAt = EngineRuntime.Current.Clock.RealTimeSinceStartupAsDouble;
        HttpRequestPump.Of(EngineRuntime.Current).Add(this);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(HttpResultKind.ConnectionFailed, $"'{Url}' is not an http address.");
        }
        else
        {
            BackgroundWork.Of(EngineRuntime.Current).Add(Task.Run(() => RunAsync(uri)));
        }

        return new HttpSendOperation(this);
    }

    /// <summary>A copy of the body bytes visible this frame.</summary>
    public byte[] GetDownloadedBytes()
    {
        lock (_gate)
        {
            return _buffer.AsSpan(0, DownloadedLength).ToArray();
        }
    }

    /// <summary>Copies visible body bytes from <paramref name="offset"/> on into <paramref name="destination"/>; returns how many.</summary>
    public int CopyDownloadedBytes(int offset, Span<byte> destination)
    {
        lock (_gate)
        {
            var count = Math.Clamp(DownloadedLength - offset, 0, destination.Length);
            _buffer.AsSpan(offset, count).CopyTo(destination);
            return count;
        }
    }

    /// <summary>Stops the transfer; the request ends as aborted.</summary>
    public void Abort()
    {
        if (!_sent || _aborted) return;
        _aborted = true;
        lock (_gate)
        {
            if (!_done)
            {
                _done = true;
                _result = HttpResultKind.Aborted;
                _error = "The request was aborted.";
            }
        }

        _cancel.Cancel();
    }

    public void Dispose()
    {
        Abort();
        if (EngineRuntime.HasCurrent) HttpRequestPump.Of(EngineRuntime.Current).Remove(this);
    }

    /// <summary>Makes what the worker learnt visible, after ending a request past its time-out; called once per frame by the pump.</summary>
    internal bool Latch(double now)
    {
        if (TimeoutSeconds > 0f && now - _sentAt >= TimeoutSeconds &&
            Finish(HttpResultKind.ConnectionFailed, FormattableString.Invariant($"The request timed out after {TimeoutSeconds:0.###} s.")))
        {
            _cancel.Cancel();
        }

        lock (_gate)
        {
            StatusCode = _statusCode;
            DownloadedLength = _length;
            IsDownloadDone = _bodyDone;
            Result = _done ? _result : HttpResultKind.Pending;
            Error = _done ? _error : null;
            IsDone = _done;
        }

        return IsDone;
    }

    private async Task RunAsync(Uri uri)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (Body != null) message.Content = new ByteArrayContent(Body);
            foreach (var (name, value) in _headers)
            {
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                else message.Content.Headers.TryAddWithoutValidation(name, value);
            }

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            lock (_gate) _statusCode = (long)response.StatusCode;
            await using var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (!Append(chunk.AsSpan(0, read)))
                {
                    Finish(HttpResultKind.ConnectionFailed, $"The answer is longer than {MaxBodyLength} bytes.");
                    return;
                }
            }

            lock (_gate) _bodyDone = true;
            var code = (int)response.StatusCode;
            if (code >= 400) Finish(HttpResultKind.HttpError, $"HTTP/1.1 {code} {response.ReasonPhrase ?? ((HttpStatusCode)code).ToString()}");
            else Finish(HttpResultKind.Success, null);
        }
        catch (OperationCanceledException)
        {
            // Only an abort or the time-out cancels, and each has recorded the end.
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or FormatException)
        {
            Finish(HttpResultKind.ConnectionFailed, ex.Message);
        }
    }

    // False, taking nothing, when the bytes would pass the body's limit. The buffer doubles, counted in a long so
    // that it cannot overflow, and never grows past the limit.
    private bool Append(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            var needed = (long)_length + bytes.Length;
            if (needed > MaxBodyLength) return false;
            if (needed > _buffer.Length)
            {
                var grown = new byte[Math.Min(Math.Max(Math.Max(_buffer.Length * 2L, needed), MinBufferLength), MaxBodyLength)];
                _buffer.AsSpan(0, _length).CopyTo(grown);
                _buffer = grown;
            }

            bytes.CopyTo(_buffer.AsSpan(_length));
            _length += bytes.Length;
        }

        return true;
    }

    // False when the request had ended already.
    private bool Finish(HttpResultKind result, string? error)
    {
        lock (_gate)
        {
            if (_done) return false;
            _done = true;
            _result = result;
            _error = error;
            return true;
        }
    }
}

/// <summary>The wait for a sent request: a routine that yields it resumes on the first frame that sees the end.</summary>
public sealed class HttpSendOperation : IWaitCondition
{
    internal HttpSendOperation(HttpRequest request) => Request = request;

    public HttpRequest Request { get; }

    public bool KeepWaiting => !Request.IsDone;
}

/// <summary>Latches the state of every running request at the start of each frame.</summary>
internal sealed class HttpRequestPump : IFrameUpdater
{
    private readonly List<HttpRequest> _running = new();
    private readonly object _gate = new();

    public static HttpRequestPump Of(EngineRuntime runtime)
    {
        if (runtime.TryGetService<HttpRequestPump>(out var pump) && pump != null) return pump;
        pump = new HttpRequestPump();
        runtime.SetService(pump);
        runtime.AddUpdater(FramePhase.Input, int.MinValue, pump);
        return pump;
    }

    public void Add(HttpRequest request)
    {
        lock (_gate) _running.Add(request);
    }

    public void Remove(HttpRequest request)
    {
        lock (_gate) _running.Remove(request);
    }

    public void OnFrame(Clocks.FrameClock clock)
    {
        lock (_gate)
        {
            for (var i = _running.Count - 1; i >= 0; i--)
            {
                if (_running[i].Latch(clock.RealTimeSinceStartupAsDouble)) _running.RemoveAt(i);
            }
        }
    }
}
