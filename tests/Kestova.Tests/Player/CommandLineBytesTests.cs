using Kestova.Player;

namespace Kestova.Tests.Player;

/// <summary>How a word of a command line, in bytes, is matched to the argument the runtime made of it.</summary>
public class CommandLineBytesTests
{
    public static TheoryData<string, byte[], string, bool> Words => new()
    {
        { "UTF-8, as it stands", [.. "save"u8, 0xEF, 0xBF, 0xBD], "save\uFFFD", true },
        { "a byte that is not UTF-8, as U+FFFD in its place", [.. "save"u8, 0xFF], "save\uFFFD", true },
        { "a byte that is not UTF-8, as U+FFFD elsewhere", [.. "a"u8, 0xFF, .. "b"u8], "\uFFFDab", false },
        { "a byte that is not UTF-8, as nothing", [.. "save"u8, 0xFF], "save", false },
        { "a byte that is not UTF-8, as two U+FFFD", [.. "save"u8, 0xFF], "save\uFFFD\uFFFD", false },
        { "a byte that is not UTF-8, in another word", [.. "save"u8, 0xFF], "other\uFFFD", false },
        { "a true U+FFFD beside a byte that is not UTF-8, as one U+FFFD", [.. "save"u8, 0xEF, 0xBF, 0xBD, 0xFF], "save\uFFFD", false },
        { "a true U+FFFD beside a byte that is not UTF-8, as two", [.. "save"u8, 0xEF, 0xBF, 0xBD, 0xFF], "save\uFFFD\uFFFD", true },

        // The runtime reads the bytes of a lone surrogate as two U+FFFD, where the library's decoder reads three.
        { "the bytes of a lone surrogate, as the runtime reads them", [0xED, 0xA0, 0x80], "\uFFFD\uFFFD", true },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void A_word_reads_as_an_argument_only_where_its_UTF8_stands_as_given_and_each_stretch_that_is_not_UTF8_as_U_FFFD_there(string word, byte[] bytes,
                                                                                                                                string argument, bool reads)
    {
        Assert.True(CommandLineBytes.ReadsAs(bytes, argument) == reads, word);
    }
}
