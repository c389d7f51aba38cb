using System.Globalization;
using System.Numerics;

namespace Kestova.Player;

/// <summary>
/// A whole number the player is given (an option's, a command's): one past the range it may take is told apart
/// from one that is no whole number, and refused with the range.
/// </summary>
public static class WholeNumber
{
    /// <summary>
    /// The number in <paramref name="text"/> (digits with an optional sign) when it lies from <paramref name="least"/>
    /// to <paramref name="most"/>; else null, and <paramref name="pastRange"/> says whether it is a whole number all
    /// the same.
    /// </summary>
    public static int? Parse(string? text, int least, int most, out bool pastRange)
    {
        pastRange = false;
        if (!BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return null;
        if (number >= least && number <= most) return (int)number;
        pastRange = true;
        return null;
    }

    /// <summary>What a refusal of a number past its range says after "needs": "a whole number from 1 to 5 (7 is past that range)".</summary>
    public static string PastRange(string text, int least, int most) =>
        FormattableString.Invariant($"a whole number from {least} to {most} ({text} is past that range)");
}
