using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Pooling;

namespace Kestova.Platform.Framework.WebRequests;

/// <summary>An agent has begun a web request.</summary>
public sealed class WebRequestStartEventArgs : BusEventArgs
{
    public static readonly int EventId = EventIds.For<WebRequestStartEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static WebRequestStartEventArgs Create(int serialId, string uri, object? userData)
    {
        var e = RecyclePool.Acquire<WebRequestStartEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = uri;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
    }
}

/// <summary>A web request has been answered; the answer's bytes come with it.</summary>
public sealed class WebRequestSuccessEventArgs : BusEventArgs
{
    public static readonly int EventId = EventIds.For<WebRequestSuccessEventArgs>();

    private byte[] _responseBytes = Array.Empty<byte>();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public byte[] GetWebResponseBytes() => _responseBytes;

    public static WebRequestSuccessEventArgs Create(int serialId, string uri, byte[] responseBytes, object? userData)
    {
        var e = RecyclePool.Acquire<WebRequestSuccessEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = uri;
        e._responseBytes = responseBytes;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        _responseBytes = Array.Empty<byte>();
        UserData = null;
    }
}

/// <summary>A web request failed: no answer, an HTTP error status, or the agent's time-out.</summary>
public sealed class WebRequestFailureEventArgs : BusEventArgs
{
    public static readonly int EventId = EventIds.For<WebRequestFailureEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static WebRequestFailureEventArgs Create(int serialId, string uri, string errorMessage, object? userData)
    {
        var e = RecyclePool.Acquire<WebRequestFailureEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = uri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
