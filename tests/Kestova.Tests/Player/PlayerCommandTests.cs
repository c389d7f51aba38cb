using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Player;

public class PlayerCommandTests
{
    [Theory]
    [InlineData("# a note", null, null)]
    [InlineData("wait 1  # then the pet", "wait", "1")]
    [InlineData("type <color=#ff0000>Rex</color>", "type", "<color=#ff0000>Rex</color>")]
    [InlineData("type a#b # the rest is a comment", "type", "a#b")]
    [InlineData("type \"we are #1\"", "type", "\"we are #1\"")]
    [InlineData("TAP OK\t#\tclose it", "tap", "OK")]
    [InlineData("type ` we are #1 `", "type", " we are #1 ")]
    [InlineData("TYPE\t`\"a\\nb\"`  ", "type", "\"a\\nb\"")]
    public void A_hash_starts_a_comment_only_at_the_start_of_a_line_or_after_white_space_outside_quotes(string line, string? name, string? argument)
    {
        var command = PlayerCommand.Parse(line, 1);
        Assert.Equal(name, command?.Name);
        Assert.Equal(argument, command?.Argument);
    }

    [Theory]
    [InlineData("wait NaN", "'wait' needs a number of seconds from 0 to 86400, not 'NaN'")]
    [InlineData("wait Infinity", "'wait' needs a number of seconds from 0 to 86400, not 'Infinity'")]
    [InlineData("wait soon", "'wait' needs a number of seconds from 0 to 86400, not 'soon'")]
    [InlineData("away 1e20", "'away' needs a number of seconds from 0 to 10000000000, not '1e20'")]
    [InlineData("away -1", "'away' needs a number of seconds from 0 to 10000000000, not '-1'")]
    [InlineData("wait 86400.5", "'wait' runs the game frame by frame for at most 86400 s (a day), not '86400.5': to let more time pass, leave the app with 'away SECONDS'")]
    [InlineData("wait 1e300", "'wait' runs the game frame by frame for at most 86400 s (a day), not '1e300'")]
    [InlineData("tap 540,,960", "no target '540,,960' on the screen")]
    [InlineData("tap NaN,NaN", "no target 'NaN,NaN' on the screen")]
    [InlineData("drag NaN,NaN 540,960", "no target 'NaN,NaN' on the screen")]
    [InlineData("drag Infinity,1 -1,-1", "no target 'Infinity,1' on the screen")]
    [InlineData("drag 1e39,1 -1,-1", "no target '1e39,1' on the screen")] // beyond a float: read as an infinity
    [InlineData("drag 540,960 1,-Infinity", "no target '1,-Infinity' on the screen")]
    public void A_number_or_point_argument_that_is_not_finite_and_in_range_is_a_clear_error(string line, string message)
    {
        using var folder = new TempFolder();
        using var session = new PlayerSession(new PlayerOptions(folder.Path, null, 1), new StringWriter());
        var error = Assert.Throws<PlayerCommandException>(() => session.Execute(PlayerCommand.Parse(line, 1)!));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void A_wait_longer_than_a_day_on_the_stepped_clock_is_refused_at_once_and_points_to_away()
    {
        using var folder = new TempFolder();
        var script = Path.Combine(folder.Path, "session.txt");
        File.WriteAllLines(script, ["wait 1e10", "quit"]);

        var run = PlayerProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", folder.Path, "--script", script, "--clock", "2026-03-10T08:00:00Z");

        Assert.True(run.ExitCode == 2, $"the player ended with {run.ExitCode}:\n{run.All}");
        Assert.Contains("session.txt:1: 'wait' runs the game frame by frame for at most 86400 s (a day), not '1e10': to let more time pass, leave the app with 'away SECONDS'", run.Errors);
    }

    [Theory]
    [InlineData("--clock 2026-03-10T08:00:00+01:00 --zone UTC --kill-at-write 4", null)]
    [InlineData("--clock tomorrow", "--clock needs a date and time")]
    [InlineData("--zone Nowhere/Atlantis", "--zone needs a time zone")]
    [InlineData("--zone Europe", "--zone needs a time zone")] // a folder of the zone database, which cannot be read as a zone
    [InlineData("--zone Etc", "--zone needs a time zone")]
    [InlineData("--kill-at-write 0 --clock 2026-03-10T08:00:00Z", "--kill-at-write needs a whole number from 1 to 2147483647 (0 is past that range)")]
    [InlineData("--kill-at-write 4", "--kill-at-write needs --clock")]
    [InlineData("--clock 1969-01-01T00:00:00Z", "--clock needs a device time from 1970-01-01T00:00:00Z to 9999-01-01T00:00:00Z")]
    [InlineData("--clock 0001-01-01T00:00:00Z", "--clock needs a device time from 1970-01-01T00:00:00Z")]
    [InlineData("--clock 9999-12-31T23:59:59Z", "--clock needs a device time from 1970-01-01T00:00:00Z")]
    public void The_stepped_clock_options_take_an_instant_a_known_zone_and_a_kill_only_on_that_clock(string arguments, string? error)
    {
        var options = PlayerOptions.Parse(arguments.Split(' '), out var message);

        if (error != null)
        {
            Assert.Null(options);
            Assert.StartsWith(error, message);
            return;
        }

        Assert.Equal(new DateTimeOffset(2026, 3, 10, 7, 0, 0, TimeSpan.Zero), options!.Clock);
        Assert.Equal(TimeZoneInfo.Utc.Id, options.Zone!.Id);
        Assert.Equal(4, options.KillAtWrite);
    }

    [Theory]
    [InlineData("--seed 2147483647", null, null)]
    [InlineData("--seed -2147483648", null, null)]
    [InlineData("--seed 2147483648", "--seed needs a whole number from -2147483648 to 2147483647 (2147483648 is past that range)", null)]
    [InlineData("--seed -99999999999999999999", "--seed needs a whole number from -2147483648 to 2147483647 (-99999999999999999999 is past that range)", null)]
    [InlineData("--seed 1.5", "--seed needs a whole number", null)]
    [InlineData("--kill-at-write 1 --clock 2026-03-10T08:00:00Z", null, "2026-03-10T08:00:00Z")]
    [InlineData("--kill-at-write 2147483647 --clock 2026-03-10T08:00:00Z", null, "2026-03-10T08:00:00Z")]
    [InlineData("--kill-at-write 2147483648", "--kill-at-write needs a whole number from 1 to 2147483647 (2147483648 is past that range)", null)]
    [InlineData("--kill-at-write 0", "--kill-at-write needs a whole number from 1 to 2147483647 (0 is past that range)", null)]
    [InlineData("--kill-at-write 00", "--kill-at-write needs a whole number from 1 to 2147483647 (00 is past that range)", null)]
    [InlineData("--kill-at-write -4", "--kill-at-write needs a whole number from 1 to 2147483647 (-4 is past that range)", null)]
    [InlineData("--kill-at-write 4.5", "--kill-at-write needs a whole number", null)]
    [InlineData("--clock 2026-03-10T09:30:00.25+01:30", null, "2026-03-10T08:00:00.25Z")]
    [InlineData("--clock 2026-03-10T08:00:00", null, "2026-03-10T08:00:00Z")]
    [InlineData("--clock 2026-03-10T08:00:00.7166478+00:00", null, "2026-03-10T08:00:00.7166478Z")]
    [InlineData("--clock 0001-01-01T00:00:00+14:00", "--clock needs a device time from 1970-01-01T00:00:00Z to 9999-01-01T00:00:00Z: the game counts time in seconds since 1970 and works out dates up to a year ahead", null)]
    [InlineData("--clock 9999-12-31T23:59:59-14:00", "--clock needs a device time from 1970-01-01T00:00:00Z to 9999-01-01T00:00:00Z: the game counts time in seconds since 1970 and works out dates up to a year ahead", null)]
    [InlineData("--clock 1970-01-01T00:59:59+01:00", "--clock needs a device time from 1970-01-01T00:00:00Z to 9999-01-01T00:00:00Z: the game counts time in seconds since 1970 and works out dates up to a year ahead", null)]
    [InlineData("--clock 08:00", "--clock needs a date and time, such as 2026-03-10T08:00:00Z", null)]
    [InlineData("--clock 2026-03-10", "--clock needs a date and time, such as 2026-03-10T08:00:00Z", null)]
    [InlineData("--clock 3/10/2026", "--clock needs a date and time, such as 2026-03-10T08:00:00Z", null)]
    [InlineData("--clock 2026-03-10T08:00Z", "--clock needs a date and time, such as 2026-03-10T08:00:00Z", null)]
    [InlineData("--clock 2026-03-10T08:00:00+15:00", "--clock needs a date and time, such as 2026-03-10T08:00:00Z", null)]
    [InlineData("--clock 2026-02-30T08:00:00Z", "--clock needs a date and time, such as 2026-03-10T08:00:00Z", null)]
    [InlineData("--clock 2026-03-10T08:00:00Z\n", "--clock needs a date and time, such as 2026-03-10T08:00:00Z", null)]
    [InlineData("--clock 2026-03-10T08:00:0\u0662Z", "--clock needs a date and time, such as 2026-03-10T08:00:00Z", null)]
    public void A_number_past_its_range_and_a_clock_outside_its_range_or_form_are_refused_for_what_they_are(string arguments, string? error, string? clock)
    {
        var options = PlayerOptions.Parse(arguments.Split(' '), out var message);

        Assert.Equal(error, message);
        Assert.Equal(error == null, options != null);
        if (clock != null) Assert.Equal(DateTimeOffset.Parse(clock, System.Globalization.CultureInfo.InvariantCulture), options!.Clock);
    }

    // A number of a million digits, far more than any number the player takes holds, and how a message echoes it.
    private static readonly string Million = new('9', 1_000_000);

    private const string MillionShown = "'99999999999999999999999999999999…' (1000000 characters)";

    public static TheoryData<string[], string?, int?> MillionDigitOptions() => new()
    {
        { ["--seed", Million], "--seed needs a whole number from -2147483648 to 2147483647 (99999999999999999999999999999999… (1000000 characters) is past that range)", null },
        { ["--seed", "-" + Million], "--seed needs a whole number from -2147483648 to 2147483647 (-9999999999999999999999999999999… (1000001 characters) is past that range)", null },
        { ["--seed", new string('0', 1_000_000) + "7"], null, 7 }, // leading zeros hold no digit of the number
        { ["--seed", Million + "x"], "--seed needs a whole number", null },
        { ["--" + Million], $"unknown option '--999999999999999999999999999999…' (1000002 characters)", null },
    };

    [Theory]
    [MemberData(nameof(MillionDigitOptions))]
    public void An_option_of_a_million_digits_is_refused_as_past_its_range_and_echoed_cut_with_its_length(string[] arguments, string? error, int? seed)
    {
        var options = PlayerOptions.Parse(arguments, out var message);

        Assert.Equal(error, message);
        Assert.Equal(seed, options?.Seed);
    }

    public static TheoryData<string, string> MillionDigitCommands() => new()
    {
        { "popup network-error " + Million, "'popup network-error' needs a whole number from -2147483648 to 2147483647 (99999999999999999999999999999999… (1000000 characters) is past that range)" },
        { "popup network-error 1" + Million + "x", $"'popup network-error' needs a whole number, not '19999999999999999999999999999999…' (1000002 characters)" },
        { "wait " + Million, $"'wait' needs a number of seconds from 0 to 86400, not {MillionShown}" }, // past what a real number holds
        { "away " + Million, $"'away' needs a number of seconds from 0 to 10000000000, not {MillionShown}" },
        { "tap " + Million, $"no target {MillionShown} on the screen" },
        { "until " + Million, $"the screen did not show {MillionShown} within 60 s" },
        { Million, $"unknown command {MillionShown}: type help for the commands" },
    };

    [Theory]
    [MemberData(nameof(MillionDigitCommands))]
    public void A_command_given_a_million_digits_is_refused_with_its_argument_echoed_cut_with_its_length(string line, string message)
    {
        using var folder = new TempFolder();
        using var session = new PlayerSession(new PlayerOptions(folder.Path, null, 1) { Clock = GameWorld.Morning }, new StringWriter());

        var error = Assert.Throws<PlayerCommandException>(() => session.Execute(PlayerCommand.Parse(line, 1)!));

        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("--data-dir --script session.txt", "--data-dir needs a folder ('--script' after it is an option, not its value)")]
    [InlineData("--script --seed 1", "--script needs a file ('--seed' after it is an option, not its value)")]
    [InlineData("--clock --zone UTC", "--clock needs a date and time, such as 2026-03-10T08:00:00Z ('--zone' after it is an option, not its value)")]
    [InlineData("--seed --gm", "--seed needs a whole number ('--gm' after it is an option, not its value)")]
    [InlineData("--seed 1 --data-dir", "--data-dir needs a folder")]
    public void An_option_whose_value_is_missing_is_refused_by_its_name_and_the_next_option_keeps_its_meaning(string arguments, string error)
    {
        Assert.Null(PlayerOptions.Parse(arguments.Split(' '), out var message));
        Assert.Equal(error, message);
    }

    [Fact]
    public void The_player_started_with_an_option_missing_its_value_exits_2_naming_that_option()
    {
        var run = PlayerProcess.Run("--data-dir", "--script", "session.txt");

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("--data-dir needs a folder ('--script' after it is an option, not its value)" + Environment.NewLine + PlayerOptions.Usage, run.Errors);
        Assert.Empty(run.Output);
    }

    [Theory]
    [InlineData("9998-12-31T23:59:58Z", "wait 3")]
    [InlineData("9998-12-31T23:59:58Z", "until never")]
    [InlineData("9800-01-01T00:00:00Z", "away 10000000000")]
    public void A_command_that_would_move_the_clock_past_the_last_time_the_game_counts_with_is_refused_and_the_clock_stays(string clock, string line)
    {
        using var folder = new TempFolder();
        var start = DateTimeOffset.Parse(clock, System.Globalization.CultureInfo.InvariantCulture);
        using var session = new PlayerSession(new PlayerOptions(folder.Path, null, 1) { Clock = start }, new StringWriter());
        var error = Assert.Throws<PlayerCommandException>(() => session.Execute(PlayerCommand.Parse(line, 1)!));
        Assert.Contains("past 9999-01-01T00:00:00Z, the last time the game can count with", error.Message);
        Assert.Equal(start, Kestova.Platform.Engine.Runtime.EngineRuntime.Current.DeviceClock.UtcNow);
    }

    [Fact]
    public void A_zone_that_is_a_folder_of_the_zone_database_is_refused_at_the_players_start_as_an_unknown_zone()
    {
        using var folder = new TempFolder();
        var run = PlayerProcess.Run("--data-dir", folder.Path, "--zone", "America", "--dump-settings");

        Assert.True(run.ExitCode == 2, run.All);
        Assert.StartsWith("--zone needs a time zone the machine knows, such as Europe/Berlin or UTC", run.Errors);
        Assert.DoesNotContain("Unhandled exception", run.Errors);
    }

    [Theory]
    [InlineData("not there", "")]
    [InlineData("a link to nothing", " (it is a link to nothing)")]
    [InlineData("a loop of links", " (Too many levels of symbolic links)")]
    [InlineData("a folder", " (it is a folder, not a file)")]
    [NeedsInlineData(Need.FileModes, "a file without the right to read it", " (Permission denied)")] // root reads any file
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_script_that_cannot_be_read_is_refused_as_one_that_is_not_there_naming_why(string oddity, string why)
    {
        using var folder = new TempFolder();
        var script = Path.Combine(folder.Path, "session.txt");
        string[] arguments = ["--data-dir", Path.Combine(folder.Path, "save"), "--script", script, "--clock", "2026-03-10T08:00:00Z"];
        switch (oddity)
        {
            case "a link to nothing": File.CreateSymbolicLink(script, Path.Combine(folder.Path, "gone.txt")); break;
            case "a loop of links":
                File.CreateSymbolicLink(script, script + ".other");
                File.CreateSymbolicLink(script + ".other", script);
                break;
            case "a folder": Directory.CreateDirectory(script); break;
            case "a file without the right to read it":
                File.WriteAllLines(script, ["quit"]);
                File.SetUnixFileMode(script, UnixFileMode.None);
                break;
        }

        // As nobody, the player could not make its data folder here either: the script is judged before that.
        var run = oddity == "a file without the right to read it" && MachineNeeds.FileModesAsNobody ? PlayerProcess.RunAsNobody(arguments) : PlayerProcess.Run(arguments);

        Assert.True(run.ExitCode == 2, run.All);
        Assert.Equal($"script not found: {script}{why}", run.Errors.Trim());
    }

    // Options the start refuses, after --data-dir FOLDER (FOLDER stands for that folder's path), and what it says first.
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--script", ""], "script not found: " + Environment.NewLine }, // a variable that was not set
        { ["--script", "/nonexistent"], "script not found: /nonexistent" + Environment.NewLine },
        { ["--script", "FOLDER"], "script not found: FOLDER (it is a folder, not a file)" },
        { ["--script", "FOLDER/session.txt", "--seed", "soon"], "--seed needs a whole number" },
        { ["--clock", "tomorrow", "--script", "FOLDER/session.txt"], "--clock needs a date and time" },
        { ["--kill-at-write", "4"], "--kill-at-write needs --clock" },
        { ["--script", "FOLDER/session.txt", "--colour"], "unknown option '--colour'" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_start_refused_for_an_option_or_its_script_exits_2_and_leaves_the_data_folder_as_it_found_it(string[] options, string told)
    {
        using var place = new TempFolder();
        var folder = Path.Combine(place.Path, "save");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Kestova.Platform.Hosting.DataFolder.LegacySettingsPath(folder), "{\"format\": 1, \"int\": {\"currency_1\": 300}, \"float\": {}, \"string\": {}}");
        File.WriteAllLines(Path.Combine(place.Path, "session.txt"), ["quit"]);
        var before = OddFiles.Snapshot(place.Path);

        var run = PlayerProcess.Run(["--data-dir", folder, .. options.Select(option => option.Replace("FOLDER", place.Path, StringComparison.Ordinal))]);

        Assert.True(run.ExitCode == 2, run.All);
        Assert.StartsWith(told.Replace("FOLDER", place.Path, StringComparison.Ordinal), run.Errors);
        Assert.Equal("", run.Output);
        Assert.Equal(before, OddFiles.Snapshot(place.Path));
    }

    [Theory]
    [InlineData("--data-dir game --dump-settings", "--data-dir game is a path from the current folder, which was removed: give the folder's whole path, from /")]
    [InlineData("--data-dir ./game --script FOLDER/quit.txt --clock 2026-03-10T08:00:00Z", "--data-dir ./game is a path from the current folder, which was removed: give the folder's whole path, from /")]
    [InlineData("--data-dir FOLDER/save --script quit.txt --clock 2026-03-10T08:00:00Z", "--script quit.txt is a path from the current folder, which was removed: give the file's whole path, from /")]
    public void A_path_from_a_current_folder_that_was_removed_is_refused_with_exit_2_asking_for_the_whole_path(string arguments, string told)
    {
        // The player starts in a folder removed before it, as from a shell that stands in a folder removed meanwhile.
        using var place = new TempFolder();
        var gone = Path.Combine(place.Path, "gone");
        Directory.CreateDirectory(gone);
        File.WriteAllLines(Path.Combine(place.Path, "quit.txt"), ["quit"]);

        var run = PlayerProcess.RunThroughShell($"cd '{gone}' && rmdir '{gone}' && exec \"$@\"", arguments.Replace("FOLDER", place.Path, StringComparison.Ordinal).Split(' '));

        Assert.True(run.ExitCode == 2, run.All);
        Assert.StartsWith(told + Environment.NewLine + PlayerOptions.Usage, run.Errors);
        Assert.Equal(["quit.txt"], Directory.GetFileSystemEntries(place.Path).Select(Path.GetFileName));
    }

    // Refusals whose message names what was given, each named with a line break that would forge a line of the player's.
    [Theory]
    [InlineData("a script that is not there", "--script FORGED --clock 2026-03-10T08:00:00Z")]
    [InlineData("a script whose first line runs past its bound", "--script FORGED --clock 2026-03-10T08:00:00Z")]
    [InlineData("a '..' after a link", "--data-dir FORGED/../save --clock 2026-03-10T08:00:00Z")]
    [InlineData("a path from a removed current folder", "--data-dir GONE --dump-settings")]
    public void A_name_with_a_line_break_in_a_refusal_is_shown_with_an_escape_so_that_the_refusal_is_one_line(string oddity, string arguments)
    {
        using var place = new TempFolder();
        var forged = Path.Combine(place.Path, "a\nplayer:fine");
        switch (oddity)
        {
            case "a script whose first line runs past its bound": File.WriteAllText(forged, new string('x', 100_000)); break;
            case "a '..' after a link": Directory.CreateSymbolicLink(forged, place.Path); break;
        }

        var given = arguments.Replace("FORGED", forged, StringComparison.Ordinal).Replace("GONE", "a\nplayer:fine", StringComparison.Ordinal).Split(' ');
        var gone = Path.Combine(place.Path, "gone");
        Directory.CreateDirectory(gone);
        var run = oddity == "a path from a removed current folder"
            ? PlayerProcess.RunThroughShell($"cd '{gone}' && rmdir '{gone}' && exec \"$@\"", given)
            : PlayerProcess.Run(given);

        Assert.True(run.ExitCode == 2, run.All);
        Assert.Contains("a\\nplayer:fine", run.Errors);
        Assert.DoesNotContain("\nplayer:", run.Errors);
    }

    [Fact]
    public void A_script_given_as_a_pipe_plays()
    {
        using var folder = new TempFolder();
        var run = PlayerProcess.RunThroughShell("printf 'quit\\n' | \"$@\" --script /dev/fd/0", "--data-dir", folder.Path, "--clock", "2026-03-10T08:00:00Z");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("> quit", run.Output);
        Assert.Contains("quit: settings written, bye.", run.Output);
    }

    [Fact]
    public void A_byte_order_mark_before_the_first_command_is_read_as_none_at_the_prompt_as_in_a_script()
    {
        using var folder = new TempFolder();
        var script = Path.Combine(folder.Path, "session.txt");
        File.WriteAllText(script, "\uFEFFwait 1\nquit\n", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        string[] Arguments(string save) => ["--data-dir", Path.Combine(folder.Path, save), "--clock", "2026-03-10T08:00:00Z"];

        // Typed through a pipe whose first bytes are the mark's, which a text written from .NET does not keep.
        var typed = PlayerProcess.RunThroughShell("printf '\\357\\273\\277wait 1\\nquit\\n' | exec \"$@\"", Arguments("typed"));
        var scripted = PlayerProcess.Run([.. Arguments("scripted"), "--script", script]);

        Assert.True(typed.ExitCode == 0 && typed.Errors.Length == 0, typed.All);
        Assert.True(scripted.ExitCode == 0 && scripted.Errors.Length == 0, scripted.All);
        Assert.All(new[] { typed, scripted }, run => Assert.Contains("quit: settings written, bye.", run.Output));
    }

    [Theory]
    [InlineData("9999-01-01T00:00:00Z")]
    [InlineData("9998-12-31T23:59:59Z")]
    public void A_start_at_the_last_device_times_refuses_what_would_pass_them_at_the_prompt_and_in_a_script_and_its_end_line_advises_only_a_clock_that_is_accepted(string clock)
    {
        using var folder = new TempFolder();
        var script = Path.Combine(folder.Path, "session.txt");
        File.WriteAllLines(script, ["wait 1", "quit"]);
        string[] arguments = ["--data-dir", Path.Combine(folder.Path, "save"), "--clock", clock];

        foreach (var (how, run) in new[]
                 {
                     ("typed", PlayerProcess.RunTyped(["wait 1", "screen", "quit"], arguments)),
                     ("with nothing typed", PlayerProcess.Run(arguments)),
                     ("in a script", PlayerProcess.Run([.. arguments, "--script", script])),
                 })
        {
            // Step 1: what would pass the last time is refused with a message; the run ends with one of the README's codes.
            Assert.True(run.ExitCode == (how == "in a script" ? 2 : 0), $"{how}: {run.All}");
            Assert.DoesNotContain("Unhandled exception", run.Errors);
            Assert.Contains("past 9999-01-01T00:00:00Z, the last time the game can count with", run.Errors);
            if (how == "typed") Assert.Contains("quit: settings written, bye.", run.Output);

            // Step 2: the end line advises a later --clock only where one is accepted.
            var end = Assert.Single(run.Output.ReplaceLineEndings("\n").Split('\n'), l => l.StartsWith("clock: the run ended at device time ", StringComparison.Ordinal));
            var ended = DateTimeOffset.Parse(end["clock: the run ended at device time ".Length..end.IndexOf(';', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            var nextSecond = new DateTimeOffset(ended.UtcTicks - (ended.UtcTicks % TimeSpan.TicksPerSecond) + TimeSpan.TicksPerSecond, TimeSpan.Zero);
            var laterAccepted = PlayerOptions.Parse(["--clock", nextSecond.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture)], out _) != null;
            Assert.True(laterAccepted == end.Contains("with a --clock after it", StringComparison.Ordinal), $"{how}: {end}");
            if (!laterAccepted) Assert.Contains("no --clock after it can be given, as it is the last time the game can count with", end);
        }
    }

    [Fact]
    public void A_typed_hash_is_text_and_a_tap_reports_what_it_hit_even_when_that_closed_the_popup()
    {
        // Past the tutorial, whose first overlay would take the taps of a new player.
        using var folder = GameWorld.SavedDataFolder(GameWorld.StartupGuideFlags.ToDictionary(f => f, _ => 1));
        var output = new StringWriter();
        using (var session = new PlayerSession(new PlayerOptions(folder.Path, null, 1), output))
        {
            foreach (var line in new[] { "popup rename-player", "wait 0.5", "tap RenamePopup/Panel/NameInput", "type <b>#1</b>", "tap OK" })
            {
                session.Execute(PlayerCommand.Parse(line, 1)!);
            }
        }

        var printed = output.ToString();
        Assert.Contains("rename: player is now \"<b>#1</b>\"", printed);
        Assert.Matches(@"tap \(\d+, \d+\): .*RenamePopup/Panel/OkBtn", printed);
    }

    [Theory]
    [InlineData("type   Rex\t", "Rex")] // trimmed
    [InlineData("type \u00a0Rex\u3000\u2029", "Rex")] // white space past ASCII too
    [InlineData("type \" Rex \"", " Rex ")] // out of one pair of quotes, white space inside kept
    [InlineData("type \"\"Rex\"\"", "\"Rex\"")]
    [InlineData("type Re\\bx", "Rx")]
    [InlineData("type `\u00a0Rex\u3000\u2029`", "\u00a0Rex\u3000\u2029")] // between backticks: as written
    [InlineData("type ` \"Rex\" `", " \"Rex\" ")]
    [InlineData("type `R\\b #1`", "R\\b #1")]
    public void A_typed_text_is_trimmed_and_out_of_one_pair_of_quotes_and_between_backticks_typed_as_written(string line, string typed)
    {
        using var folder = GameWorld.SavedDataFolder(GameWorld.StartupGuideFlags.ToDictionary(f => f, _ => 1));
        using var session = new PlayerSession(new PlayerOptions(folder.Path, null, 1), new StringWriter());
        foreach (var step in new[] { "popup rename-player", "wait 0.5", "tap RenamePopup/Panel/NameInput", line }) session.Execute(PlayerCommand.Parse(step, 1)!);

        Assert.Equal(typed, ScreenElements.FocusedInput()?.Text);
    }

    [Theory]
    [InlineData("sorting", "1. Popup/Guide/SortingGameGuidePopup #")]
    [InlineData("memory", "1. Guide/MemoryCards/MemoryCardsGuide #")]
    public void A_game_opened_with_the_phone_menu_open_closes_it_as_its_buttons_do_and_is_printed_with_its_first_how_to_play(string game, string guide)
    {
        // Past the tutorial and the pet's first trip, neither game played yet.
        using var folder = GameWorld.SavedDataFolder(GameWorld.PastTheFirstTrip());
        var output = new StringWriter();
        using var session = new PlayerSession(new PlayerOptions(folder.Path, null, 1) { Clock = GameWorld.Morning }, output);
        foreach (var line in new[] { "wait 3", "tap Phone" }) session.Execute(PlayerCommand.Parse(line, 1)!);
        Assert.Contains("Popup/FunctionEntry/FunctionEntryPopup #", output.ToString());

        output.GetStringBuilder().Clear();
        session.Execute(PlayerCommand.Parse($"game {game}", 1)!);

        var print = output.ToString();
        Assert.Contains(guide, print);
        Assert.DoesNotContain("FunctionEntry", print);
        Assert.Null(GameEntry.UI.GetPopup(FunctionEntryPopup.PopupName));
    }

    private const string GamesLocked = "the phone's games are locked (its Games button is marked \"Locked\", and a tap on it says \"Not unlocked yet.\"): they open once the pet has set off on its first trip";

    private const string UnderTheTutorial = "the tutorial's overlay is open (Popup/Guide/GuidePopup): go on with the tutorial's step first, as on a phone the menu's game buttons cannot be reached under it";

    private const string InsideSorting = "a mini-game opens from the home scene, not from inside the ball-sorting puzzle: go home first (";

    private const string InsideMemory = "a mini-game opens from the home scene, not from inside memory cards: go home first (";

    private const string UnderTheAd = "a rewarded ad covers the screen: finish with it first; the way home then goes on from the screen it leaves)";

    // The taps that win the puzzle's first level, whose board is always the same.
    private const string LevelOneWon = "tap 1|tap 3|wait 1|tap 2|tap 4|wait 1|tap 4|tap 1|wait 1|tap 3|tap 2|wait 3";

    private const string MatchPlayedOut = "(the match played out)";

    // On each of the player's turns, two cards face down are tapped, until the match is over and its result shows.
    private static void PlayTheMatchOut(PlayerSession session, Kestova.Platform.Engine.Runtime.EngineRuntime runtime)
    {
        void Run(string line) => session.Execute(PlayerCommand.Parse(line, 1)!);
        for (var turns = 0; turns < 300; turns++)
        {
            var print = ScreenPrinter.Render(runtime);
            if (print.Contains("Match over", StringComparison.Ordinal)) return;
            var down = System.Text.RegularExpressions.Regex.Matches(print, @"(\d+) down").Select(m => m.Groups[1].Value).ToList();
            if (print.Contains("your turn", StringComparison.Ordinal) && down.Count >= 2)
            {
                foreach (var line in new[] { $"tap card {down[0]}", "wait 1", $"tap card {down[^1]}", "wait 2" }) Run(line);
            }
            else
            {
                Run("wait 1");
            }
        }

        Assert.Fail("the match did not end");
    }

    [Theory]
    [InlineData(false, "wait 3", "game sorting", GamesLocked)]
    [InlineData(false, "wait 3|tap Phone", "game memory", GamesLocked)]
    // Inside a mini-game, the way home from what the screen shows: its how-to-play, the board, its quit menu, its result.
    [InlineData(true, "wait 3|game sorting|wait 4", "game memory", $"{InsideSorting}Popup/Guide/SortingGameGuidePopup covers Back: finish with it first, then tap Back, then Go home)")]
    [InlineData(true, "wait 3|game sorting|wait 4|tap Got it|wait 1", "game memory", $"{InsideSorting}tap Back, then Go home)")]
    [InlineData(true, "wait 3|game sorting|wait 4|tap Got it|wait 1|tap Back|wait 1", "game sorting", $"{InsideSorting}tap Go home)")]
    [InlineData(true, $"wait 3|game sorting|wait 4|tap Got it|wait 1|{LevelOneWon}", "game memory", $"{InsideSorting}Back is not on the screen while Popup/SortingGame/SortingGameResultPopup shows: finish with it first, then tap Back, then Go home)")]
    [InlineData(true, "wait 3|game memory|wait 4", "game sorting", $"{InsideMemory}Guide/MemoryCards/MemoryCardsGuide covers Pause: finish with it first, then tap Pause, then Go home)")]
    [InlineData(true, "wait 3|game memory|wait 4|tap Let's play|wait 3", "game sorting", $"{InsideMemory}tap Pause, then Go home)")]
    [InlineData(true, "wait 3|game memory|wait 4|tap Let's play|wait 3|tap Pause|wait 1", "game memory", $"{InsideMemory}tap Go home)")]
    [InlineData(true, $"wait 3|game memory|wait 4|tap Let's play|wait 3|{MatchPlayedOut}", "game sorting", $"{InsideMemory}Popup/MemoryCards/MemoryCardsResultPopup covers Pause: finish with it first, then tap Pause, then Go home)")]
    // A full-screen ad covers every screen of a game: on the board (a level skipped by a video), over either result (its gold doubled by one).
    [InlineData(true, "wait 3|game sorting|wait 4|tap Got it|wait 20|tap \"Skip (video)\"", "game memory", $"{InsideSorting}{UnderTheAd}")]
    [InlineData(true, $"wait 3|game sorting|wait 4|tap Got it|wait 20|{LevelOneWon}|tap \"Double it (video)\"", "game sorting", $"{InsideSorting}{UnderTheAd}")]
    [InlineData(true, $"wait 3|game memory|wait 4|tap Let's play|wait 3|{MatchPlayedOut}|wait 20|tap \"Double it (video)\"", "game memory", $"{InsideMemory}{UnderTheAd}")]
    // At home, the phone's game buttons are out of reach under an ad as under a popup.
    [InlineData(true, "wait 3|tap \"Free gold\"|until button [Watch a video]  FreeGetCurrencyPopup/Panel/GetBtn|tap \"Watch a video\"", "game sorting", "a rewarded ad covers the screen: finish with it first, as on a phone the menu's game buttons cannot be reached under it")]
    public void A_game_shortcut_where_the_phones_game_buttons_do_not_open_a_game_is_refused_naming_why_and_changes_nothing(bool travelled, string before, string line, string message)
    {
        // Past the tutorial; the pet's first trip, which unlocks the games, made or not.
        using var folder = GameWorld.SavedDataFolder(travelled ? GameWorld.PastTheFirstTrip() : GameWorld.StartupGuideFlags.ToDictionary(f => f, _ => 1));
        using var session = new PlayerSession(new PlayerOptions(folder.Path, null, 1) { Clock = GameWorld.Morning }, new StringWriter());
        var runtime = Kestova.Platform.Engine.Runtime.EngineRuntime.Current;
        foreach (var step in before.Split('|'))
        {
            if (step == MatchPlayedOut) PlayTheMatchOut(session, runtime);
            else session.Execute(PlayerCommand.Parse(step, 1)!);
        }

        var (screen, frame) = (ScreenPrinter.RenderStill(runtime), runtime.Clock.FrameCount);

        var error = Assert.Throws<PlayerCommandException>(() => session.Execute(PlayerCommand.Parse(line, 1)!));

        Assert.Equal(message, error.Message);
        Assert.Equal(screen, ScreenPrinter.RenderStill(runtime));
        Assert.Equal(frame, runtime.Clock.FrameCount);
    }

    [Fact]
    public void On_a_new_folder_the_game_shortcuts_wait_for_the_tutorial_and_leave_each_step_to_its_hole_until_the_pets_first_trip_opens_the_games()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        using var session = new PlayerSession(new PlayerOptions(folder.Path, null, 1) { Clock = GameWorld.Morning }, output);
        var runtime = Kestova.Platform.Engine.Runtime.EngineRuntime.Current;
        void Run(string line) => session.Execute(PlayerCommand.Parse(line, 1)!);
        string LastPrint() => output.ToString()[output.ToString().LastIndexOf("== frame", StringComparison.Ordinal)..];
        void Refused(string line)
        {
            var screen = ScreenPrinter.RenderStill(runtime);
            Assert.Equal(UnderTheTutorial, Assert.Throws<PlayerCommandException>(() => Run(line)).Message);
            Assert.Equal(screen, ScreenPrinter.RenderStill(runtime));
        }

        // Step: the tutorial's first step, its hole over the phone.
        Run("screen");
        Assert.Contains("hole over MainView/FunctionBtn/GuidePos", LastPrint());
        Refused("game sorting");

        // Step: the shop's step, the phone open under the overlay with its games locked.
        foreach (var line in CoveredControlTests.TutorialToTheShop) Run(line);
        Assert.Contains("hole over FunctionEntryPopup/Phone/Pages/Btns/Shop", LastPrint());
        Assert.Contains("button [Games] (covered by Popup/Guide/GuidePopup)  FunctionEntryPopup/Phone/Pages/Btns/Game/GameBtn\n       text \"Locked\"", LastPrint().ReplaceLineEndings("\n"));
        Refused("game memory");

        // Step: the hole still takes the step's tap, and the rest of the tutorial sends the pet on its trip; then the shortcut opens the game.
        foreach (var line in CoveredControlTests.TutorialFromTheShopToThePet) Run(line);
        foreach (var line in new[] { "tap Home/AI/AIGuidePos", "until Hi Sam!", "tap FaceToFaceChatView/SendArea/ChatInput", "type Hello!", "tap Send", "until button [See you later!]", "tap FaceToFaceChatView/BackBtn", "until pet Biscuit: Traveling" })
        {
            Run(line);
        }

        Run("game sorting");
        Assert.Contains("game: opening the sorting game", output.ToString());
        Assert.Contains("scenes: Boot, SortingGame", LastPrint());
    }
}
