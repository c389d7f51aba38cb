using System.Globalization;

namespace Kestova.Player;

/// <summary>
/// An argument as a message echoes it: whole when it is short, else its start and how long it is, so that the
/// refusal of a long argument (a number of a million digits) stays a line.
/// </summary>
public static class EchoedArgument
{
    /// <summary>The longest argument echoed whole.</summary>
    public const int Longest = 80;

    // How much of a longer one is shown.
    private const int Start = 32;

    /// <summary>The text, or its start with an ellipsis and its length: <c>99999999999999999999999999999999… (1000000 characters)</c>.</summary>
    public static string Of(string text) => text.Length <= Longest ? text : string.Create(CultureInfo.InvariantCulture, $"{Cut(text)}… ({text.Length} characters)");

    /// <summary>The text between single quotes, or its start between them with its length after: <c>'9999…' (1000000 characters)</c>.</summary>
    public static string Quoted(string text) => text.Length <= Longest ? $"'{text}'" : string.Create(CultureInfo.InvariantCulture, $"'{Cut(text)}…' ({text.Length} characters)");

    // The start, never half of a character.
    private static string Cut(string text) => text[..(char.IsHighSurrogate(text[Start - 1]) ? Start - 1 : Start)];
}
