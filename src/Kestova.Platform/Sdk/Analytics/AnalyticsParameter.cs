using System.Globalization;

namespace Kestova.Platform.Sdk.Analytics;

public enum AnalyticsValueKind
{
    Text,
    Integer,
    Number,
}

/// <summary>A named parameter of an analytics event: a text (which may be null), a 64-bit integer or a 64-bit float.</summary>
public readonly record struct AnalyticsParameter
{
    private AnalyticsParameter(string name, AnalyticsValueKind kind, string? text, long integer, double number)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        TextValue = text;
        IntegerValue = integer;
        NumberValue = number;
    }

    public string Name { get; }

    public AnalyticsValueKind Kind { get; }

    public string? TextValue { get; }

    public long IntegerValue { get; }

    public double NumberValue { get; }

    /// <summary>The value boxed as given: a text (or null), a long or a double.</summary>
    public object? Value => Kind switch
    {
        AnalyticsValueKind.Integer => IntegerValue,
        AnalyticsValueKind.Number => NumberValue,
        _ => TextValue,
    };

    public static AnalyticsParameter Text(string name, string? value) => new(name, AnalyticsValueKind.Text, value, 0, 0);

    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsValueKind.Integer, null, value, 0);

    public static AnalyticsParameter Number(string name, double value) => new(name, AnalyticsValueKind.Number, null, 0, value);

    /// <summary>"name=value", numbers in the invariant culture and a null text as "null".</summary>
    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.Integer => $"{Name}={IntegerValue.ToString(CultureInfo.InvariantCulture)}",
        AnalyticsValueKind.Number => $"{Name}={NumberValue.ToString(CultureInfo.InvariantCulture)}",
        _ => $"{Name}={TextValue ?? "null"}",
    };
}
