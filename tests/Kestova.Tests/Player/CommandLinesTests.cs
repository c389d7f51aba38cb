/*
 * Checks how the player's commands are split into lines and how an overlong line is refused, first
 * on CommandLines alone and then on the real player process. The direct tests feed it strings or a
 * reader that fails when read too far; the process tests give a script or piped input and check
 * the exit code, the output and the errors. In each case the lines before the refused one must
 * still be given or run.
 */
using System.Text;
using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>
/// The player's commands read a line at a time, each within the bound of a line: a file given by mistake as a script,
/// or piped in at the prompt, is refused at its first line past the bound, never read whole.
/// </summary>
public class CommandLinesTests
{
    private static readonly string[] SteppedClock = { "--clock", "2026-03-10T08:00:00Z" };

    // The lines of a text as the player reads them, and the refusal where one runs past the bound.
    private static (List<string> Lines, string? Refused) Read(string text)
    {
        var reader = new CommandLines(new StringReader(text));
        var lines = new List<string>();
        try
        {
            // LineNumber is read after ReadLine, so it belongs to the line just returned; null
            // marks the end of the text.
            for (var line = reader.ReadLine(); line != null; line = reader.ReadLine()) lines.Add($"{reader.LineNumber}:{line}");
            return (lines, null);
        }
        catch (PlayerCommandException ex)
        {
            // The lines read before the refusal are kept, and LineNumber already stands at the
            // refused line.
            return (lines, $"{reader.LineNumber}: {ex.Message}");
        }
    }

    public static TheoryData<string, string[], string?> Texts()
    {
        // Exactly at the bound, so it must be accepted; the last case adds one character and must
        // be refused.
        var longest = new string('w', CommandLines.Longest);
        return new()
        {
            { "wait 1\nquit\n", ["1:wait 1", "2:quit"], null },
            { "wait 1\r\n\r\nquit", ["1:wait 1", "2:", "3:quit"], null },
            { "wait 1\rquit\r", ["1:wait 1", "2:quit"], null },
            { "\n\n", ["1:", "2:"], null },
            { longest + "\nquit", [$"1:{longest}", "2:quit"], null },
            { "wait 1\n" + longest + "w\nquit", ["1:wait 1"], "2: " + CommandLines.TooLong },
        };
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Lines_end_at_any_line_break_are_numbered_from_1_and_one_past_the_bound_is_refused_at_its_number(string text, string[] lines, string? refused)
    {
        var read = Read(text);

        Assert.Equal(lines, read.Lines);
        Assert.Equal(refused, read.Refused);
    }

    // A typist at a terminal: the text typed so far, and then nothing until more is typed.
    private sealed class Typist(string typed) : TextReader
    {
        private int _at;

        /// <summary>
        /// Throws where a terminal would block. The block reads TextReader inherits also go through
        /// this method, so reading ahead in any size is caught.
        /// </summary>
        public override int Read() => _at < typed.Length ? typed[_at++] : throw new InvalidOperationException("read past what was typed: the player waits for a line it has");
    }

    [Fact]
    public void A_typed_line_is_given_once_its_line_break_is_typed_without_waiting_for_more()
    {
        var typed = new CommandLines(new Typist("help\r\n"));

        Assert.Equal("help", typed.ReadLine());
        Assert.Equal(1, typed.LineNumber);
    }

    [Theory]
    [InlineData("a sparse file of 3 GiB of zero bytes, with no line break")]
    [InlineData("a sparse file of 3 GiB whose second line runs to its end")]
    [InlineData("/proc/self/pagemap")]
    public void A_script_with_a_line_past_the_bound_is_refused_at_that_line_with_exit_2_and_a_first_one_before_the_data_folder_is_touched(string given)
    {
        using var folder = new TempFolder();
        var save = Path.Combine(folder.Path, "save");
        var script = given.StartsWith('/') ? given : Path.Combine(folder.Path, "image.bin");
        var secondLine = given.Contains("second", StringComparison.Ordinal);
        if (script != given)
        {
            using var file = File.Create(script);
            if (secondLine) file.Write("wait 1\n"u8);
            // Extends the file without writing its content. The L matters: 3 << 30 does not fit an
            // int and would give a negative length.
            file.SetLength(3L << 30);
        }

        var run = PlayerProcess.Run(TimeSpan.FromSeconds(60), ["--data-dir", save, "--script", script, .. SteppedClock]);

        Assert.True(run.ExitCode == 2, run.All);
        Assert.DoesNotContain("Unhandled exception", run.Errors);
        if (secondLine)
        {
            Assert.Contains("> wait 1", run.Output);
            Assert.Contains($"{script}:2: {CommandLines.TooLong}", run.Errors);
        }
        else
        {
            Assert.Equal($"{script}:1: {CommandLines.TooLong}", run.Errors.Trim());
            Assert.False(Directory.Exists(save), "the data folder was made for a script refused at its first line");
        }
    }

    [Fact]
    public void Input_piped_in_at_the_prompt_ends_at_a_line_past_the_bound_with_exit_2_after_the_lines_before_it_ran()
    {
        using var folder = new TempFolder();
        var input = Path.Combine(folder.Path, "input.txt");
        // Written without a byte order mark, so that the first command is exactly "screen".
        File.WriteAllText(input, "screen\n" + new string('x', CommandLines.Longest + 1) + "\nquit\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        // The shell opens the file as standard input and exec replaces the shell with the player,
        // whose exit code is then the one returned.
        var run = PlayerProcess.RunThroughShell($"exec \"$@\" < '{input}'", ["--data-dir", Path.Combine(folder.Path, "save"), .. SteppedClock]);

        Assert.True(run.ExitCode == 2, run.All);
        Assert.Contains("== frame", run.Output);
        Assert.DoesNotContain("quit: settings written, bye.", run.Output);
        Assert.Contains($"line 2: {CommandLines.TooLong}", run.Errors);
    }
}
