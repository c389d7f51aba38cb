using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Sdk.Attribution;

/// <summary>The component of the revenue-attribution service on a scene object: the app's key and secret for the service.</summary>
public sealed class RevenueAttributionKeys : Component
{
    public string Key { get; set; } = "";

    /// <summary>Handed to the service only; never logged or shown.</summary>
    public string Secret { get; set; } = "";
}

/// <summary>The revenue of one ad impression as the attribution service takes it.</summary>
public sealed class AdRevenueRecord
{
    /// <param name="adPlatform">The ad platform that served the impression.</param>
    /// <param name="currency">Currency code of <paramref name="revenue"/>; none when the impression carried no figure.</param>
    /// <param name="revenue">What the impression earned.</param>
    public AdRevenueRecord(string adPlatform, string? currency, double revenue)
    {
        AdPlatform = adPlatform;
        Currency = currency;
        Revenue = revenue;
    }

    public string AdPlatform { get; }

    public string? Currency { get; }

    public double Revenue { get; }

    public string? AdGroupId { get; set; }

    public string? NetworkName { get; set; }

    public override string ToString() =>
        $"{AdPlatform} {Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)} {Currency ?? "null"} group={AdGroupId ?? "null"} network={NetworkName ?? "null"}";
}

/// <summary>The revenue-attribution service: started with the keys of a <see cref="RevenueAttributionKeys"/> component, then events and ad revenue.</summary>
public interface IRevenueAttribution
{
    void Initialize(RevenueAttributionKeys keys);

    void SendEvent(string name);

    void SendEvent(string name, IReadOnlyDictionary<string, object?> values);

    void SendAdRevenue(AdRevenueRecord record);
}
