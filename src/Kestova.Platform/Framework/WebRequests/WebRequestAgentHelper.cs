using Kestova.Platform.Engine.Networking;

namespace Kestova.Platform.Framework.WebRequests;

/// <summary>
/// What an agent of the web-request component runs a request with. A helper starts the transfer, is polled once
/// per frame on the main thread, and reports the end once: the answer's bytes, or an error text. Helpers that
/// read an answer while it streams in report progress so the agent's idle time-out does not cut them off.
/// </summary>
public abstract class WebRequestAgentHelperBase : IDisposable
{
    private Action<byte[]>? _onComplete;
    private Action<string>? _onError;
    private Action? _onProgress;

    /// <summary>Starts a GET. The user data is the task's, as the caller gave it.</summary>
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

    internal void Bind(Action<byte[]> onComplete, Action<string> onError, Action onProgress)
    {
        _onComplete = onComplete;
        _onError = onError;
        _onProgress = onProgress;
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) Reset();
    }

    protected void ReportComplete(byte[] responseBytes) => _onComplete?.Invoke(responseBytes);

    protected void ReportError(string errorMessage) => _onError?.Invoke(errorMessage);

    protected void ReportProgress() => _onProgress?.Invoke();
}

/// <summary>The default helper: one engine HTTP request, a success for a status below 400.</summary>
public class HttpWebRequestAgentHelper : WebRequestAgentHelperBase
{
    private HttpRequest? _request;
    private int _lastLength;

    protected HttpRequest? CurrentRequest => _request;

    public override void Request(string uri, object? userData) => Start(CreateRequest(uri, null, userData));

    public override void Request(string uri, byte[] postData, object? userData) => Start(CreateRequest(uri, postData, userData));

    public override void Update()
    {
        var request = _request;
        if (request == null) return;
        if (request.DownloadedLength != _lastLength)
        {
            _lastLength = request.DownloadedLength;
            ReportProgress();
        }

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
        _lastLength = 0;
    }

    /// <summary>Makes the request of a task: a GET, or a POST of the bytes. Derived helpers set other methods and headers.</summary>
    protected virtual HttpRequest CreateRequest(string uri, byte[]? postData, object? userData)
    {
        var request = new HttpRequest(uri, postData == null ? "GET" : "POST") { TimeoutSeconds = 0f };
        if (postData != null) request.Body = postData;
        return request;
    }

    private void Start(HttpRequest request)
    {
        Reset();
        _request = request;
        request.Send();
    }
}
