using System.Globalization;

namespace Kestova.Platform.Sdk.RemoteConfig;

/// <summary>Where a value came from.</summary>
public enum RemoteValueSource
{
    /// <summary>Neither fetched nor a default: the empty value.</summary>
    Static,
    Default,
    Remote,
}

/// <summary>
/// A configuration value in its text form, read as text, integer, float or boolean. The empty text reads as 0, 0.0
/// and false; any other text that is not of the asked type throws a <see cref="FormatException"/>.
/// </summary>
public readonly struct RemoteConfigValue
{
    public RemoteConfigValue(string text, RemoteValueSource source)
    {
        Text = text;
        Source = source;
    }

    public string Text { get; }

    public RemoteValueSource Source { get; }

    public long ToInteger()
    {
        if (Text.Length == 0) return 0;
        return long.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : throw NotA("an integer");
    }

    public double ToNumber()
    {
        if (Text.Length == 0) return 0;
        return double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : throw NotA("a number");
    }

    public bool ToFlag()
    {
        if (Text.Length == 0 || Text == "0" || Text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        if (Text == "1" || Text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        throw NotA("a boolean");
    }

    /// <summary>The text form a value takes in the service: texts as they are, booleans as "true"/"false", numbers in the invariant culture.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public override string ToString() => Text;

    private FormatException NotA(string kind) => new($"The configuration value '{Text}' is not {kind}.");
}
