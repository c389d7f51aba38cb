/*
 * Checks that control characters are written as visible escapes, while line breaks and other text
 * pass through unchanged.
 */
using Kestova.Player;

namespace Kestova.Tests.Player;

public class ControlEscapingWriterTests
{
    /// <summary>
    /// A lone carriage return is escaped but one before a newline is kept, and a typed backslash is
    /// not doubled.
    /// </summary>
    [Theory]
    [InlineData("\u001b[2J\u001b]0;x\u0007", @"\x1b[2J\x1b]0;x\x07")]
    [InlineData("a\tb\rc\0", @"a\tb\rc\x00")]
    [InlineData("del \u007f, csi \u009b, next line \u0085", @"del \x7f, csi \x9b, next line \x85")]
    [InlineData("two\nlines\r\nand a CRLF", "two\nlines\r\nand a CRLF")]
    [InlineData(@"Café ✓ 猫 \x1b as typed", @"Café ✓ 猫 \x1b as typed")]
    public void Controls_a_terminal_acts_on_are_written_as_escapes_and_line_breaks_and_other_text_as_they_are(string text, string written)
    {
        var terminal = new StringWriter();
        var writer = new ControlEscapingWriter(terminal);

        writer.WriteLine(text);

        Assert.Equal(written + terminal.NewLine, terminal.ToString());
    }
}
