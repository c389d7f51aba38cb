using System.Collections.Concurrent;
using System.Runtime;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Hosting;
using Kestova.Player;

// What the player writes can hold texts of the game (a typed name, a chat reply): the terminal gets their control
// characters as escapes, never raw.
Console.SetOut(new ControlEscapingWriter(Console.Out));
Console.SetError(new ControlEscapingWriter(Console.Error));

// A refusal is one line, whatever the names in it hold: a line break in a path, a script's name or a typed word is
// shown as an escape, so that no name can print a line that reads as the player's own.
static void Refuse(string message) => Console.Error.WriteLine(ControlText.OneLine(message));

var options = PlayerOptions.Parse(args, out var optionError, CommandLineBytes.Of(args));
if (options == null)
{
    if (!string.IsNullOrEmpty(optionError)) Refuse(optionError);
    Console.Error.WriteLine(PlayerOptions.Usage);
    return string.IsNullOrEmpty(optionError) ? 0 : 2;
}

if (options.DumpSettings) return SettingsDump.Write(options.DataDirectory, Console.OpenStandardOutput(), Console.Error);

// The script is opened with the options, and its first line read, before the data folder is touched: a run refused
// for it leaves the folder as it found it. The rest is read a line at a time as the commands run.
ScriptFile? script = null;
if (options.ScriptPath != null && (script = ScriptFile.Open(options.ScriptPath, out var unread)) == null)
{
    Refuse(unread);
    return 2;
}

// The runtime notes which methods a start had to compile, beside the player's files, and on later starts
// compiles them ahead on other cores while the game comes up (nothing is noted where it cannot write).
ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
ProfileOptimization.StartProfile("Kestova.Player.jitprofile");

// One player owns a data folder, which is this user's own: a second one on it, or one on a folder another user owns
// or may write in, or on a path another user could change, stops before it reads or writes anything there.
if (!DataFolderLock.TryTake(options.DataDirectory, out var folderLock, out var refusal))
{
    Refuse($"player: {refusal}, or choose another folder with --data-dir.");
    return PlayerSession.FolderInUseExitCode;
}

using var ownership = folderLock;
EngineLog.AddSink(new ConsoleLogSink());
using var session = new PlayerSession(options, Console.Out, folderLock.Unreached, folderLock.FolderUnreached);

if (script != null)
{
    using (script)
    {
        while (!session.HasQuit)
        {
            try
            {
                var line = script.ReadLine();
                if (line == null) break;
                var command = PlayerCommand.Parse(line, script.LineNumber);
                if (command == null) continue;
                Console.Out.WriteLine($"> {line.Trim()}");
                session.Execute(command);
            }
            catch (PlayerCommandException ex)
            {
                Refuse($"{options.ScriptPath}:{script.LineNumber}: {ex.Message}");
                return 2;
            }
        }
    }

    return session.End();
}

// At the prompt the game keeps running in real time while the next line is typed. On a terminal a "> " marks
// where to type; piped input gets none, so that the output stays the prints alone.
var prompt = Console.IsInputRedirected ? "" : "> ";

// The lines are read ahead a few at a time, each within the bound of a line: piped input costs the memory of a short
// script, however long it runs. A line past the bound ends the input there.
var pending = new BlockingCollection<string?>(boundedCapacity: 16);
string? inputRefused = null;
var reader = new Thread(() =>
{
    var typed = new CommandLines(Console.In);
    try
    {
        // A byte-order mark at the start is no part of the first command, as it is none of a script's.
        var line = typed.ReadLine();
        if (line != null && line.StartsWith('\uFEFF')) line = line[1..];
        for (; line != null; line = typed.ReadLine()) pending.Add(line);
    }
    catch (PlayerCommandException ex)
    {
        inputRefused = $"line {typed.LineNumber}: {ex.Message}";
    }

    pending.Add(null);
});
reader.IsBackground = true;
reader.Start();
session.ShowFirstScreen();
Console.Out.Write(prompt);
var lineNumber = 0;
var cutShort = false;
while (!session.HasQuit)
{
    if (!pending.TryTake(out var line, TimeSpan.FromMilliseconds(16)))
    {
        session.Idle();
        if (session.TellWhenReady()) Console.Out.Write(prompt);
        continue;
    }

    if (line == null)
    {
        // The end of the input, or a line past the bound, which the run did not carry out.
        cutShort = inputRefused != null;
        if (cutShort) Refuse(inputRefused!);
        break;
    }

    var command = PlayerCommand.Parse(line, ++lineNumber);
    if (command != null)
    {
        try
        {
            session.Execute(command);
        }
        catch (PlayerCommandException ex)
        {
            Refuse(ex.Message);
        }
    }

    if (!session.HasQuit) Console.Out.Write(prompt);
}

var ended = session.End();
return cutShort && ended == 0 ? 2 : ended;
