/*
 * Tells event subscribers which guide part is done; Create fills an acquired instance and Clear
 * empties it.
 */
using Kestova.Platform.Framework.Events;

namespace Kestova.Guide;

/// <summary>A tutorial part has been completed.</summary>
public sealed class GuidePartCompletedEventArgs : BusEventArgs<GuidePartCompletedEventArgs>
{
    public GuidePart GuidePart { get; private set; }

    public static GuidePartCompletedEventArgs Create(GuidePart guidePart)
    {
        var e = Acquire();
        e.GuidePart = guidePart;
        return e;
    }

    /// <summary>
    /// Back to None, so a reused instance holds no earlier part.
    /// </summary>
    public override void Clear() => GuidePart = GuidePart.None;
}
