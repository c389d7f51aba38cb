namespace Kestova.ChatStandIn;

/// <summary>How the stand-in answers a kind of request: as the service does, or as a broken peer does.</summary>
public enum StandInMode
{
    /// <summary>The service's own answer.</summary>
    Normal,

    /// <summary>The same answer, one byte at a time with a long pause between bytes: never silent long enough to look dead.</summary>
    Slow,

    /// <summary>A 200 answer whose body is far longer than any answer of the service (filler bytes, written as they are read).</summary>
    Huge,

    /// <summary>The connection is taken and nothing is ever answered.</summary>
    Silent,
}
