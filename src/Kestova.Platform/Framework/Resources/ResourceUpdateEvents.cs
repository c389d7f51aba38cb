/*
 * Carries the facts of a resource download to event handlers, with one event type for each stage:
 * start, progress, success and failure. The setters are private, so callers fill an event through
 * its static Create, which takes an instance from Acquire, sets the properties and returns it to
 * be raised. Clear puts those properties back to empty strings and zeros. Create and Clear must
 * stay in step: a property left out of either could show a value from an earlier download if an
 * instance is used more than once.
 */
using Kestova.Platform.Framework.Events;

namespace Kestova.Platform.Framework.Resources;

/// <summary>A resource's download has begun (again, after a failure, with a higher retry count).</summary>
public sealed class ResourceUpdateStartEventArgs : BusEventArgs<ResourceUpdateStartEventArgs>
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public int CurrentLength { get; private set; }

    public int CompressedLength { get; private set; }

    public int RetryCount { get; private set; }

    public static ResourceUpdateStartEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount)
    {
        // The arguments are stored as given, with no check for null or range, so the caller must
        // pass non-null strings and lengths that already make sense.
        var e = Acquire();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.CompressedLength = compressedLength;
        e.RetryCount = retryCount;
        return e;
    }

    public override void Clear()
    {
        // The chain assigns from right to left and gives all three the same string.Empty, so a
        // cleared instance reads as empty text, not null.
        Name = DownloadPath = DownloadUri = string.Empty;
        CurrentLength = CompressedLength = RetryCount = 0;
    }
}

/// <summary>More bytes of a resource have arrived.</summary>
public sealed class ResourceUpdateChangedEventArgs : BusEventArgs<ResourceUpdateChangedEventArgs>
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes received so far.</summary>
    public int CurrentLength { get; private set; }

    public int CompressedLength { get; private set; }

    /// <summary>
    /// The three strings and the two lengths stand side by side with equal types, so swapped
    /// arguments still compile; keep calls in this order.
    /// </summary>
    public static ResourceUpdateChangedEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength)
    {
        var e = Acquire();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        e.CompressedLength = compressedLength;
        return e;
    }

    public override void Clear()
    {
        Name = DownloadPath = DownloadUri = string.Empty;
        CurrentLength = CompressedLength = 0;
    }
}

/// <summary>A resource was downloaded, checked and written; loads of it read the new copy from now on.</summary>
public sealed class ResourceUpdateSuccessEventArgs : BusEventArgs<ResourceUpdateSuccessEventArgs>
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>
    /// An int is wide enough for a listed length: ResourceVersionList.IsListedLength accepts at
    /// most 64 * 1024 * 1024 = 67,108,864.
    /// </summary>
    public int Length { get; private set; }

    public int CompressedLength { get; private set; }

    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, int length, int compressedLength)
    {
        var e = Acquire();
        e.Name = name;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.Length = length;
        e.CompressedLength = compressedLength;
        return e;
    }

    public override void Clear()
    {
        Name = DownloadPath = DownloadUri = string.Empty;
        Length = CompressedLength = 0;
    }
}

/// <summary>A resource's download failed; it is tried again until <see cref="RetryCount"/> reaches <see cref="TotalRetryCount"/>.</summary>
public sealed class ResourceUpdateFailureEventArgs : BusEventArgs<ResourceUpdateFailureEventArgs>
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Failures of this resource so far, this one included.</summary>
    public int RetryCount { get; private set; }

    /// <summary>
    /// The limit that RetryCount is compared with: at a total of 3, failures counted 1 and 2 are
    /// followed by another try, and the one counted 3 is the last.
    /// </summary>
    public int TotalRetryCount { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static ResourceUpdateFailureEventArgs Create(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
    {
        var e = Acquire();
        e.Name = name;
        e.DownloadUri = downloadUri;
        e.RetryCount = retryCount;
        e.TotalRetryCount = totalRetryCount;
        e.ErrorMessage = errorMessage;
        return e;
    }

    public override void Clear()
    {
        Name = DownloadUri = ErrorMessage = string.Empty;
        RetryCount = TotalRetryCount = 0;
    }
}
