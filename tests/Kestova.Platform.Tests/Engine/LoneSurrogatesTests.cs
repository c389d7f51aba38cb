using System.Text.Json;
using Kestova.Platform.Engine.Preferences;

namespace Kestova.Platform.Tests.Engine;

public class LoneSurrogatesTests
{
    // JSON text (as written in a record), how many lone halves, the text the name then reads as
    public static TheoryData<string, int, string> Names => new()
    {
        { @"An\ud800n", 1, "An\uFFFDn" },
        { @"\uDC00Ada\ud83d", 2, "\uFFFDAda\uFFFD" },
        { @"\ud83d\ude00", 0, "\U0001F600" },
        { @"\ud800\ud83d\ude00\ud800", 2, "\uFFFD\U0001F600\uFFFD" },
        { @"\ud800\u0041", 1, "\uFFFDA" },
        { "An<half>n", 1, "An\uFFFDn" }, // the half itself, not escaped (written in below, as a theory's data cannot carry it)
        { "\ud83d\ude00", 0, "\U0001F600" },
        { @"a \\ud800 b", 0, @"a \ud800 b" }, // an escaped backslash, then letters
        { @"\\\ud800", 1, "\\\uFFFD" },
        { @"\u00e9\""", 0, "\u00e9\"" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_lone_half_reads_as_the_replacement_character_and_every_other_character_as_it_was(string name, int lone, string reads)
    {
        name = name.Replace("<half>", "\ud800", StringComparison.Ordinal);
        var mended = LoneSurrogates.Mend($"{{\"Name\":\"{name}\",\"Level\":3}}", out var count);

        Assert.Equal(lone, count);
        using var doc = JsonDocument.Parse(mended);
        Assert.Equal(reads, doc.RootElement.GetProperty("Name").GetString());
        Assert.Equal(3, doc.RootElement.GetProperty("Level").GetInt32());
    }
}
