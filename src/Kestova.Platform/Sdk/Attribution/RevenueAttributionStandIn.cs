using Kestova.Platform.Engine.Logging;

namespace Kestova.Platform.Sdk.Attribution;

/// <summary>An event as the attribution service received it; no values when sent by name alone.</summary>
public sealed record AttributionEvent(string Name, IReadOnlyDictionary<string, object?>? Values);

/// <summary>
/// The revenue-attribution service in-process. It records the start (the keys' object, and the key and secret for
/// tests to compare, never in the log), the events and the ad-revenue records; before it is started it drops what it
/// is sent with a warning, as the service would. <see cref="InitializeFault"/> and <see cref="AdRevenueFault"/>
/// make it throw.
/// </summary>
public sealed class RevenueAttributionStandIn : IRevenueAttribution
{
    private readonly object _gate = new();
    private readonly List<AttributionEvent> _events = new();
    private readonly List<AdRevenueRecord> _revenues = new();

    /// <summary>Every call; the start is logged with the name of the keys' object only.</summary>
    public SdkCallLog Log { get; } = new();

    public bool IsInitialized { get; private set; }

    public string? InitializedKey { get; private set; }

    public string? InitializedSecret { get; private set; }

    public string? KeysObjectName { get; private set; }

    public Exception? InitializeFault { get; set; }

    public Exception? AdRevenueFault { get; set; }

    public IReadOnlyList<AttributionEvent> Events
    {
        get
        {
            lock (_gate) return _events.ToArray();
        }
    }

    public IReadOnlyList<AdRevenueRecord> AdRevenues
    {
        get
        {
            lock (_gate) return _revenues.ToArray();
        }
    }

    public void Initialize(RevenueAttributionKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (!keys.IsAlive) throw new ArgumentException("The keys' component is not on a live scene object.", nameof(keys));
        Log.Add(nameof(Initialize), keys.Name);
        if (InitializeFault != null) throw InitializeFault;
        if (keys.Key.Length == 0 || keys.Secret.Length == 0) EngineLog.Warning("Revenue attribution started without a key or a secret.");
        KeysObjectName = keys.Name;
        InitializedKey = keys.Key;
        InitializedSecret = keys.Secret;
        IsInitialized = true;
    }

    public void SendEvent(string name) => Send(name, null);

    public void SendEvent(string name, IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Send(name, new Dictionary<string, object?>(values));
    }

    public void SendAdRevenue(AdRevenueRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Log.Add(nameof(SendAdRevenue), record.ToString());
        if (AdRevenueFault != null) throw AdRevenueFault;
        if (!Started(nameof(SendAdRevenue))) return;
        var sent = new AdRevenueRecord(record.AdPlatform, record.Currency, record.Revenue) { AdGroupId = record.AdGroupId, NetworkName = record.NetworkName };
        lock (_gate) _revenues.Add(sent);
    }

    private void Send(string name, Dictionary<string, object?>? values)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (values == null) Log.Add(nameof(SendEvent), name);
        else Log.Add(nameof(SendEvent), name, values);
        if (!Started(nameof(SendEvent))) return;
        lock (_gate) _events.Add(new AttributionEvent(name, values));
    }

    private bool Started(string operation)
    {
        if (IsInitialized) return true;
        EngineLog.Warning($"Revenue attribution is not started; {operation} is dropped.");
        return false;
    }
}
