/*
 * Carries the stages of a web request from an agent of `WebRequester` to the event bus. A start
 * event is raised just before the helper is given the request, then one success or failure event
 * after the agent has been freed. A removed request raises neither ending, so listeners can't
 * count on one after each start. The serial id ties the events together, and the user data is the
 * caller's own object, not the `WebFormRequestInfo` wrapper.
 */
using Kestova.Platform.Framework.Events;

namespace Kestova.Platform.Framework.WebRequests;

/// <summary>An agent has begun a web request.</summary>
public sealed class WebRequestStartEventArgs : BusEventArgs<WebRequestStartEventArgs>
{
    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static WebRequestStartEventArgs Create(int serialId, string uri, object? userData)
    {
        // Each property is assigned below, so no value from an earlier use can show through.
        var e = Acquire();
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
public sealed class WebRequestSuccessEventArgs : BusEventArgs<WebRequestSuccessEventArgs>
{
    private byte[] _responseBytes = Array.Empty<byte>();

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    /// <summary>
    /// Hands out the stored array itself, so a listener that writes to it changes what later
    /// listeners read.
    /// </summary>
    public byte[] GetWebResponseBytes() => _responseBytes;

    public static WebRequestSuccessEventArgs Create(int serialId, string uri, byte[] responseBytes, object? userData)
    {
        var e = Acquire();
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
        // Swaps the reference and leaves the old array's contents alone, so a listener that kept
        // the bytes still has them.
        _responseBytes = Array.Empty<byte>();
        UserData = null;
    }
}

/// <summary>A web request failed: no answer, an HTTP error status, or the agent's time-out.</summary>
public sealed class WebRequestFailureEventArgs : BusEventArgs<WebRequestFailureEventArgs>
{
    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>
    /// The helper's error text, "Time out." from the agent's time-out, or the message of an
    /// exception thrown while starting.
    /// </summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static WebRequestFailureEventArgs Create(int serialId, string uri, string errorMessage, object? userData)
    {
        var e = Acquire();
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
