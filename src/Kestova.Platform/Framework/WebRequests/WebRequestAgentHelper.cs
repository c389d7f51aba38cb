using System.Text;
using Kestova.Platform.Engine.Networking;

namespace Kestova.Platform.Framework.WebRequests;

/// <summary>
/// What an agent of the web-request component runs a request with. A helper starts the transfer, is polled once
/// per frame on the main thread, and reports the end once: the answer's bytes, or an error text. Helpers that
/// read an answer while it streams in report progress so the agent's idle time-out does not cut them off.
/// The agent adds the complete and error handlers; a helper starts nothing until both are there.
/// </summary>
public abstract class WebRequestAgentHelperBase : IDisposable
{
    private int _lastDownloadedLength;

    /// <summary>Receives all bytes of the answer when a request completes.</summary>
    public event Action<byte[]>? WebRequestComplete;

    /// <summary>Receives the error text when a request fails.</summary>
    public event Action<string>? WebRequestError;

    /// <summary>Told whenever the answer makes progress.</summary>
    public event Action? WebRequestProgress;

    /// <summary>The serial id of the request being run, 0 when idle; set by the agent before each request.</summary>
    public int SerialId { get; internal set; }

    /// <summary>Whether both the complete and the error handler are set.</summary>
    protected bool HasHandlers => WebRequestComplete != null && WebRequestError != null;

    /// <summary>Called once when the agent that owns the helper is made, before its first request.</summary>
    public virtual void Start()
    {
    }

    /// <summary>
    /// Starts a request without post data: a GET, or a POST of the form when <paramref name="userData"/> is a
    /// <see cref="WebFormRequestInfo"/> that carries one.
    /// </summary>
    public abstract void Request(string uri, object? userData);

    /// <summary>Starts a POST of <paramref name="postData"/>.</summary>
    public abstract void Request(string uri, byte[] postData, object? userData);

    /// <summary>Polled once per frame while a request runs.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Ends whatever runs, without reporting, so that the helper can take the next request.</summary>
    public abstract void Reset();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) Reset();
    }

    protected void ReportComplete(byte[] responseBytes) => WebRequestComplete?.Invoke(responseBytes);

    protected void ReportError(string errorMessage) => WebRequestError?.Invoke(errorMessage);

    protected void ReportProgress() => WebRequestProgress?.Invoke();

    /// <summary>Reports progress when the request's body has grown since the last poll.</summary>
    protected void ReportProgressOf(HttpRequest request)
    {
        if (request.DownloadedLength == _lastDownloadedLength) return;
        _lastDownloadedLength = request.DownloadedLength;
        ReportProgress();
    }

    /// <summary>Forgets the body length seen, for the next request.</summary>
    protected void ResetProgress() => _lastDownloadedLength = 0;
}

/// <summary>
/// The default helper: one engine HTTP request, a success for a status below 400. An answer longer than
/// <see cref="MaxAnswerBytes"/>, or not whole after <see cref="MaxAnswerSeconds"/>, fails.
/// </summary>
public class HttpWebRequestAgentHelper : WebRequestAgentHelperBase
{
    /// <summary>The most bytes an answer may have.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    /// <summary>Seconds of real time a request may take in all, whatever it receives meanwhile.</summary>
    public const float MaxAnswerSeconds = 60f;

    private HttpRequest? _request;

    protected HttpRequest? CurrentRequest => _request;

    public override void Request(string uri, object? userData)
    {
        if (!HasHandlers) return;
        var form = (userData as WebFormRequestInfo)?.Form;
        Start(CreateRequest(uri, form?.Encode(), userData));
    }

    public override void Request(string uri, byte[] postData, object? userData)
    {
        if (!HasHandlers) return;
        Start(CreateRequest(uri, postData, userData));
    }

    public override void Update()
    {
        var request = _request;
        if (request == null) return;
        ReportProgressOf(request);
        if (!request.IsDone) return;
        _request = null;
        if (request.Result == HttpResultKind.Success) ReportComplete(request.GetDownloadedBytes());
        else ReportError(request.Error ?? request.Result.ToString());
        request.Dispose();
    }

    public override void Reset()
    {
        _request?.Dispose();
        _request = null;
        ResetProgress();
    }

    /// <summary>Makes the request of a task: a GET, or a POST of the bytes. Derived helpers set other methods and headers.</summary>
    protected virtual HttpRequest CreateRequest(string uri, byte[]? postData, object? userData)
    {
        var request = new HttpRequest(uri, postData == null ? "GET" : "POST") { TimeoutSeconds = MaxAnswerSeconds, MaxBodyLength = MaxAnswerBytes };
        if (postData == null) return request;
        request.Body = postData;
        if (userData is WebFormRequestInfo { Form: not null }) request.SetHeader("Content-Type", WebForm.ContentType);
        return request;
    }

    private void Start(HttpRequest request)
    {
        Reset();
        _request = request;
        request.Send();
    }
}

/// <summary>Named text fields posted as a form.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value) => _fields.Add(new KeyValuePair<string, string>(name ?? string.Empty, value ?? string.Empty));

    /// <summary>The fields as URL-encoded "name=value" pairs joined by "&amp;", in UTF-8.</summary>
    public byte[] Encode() =>
        Encoding.UTF8.GetBytes(string.Join("&", _fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value))));
}

/// <summary>What a helper gets as the user data of a request made without post data: the caller's form, if any, and user data.</summary>
public sealed class WebFormRequestInfo
{
    public WebFormRequestInfo(WebForm? form, object? userData)
    {
        Form = form;
        UserData = userData;
    }

    public WebForm? Form { get; }

    public object? UserData { get; }
}
