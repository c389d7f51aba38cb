using System.Globalization;
using System.Text;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// Mends a JSON text that holds half of a UTF-16 surrogate pair alone (a name cut in the middle of an emoji, as
/// "An\ud800n"), which the JSON reader parses but refuses to read as a string: each lone half, written as an escape
/// or as itself, becomes U+FFFD (or, where what was written is to be kept, the six characters of its escape), and
/// every whole pair and every other character is kept as it is.
/// </summary>
public static class LoneSurrogates
{
    private const string Replacement = "\\uFFFD";

    /// <summary>The text with each lone half as U+FFFD; <paramref name="count"/> says how many there were (0: the text itself).</summary>
    public static string Mend(string json, out int count) => Replace(json, out count, _ => Replacement);

    /// <summary>
    /// The text with each lone half written as an escaped backslash and the letters of its escape ("\\ud83d"), so
    /// that it reads as the six characters of its escape: what was written, in a text that can be kept.
    /// </summary>
    public static string Spell(string json, out int count) =>
        Replace(json, out count, half => "\\\\u" + ((int)half).ToString("x4", CultureInfo.InvariantCulture));

    private static string Replace(string json, out int count, Func<char, string> replacement)
    {
        count = 0;
        StringBuilder? mended = null;
        var copied = 0;
        for (var i = 0; i < json.Length; i++)
        {
            int length;
            var half = json[i];
            if (json[i] == '\\')
            {
                // An escape: '\uXXXX' for a code unit, else a backslash and one character ("\\", "\"", …), passed over whole.
                if (Escaped(json, i) is not { } unit)
                {
                    i++;
                    continue;
                }

                length = 6;
                half = unit;
                if (!char.IsSurrogate(unit)) continue;
                if (char.IsHighSurrogate(unit) && Escaped(json, i + 6) is { } low && char.IsLowSurrogate(low))
                {
                    i += 11;
                    continue;
                }
            }
            else
            {
                length = 1;
                if (!char.IsSurrogate(json[i])) continue;
                if (char.IsHighSurrogate(json[i]) && i + 1 < json.Length && char.IsLowSurrogate(json[i + 1]))
                {
                    i++;
                    continue;
                }
            }

            mended ??= new StringBuilder(json.Length + 8);
            mended.Append(json, copied, i - copied).Append(replacement(half));
            count++;
            copied = i + length;
            i += length - 1;
        }

        return mended == null ? json : mended.Append(json, copied, json.Length - copied).ToString();
    }

    // The code unit of a '\uXXXX' escape at index i; null when none stands there.
    private static char? Escaped(string json, int i)
    {
        if (i + 6 > json.Length || json[i] != '\\' || json[i + 1] != 'u') return null;
        return ushort.TryParse(json.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, null, out var unit) ? (char)unit : null;
    }
}
