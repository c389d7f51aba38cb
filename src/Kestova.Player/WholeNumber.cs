using System.Globalization;

namespace Kestova.Player;

/// <summary>
/// A whole number the player is given (an option's, a command's): one past the range it may take is told apart
/// from one that is no whole number, and refused with the range, in one wording for every number.
/// </summary>
public static class WholeNumber
{
    /// <summary>
    /// The number in <paramref name="text"/> (digits with an optional sign) when it lies from <paramref name="least"/>
    /// to <paramref name="most"/>; else null, and <paramref name="pastRange"/> says whether it is a whole number all
    /// the same. One with more digits than the range's bounds hold (leading zeros aside) is past the range before its
    /// value is read, however long it is.
    /// </summary>
    public static int? Parse(string? text, int least, int most, out bool pastRange)
    {
        pastRange = false;
        if (text == null) return null;
        var digits = text.AsSpan(text.StartsWith('+') || text.StartsWith('-') ? 1 : 0);
        if (digits.IsEmpty || digits.ContainsAnyExceptInRange('0', '9')) return null;
        if (digits.TrimStart('0').Length > Math.Max(Digits(least), Digits(most)))
        {
            pastRange = true;
            return null;
        }

        var number = long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (number >= least && number <= most) return (int)number;
        pastRange = true;
        return null;
    }

    /// <summary>
    /// What a refusal of a number past its range says after "needs": "a whole number from 1 to 5 (7 is past that
    /// range)", a long number cut (<see cref="EchoedArgument"/>).
    /// </summary>
    public static string PastRange(string text, int least, int most) =>
        FormattableString.Invariant($"a whole number from {least} to {most} ({EchoedArgument.Of(text)} is past that range)");

    // The digits of a bound, without its sign.
    private static int Digits(long bound) => Math.Abs(bound).ToString(CultureInfo.InvariantCulture).Length;
}
