using System.Globalization;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// One stored preference: an int, a float or a text. A value saved as another kind than it is read as is read
/// when it holds the same value without doubt: 300.0 or "300" as the whole number 300, 300 or "0.5" as a number,
/// 300 or 0.5 as the text that writes it; a number with a fraction as a whole number, or a text that writes no
/// number, is not.
/// </summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    /// <summary>The longest text held in memory; a longer one stays in the backend and is read when asked for.</summary>
    public const int ResidentTextLength = 128;

    // A number written as a text: a sign, digits, a point, an exponent; no spaces, no group separators.
    private const NumberStyles Written = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>In the store's memory: a long text that the backend keeps, read when asked for.</summary>
    internal static readonly PreferenceValue Deferred = new(PreferenceKind.Text, 0, 0f, null);

    internal bool IsDeferred => Kind == PreferenceKind.Text && Text == null;

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue Of(string value) => new(PreferenceKind.Text, 0, 0f, value);

    /// <summary>As a whole number: an int; a float or a written number (300, 300.0) that is a whole number in the range of an int.</summary>
    public bool TryAsInt(out int value)
    {
        value = Int;
        switch (Kind)
        {
            case PreferenceKind.Int:
                return true;
            case PreferenceKind.Float when float.IsFinite(Float) && Float == MathF.Truncate(Float) && Float >= int.MinValue && Float < -(float)int.MinValue:
                value = (int)Float;
                return true;
            case PreferenceKind.Text when decimal.TryParse(Text, Written, CultureInfo.InvariantCulture, out var d) && d == decimal.Truncate(d) && d is >= int.MinValue and <= int.MaxValue:
                value = (int)d;
                return true;
            default:
                return false;
        }
    }

    /// <summary>As a number: a float; an int that a float holds exactly; a written number that is finite as a float.</summary>
    public bool TryAsFloat(out float value)
    {
        value = Float;
        switch (Kind)
        {
            case PreferenceKind.Float:
                return true;
            case PreferenceKind.Int when (long)(float)Int == Int:
                value = Int;
                return true;
            case PreferenceKind.Text when float.TryParse(Text, Written, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f):
                value = f;
                return true;
            default:
                return false;
        }
    }

    /// <summary>As a text: a text held in memory; an int, or a finite float, as the text that writes it.</summary>
    public bool TryAsText(out string text)
    {
        switch (Kind)
        {
            case PreferenceKind.Int:
                text = Int.ToString(CultureInfo.InvariantCulture);
                return true;
            case PreferenceKind.Float when float.IsFinite(Float):
                text = Float.ToString(CultureInfo.InvariantCulture);
                return true;
            case PreferenceKind.Text when Text != null:
                text = Text;
                return true;
            default:
                text = "";
                return false;
        }
    }
}

public enum PreferenceKind
{
    Int,
    Float,
    Text,
}
