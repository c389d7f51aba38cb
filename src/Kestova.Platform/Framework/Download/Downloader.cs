using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Networking;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Download;

/// <summary>The callbacks of one download, each called on the main thread in the frame the download's state is seen.</summary>
public sealed class DownloadCallbacks
{
    public DownloadCallbacks(Action<int, byte[]> success, Action<int, string> failure, Action<int, int>? update = null)
    {
        Success = success ?? throw new ArgumentNullException(nameof(success));
        Failure = failure ?? throw new ArgumentNullException(nameof(failure));
        Update = update;
    }

    /// <summary>The serial id and the whole body.</summary>
    public Action<int, byte[]> Success { get; }

    /// <summary>The serial id and what went wrong.</summary>
    public Action<int, string> Failure { get; }

    /// <summary>The serial id and the bytes received so far, whenever more have arrived.</summary>
    public Action<int, int>? Update { get; }
}

/// <summary>
/// Downloads of updatable resources over HTTP, polled once per frame on the main thread. A download that
/// receives nothing for <see cref="Timeout"/> seconds of real time fails, and so does one still running after
/// <see cref="MaxDownloadSeconds"/> or one whose body passes the length it was given (a length of 0 takes no byte
/// of a body), and its transfer stops. <see cref="CurrentSpeed"/> is the bytes per second received over the last
/// whole second.
/// </summary>
public sealed class Downloader : FrameworkModule
{
    private const float SpeedWindow = 1f;

    private readonly List<Transfer> _tasks = new();
    private int _serial;
    private double _windowStart = -1d;
    private long _windowBytes;

    /// <summary>Seconds of real time a download may take in all, whatever it receives meanwhile.</summary>
    public const float MaxDownloadSeconds = 1800f;

    /// <summary>Seconds of real time without progress after which a download fails.</summary>
    public float Timeout { get; set; } = 30f;

    /// <summary>Bytes per second received over the last second.</summary>
    public float CurrentSpeed { get; private set; }

    public int DownloadingCount => _tasks.Count;

    protected override int Order => FrameworkOrder.Downloads;

    /// <summary>
    /// Starts a GET of <paramref name="uri"/> whose body may have at most <paramref name="maxLength"/> bytes (0: none,
    /// so that any body fails the download); returns the serial id.
    /// </summary>
    public int AddDownload(string uri, DownloadCallbacks callbacks, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        var request = new HttpRequest(uri ?? string.Empty) { TimeoutSeconds = MaxDownloadSeconds, MaxBodyLength = maxLength };
        var task = new Transfer(++_serial, request, callbacks, EngineRuntime.Current.Clock.RealTimeSinceStartupAsDouble);
        _tasks.Add(task);
        request.Send();
        return task.SerialId;
    }

    /// <summary>Stops a download without calling back; false when no such download runs.</summary>
    public bool RemoveDownload(int serialId)
    {
        var index = _tasks.FindIndex(t => t.SerialId == serialId);
        if (index < 0) return false;
        _tasks[index].Request.Dispose();
        _tasks.RemoveAt(index);
        return true;
    }

    public void RemoveAllDownloads()
    {
        foreach (var task in _tasks) task.Request.Dispose();
        _tasks.Clear();
    }

    public override void OnFrame(FrameClock clock)
    {
        var now = clock.RealTimeSinceStartupAsDouble;
        if (_windowStart < 0d) _windowStart = now;
        foreach (var task in _tasks.ToArray())
        {
            var request = task.Request;
            if (request.DownloadedLength != task.Length)
            {
                _windowBytes += Math.Max(0, request.DownloadedLength - task.Length);
                task.Length = request.DownloadedLength;
                task.LastProgress = now;
                if (task.Callbacks.Update != null) Report(task, () => task.Callbacks.Update(task.SerialId, task.Length));
                if (!_tasks.Contains(task)) continue;
            }

            if (request.IsDone)
            {
                _tasks.Remove(task);
                var bytes = request.Result == HttpResultKind.Success ? request.GetDownloadedBytes() : null;
                var error = request.Error ?? request.Result.ToString();
                request.Dispose();
                Report(task, () =>
                {
                    if (bytes != null) task.Callbacks.Success(task.SerialId, bytes);
                    else task.Callbacks.Failure(task.SerialId, error);
                });
            }
            else if (now - task.LastProgress > Timeout)
            {
                _tasks.Remove(task);
                request.Dispose();
                Report(task, () => task.Callbacks.Failure(task.SerialId, "Time out."));
            }
        }

        if (now - _windowStart >= SpeedWindow)
        {
            CurrentSpeed = (float)(_windowBytes / (now - _windowStart));
            _windowBytes = 0;
            _windowStart = now;
        }
    }

    private static void Report(Transfer task, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineRuntime.Current.ReportException(ex, $"download callback of '{task.Request.Url}'");
        }
    }

    private sealed class Transfer
    {
        public Transfer(int serialId, HttpRequest request, DownloadCallbacks callbacks, double startTime)
        {
            SerialId = serialId;
            Request = request;
            Callbacks = callbacks;
            LastProgress = startTime;
        }

        public int SerialId { get; }

        public HttpRequest Request { get; }

        public DownloadCallbacks Callbacks { get; }

        public int Length { get; set; }

        public double LastProgress { get; set; }
    }
}
