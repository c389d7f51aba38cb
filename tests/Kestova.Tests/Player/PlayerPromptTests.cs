using System.Text.RegularExpressions;
using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>
/// The player at its prompt as a newcomer meets it: the README's commands typed one after another, each print
/// showing what the command did, a line when the home is ready, help from the commands the player carries out.
/// </summary>
public class PlayerPromptTests
{
    private static readonly string[] SteppedClock = { "--clock", "2026-03-10T08:00:00Z", "--zone", "Europe/Berlin", "--seed", "1" };

    private static string Root()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kestova.sln"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no Kestova.sln above the tests");
        return root;
    }

    private static string[] Readme() => File.ReadAllLines(Path.Combine(Root(), "README.md"));

    /// <summary>The commands of the README's "Play it" tutorial: the indented block after its opening line.</summary>
    private static List<string> PlayItCommands()
    {
        var readme = Readme();
        var start = Array.FindIndex(readme, l => l.Contains("Typed one after another, with nothing in between:", StringComparison.Ordinal));
        Assert.True(start >= 0, "the README's Play it has no tutorial block");
        return readme.Skip(start + 1).SkipWhile(l => l.Length == 0).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
    }

    [Fact]
    public void A_newcomer_reaches_the_first_trip_typing_the_READMEs_commands_and_each_print_shows_what_the_next_one_acts_on()
    {
        using var folder = new TempFolder();
        var commands = PlayItCommands().Select((l, i) => PlayerCommand.Parse(l, i + 1)).OfType<PlayerCommand>().ToList();
        Assert.DoesNotContain(commands, c => c.Name is "screen" or "until" or "wait");

        var run = PlayerProcess.RunTyped(commands.Select(c => $"{c.Name} {c.Argument}"), ["--data-dir", folder.Path, .. SteppedClock]);

        Assert.True(run.ExitCode == 0 && run.Errors.Trim().Length == 0, run.All);
        // A pipe is no terminal: no prompt is written, only the prints.
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("> ", StringComparison.Ordinal));
        Assert.Single(Regex.Matches(run.Output, $"^{Regex.Escape(PlayerSession.ReadyLine)}$", RegexOptions.Multiline));
        // The first print is the first screen; then one print for each command but the quit.
        var prints = run.Output.Split("== frame ")[1..];
        Assert.Equal(commands.Count, prints.Length);
        for (var i = 0; i < commands.Count; i++)
        {
            var (command, before) = (commands[i], prints[i]);
            var acted = command.Name switch
            {
                "tap" when command.Argument.Contains('/', StringComparison.Ordinal) => command.Argument,
                "tap" => $"[{command.Argument}]",
                "drag" => command.Argument.Split(' ')[0],
                "type" => "(focused)",
                _ => "",
            };
            Assert.True(before.Contains(acted, StringComparison.Ordinal), $"step {i + 1} '{command.Name} {command.Argument}': the print before it lacks '{acted}':\n{before}");
        }

        // The trip's countdown page is on the screen exactly while the pet is away.
        foreach (var print in prints) Assert.Equal(Regex.IsMatch(print, "^pet [^:\n]*: Traveling", RegexOptions.Multiline), print.Contains("page TravelCountdown", StringComparison.Ordinal));
        // Back from the first trip, the pet hands out what it brought and is off on the next one.
        var back = prints[commands.FindIndex(c => c.Name == "away") + 1];
        Assert.Contains("text \"A photo from the trip\"", back);
        Assert.Contains("pet Biscuit: Traveling", back);
        Assert.Contains("quit: settings written, bye.", run.Output);
    }

    [Fact]
    public void Help_lists_every_command_the_player_carries_out_and_the_READMEs_table_names_the_same_ones()
    {
        using var folder = new TempFolder();
        var run = PlayerProcess.RunTyped(new[] { "help", "hop", "quit" }, ["--data-dir", folder.Path, .. SteppedClock]);

        Assert.Equal(0, run.ExitCode);
        foreach (var command in PlayerSession.Commands) Assert.Contains($"  {command.Syntax}", run.Output);
        Assert.Contains("unknown command 'hop': type help for the commands", run.Errors);

        // The README's command table: a row's first backticked word is a command's name.
        var readme = Readme();
        var table = readme.SkipWhile(l => l != "| command | effect |").Skip(2).TakeWhile(l => l.StartsWith('|'));
        var named = table.SelectMany(row => Regex.Matches(row.Split('|')[1], "`([a-z-]+)").Select(m => m.Groups[1].Value)).ToHashSet();
        Assert.Equal(PlayerSession.Commands.Select(c => c.Name).Order(), named.Order());
    }

    [Theory]
    [InlineData("sorting")]
    [InlineData("memory")]
    public void A_game_shortcut_is_refused_while_a_popup_covers_the_home(string game)
    {
        using var folder = new TempFolder();
        GameWorld.WriteReturningPlayer(folder.Path, new Kestova.Game.AI.AIInfo { Id = 1, Name = "Tavlet", AvatarId = 1, Level = 1, Status = Kestova.Game.AI.AIStatus.Reading }, DateTimeOffset.Parse("2026-03-10T08:00:00Z", System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds());
        var script = Path.Combine(folder.Path, "session.txt");
        File.WriteAllLines(script, new[] { "popup free-gold", $"game {game}" });

        var run = PlayerProcess.Run(["--data-dir", folder.Path, "--script", script, .. SteppedClock]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("a popup is open (Popup/Reward/FreeGetCurrencyPopup): close it first", run.Errors);
        Assert.DoesNotContain("game: opening", run.Output);
    }
}
