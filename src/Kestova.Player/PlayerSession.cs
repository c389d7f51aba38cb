using System.Globalization;
using Kestova.Boot;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Hosting;
using Kestova.Platform.Sdk;

namespace Kestova.Player;

/// <summary>Runs the game in real time and carries out the player's commands.</summary>
public sealed class PlayerSession : IDisposable
{
    /// <summary>The exit code of a session whose settings could not be saved.</summary>
    public const int SaveFailedExitCode = 3;

    /// <summary>The exit code of a player that did not start because another one owns its data folder, or its lock cannot be taken.</summary>
    public const int FolderInUseExitCode = 4;

    /// <summary>The length of a frame on the stepped clock: the player's frame rate.</summary>
    public const float SteppedFrameLength = 1f / 60f;

    /// <summary>The line that says the home is first shown.</summary>
    public const string ReadyLine = "ready: the home is shown; type help for the commands";

    /// <summary>
    /// The longest "wait": a day of game time. A wait runs every frame, which on the stepped clock costs wall time
    /// (a day takes about a minute); a longer absence is what "away" is for.
    /// </summary>
    public const double WaitLimitSeconds = 86400;

    /// <summary>The longest "until" waits for its text, in seconds: of wall time on the wall clock, of game frames on the stepped clock.</summary>
    public const double UntilLimitSeconds = 60;

    // How often "until" looks at the screen.
    private static readonly TimeSpan UntilStep = TimeSpan.FromSeconds(0.05);

    private readonly IFrameHost _host;
    private readonly bool _stepped;
    private KillAtWriteBackend? _killer;
    private readonly TextWriter _output;
    private readonly string _dataDirectory;
    private readonly string? _unreached;
    private readonly PlayerChatService _chat;
    private readonly PlayerDebugMachine? _debugMachine;
    private readonly ScreenSettler _settler;
    private bool _saveReported;
    private bool _firstScreenShown;
    private bool _readyTold;

    /// <summary>A session on the options' data folder, printing to <paramref name="output"/>.</summary>
    /// <param name="options">The player's options.</param>
    /// <param name="output">Where the prints go.</param>
    /// <param name="unreached">Why the data folder's database could not be reached when its path was judged: it is not touched for the run.</param>
    /// <param name="folderUnreached">
    /// Why the data folder itself could not be reached then: nothing reaches it by its path for the run, neither the
    /// folders made for it nor the resource update.
    /// </param>
    public PlayerSession(PlayerOptions options, TextWriter output, string? unreached = null, string? folderUnreached = null)
    {
        _output = output;
        _dataDirectory = options.DataDirectory;
        _unreached = unreached;
        _chat = PlayerChatService.Begin();
        if (options.DebugMachine) _debugMachine = new PlayerDebugMachine();
        _host = options.Clock is { } start ? SteppedHostFor(options, start, unreached, folderUnreached) : new RealTimeHost(new RealTimeHostOptions
        {
            DataDirectory = options.DataDirectory,
            DataDirectoryUnreached = folderUnreached,
            PreferenceBackend = DataFolder.SettingsDatabase(options.DataDirectory, unreached),
            Seed = options.Seed,
            TimeZone = options.Zone,
            Boot = Boot,
            OnUnhandledException = ReportEscaped,
            RunUnpaced = IsLoading,
        });
        _stepped = options.Clock != null;
        _settler = new ScreenSettler(_host);

        // The device's side of the player: addresses are printed, never launched, and the app's Java class
        // answers vibration by printing it.
        Kestova.Platform.Engine.Device.AppServices.UrlHandler = url => _output.WriteLine($"open url: {url}");
        Kestova.Platform.Android.JavaBridge.Current.Register(Kestova.Utils.NativeUtil.JavaClassName, Kestova.Utils.NativeUtil.VibrateMethod, args =>
        {
            var pattern = args.Length > 0 && args[0] is long[] p ? p : Array.Empty<long>();
            _output.WriteLine($"vibrate: pattern {string.Join(",", pattern)}");
            return null;
        });
    }

    public bool HasQuit => _host.Runtime.HasQuit;

    /// <summary>Lets the game run one frame while waiting for the next command; on the stepped clock the game moves only by commands.</summary>
    public void Idle()
    {
        if (!_stepped) _host.RunFrame();
    }

    /// <summary>The player's commands, one line of help each: what <see cref="Execute"/> carries out and "help" lists.</summary>
    public static readonly IReadOnlyList<PlayerCommandEntry> Commands = new PlayerCommandEntry[]
    {
        new("wait", "wait SECONDS", FormattableString.Invariant($"run the game for that many seconds, at most {WaitLimitSeconds:0} (a day; away for longer)"), (s, c) => s._host.RunFor(TimeSpan.FromSeconds(Seconds(c)))),
        new("until", "until TEXT", FormattableString.Invariant($"run the game until the print shows TEXT, at most {UntilLimitSeconds:0} s"), (s, c) => s.Until(c)),
        new("tap", "tap TARGET", "tap a control by its caption, a text, an object path, pet, field, map, a bucket or card number, or x,y", (s, c) => s.Tap(c)),
        new("type", "type TEXT", "type into the focused input field, trimmed, one pair of enclosing quotes dropped (\\n ends the line, \\b deletes a character); type `TEXT` types TEXT as written", (s, c) => s.TypeText(c)),
        new("drag", "drag FROM TO", "drag from one target or x,y to another (quote a target with spaces)", (s, c) => s.Drag(c)),
        new("away", "away SECONDS", "leave the app for that many seconds: the device clock moves on, the game is paused", (s, c) => s.Away(c)),
        new("screen", "screen", "print the screen now", (_, _) => { }),
        new("game", "game sorting|memory", "open the ball-sorting puzzle or memory cards from the home scene", (s, c) => s.RunThenFrame(() => PlayerGames.Open(c.Argument, s._host.Runtime, s._output))),
        new("popup", "popup KIND [ARG]", "open a popup as the game's screens do (see the README for the kinds)", (s, c) => s.RunThenFrame(() => PlayerPopups.Open(c.Argument, s._output))),
        new("chat-service", "chat-service stop|start|MODE", "take the chat stand-in away, bring it back, or set how it answers (MODE: normal, slow, huge or silent, then chats or greetings)", (s, c) => s.RunThenFrame(() => s._chat.Command(c.Argument, s._output))),
        new("help", "help", "list these commands", (s, _) => s._output.Write(HelpText())),
        new("quit", "quit", "quit the game, saving the settings, and exit", (s, _) => s.Quit()),
    };

    /// <summary>The commands with their line of help, as "help" prints them.</summary>
    public static string HelpText()
    {
        var width = Commands.Max(c => c.Syntax.Length);
        var sb = new System.Text.StringBuilder("commands (one a line; # starts a comment):\n");
        foreach (var c in Commands) sb.Append("  ").Append(c.Syntax.PadRight(width + 2)).Append(c.Help).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Carries out a command, lets the game run until the screen has taken in what it did, and prints the screen
    /// ("screen" prints at once; "help" and "quit" print no screen).
    /// </summary>
    public void Execute(PlayerCommand command)
    {
        var entry = Commands.FirstOrDefault(c => c.Name == command.Name)
                    ?? throw new PlayerCommandException($"unknown command {EchoedArgument.Quoted(command.Name)}: type help for the commands");
        CheckClockRoom(entry.Name, command);
        if (!_firstScreenShown && HasClockRoom(ScreenSettler.Limit)) Settle();
        _settler.Begin();
        entry.Run(this, command);
        if (HasQuit || entry.Name is "help") return;
        if (entry.Name != "screen") Settle();
        _output.Write(ScreenPrinter.Render(_host.Runtime));
    }

    /// <summary>
    /// Lets the first screen come up, as before the first command, and prints it: the prompt's opening. Where that
    /// would move the device clock past the last time the game can count with, standard error says so instead, and
    /// each command but a quit is refused as in a script.
    /// </summary>
    public void ShowFirstScreen()
    {
        if (ClockRoomRefusal("the first screen", ScreenSettler.Limit) is { } refusal)
        {
            Console.Error.WriteLine($"player: {refusal}: it is not shown, and each command but quit is refused for the same reason");
            return;
        }

        Settle();
        _output.Write(ScreenPrinter.Render(_host.Runtime));
    }

    // Runs the game until the screen is at rest, tells what showed and closed on the way, and says once when the
    // home is first shown.
    private void Settle()
    {
        _firstScreenShown = true;
        foreach (var line in _settler.Settle()) _output.WriteLine(line);
        TellWhenReady();
    }

    /// <summary>Says, once, that the home is shown; true when it said so now.</summary>
    public bool TellWhenReady()
    {
        if (_readyTold || GameEntry.Procedure?.CurrentProcedure is not Kestova.Procedure.ProcedureMain { MainView: not null }) return false;
        _readyTold = true;
        _output.WriteLine(ReadyLine);
        return true;
    }

    private void RunThenFrame(Action command)
    {
        command();
        _host.RunFrame();
    }

    private void Away(PlayerCommand command)
    {
        _host.Away(TimeSpan.FromSeconds(Seconds(command)));
        _host.RunFrame();
    }

    private void Quit()
    {
        _host.Quit();
        ReportSave(announceSuccess: true);
    }

    /// <summary>Quits the game if it still runs and gives the exit code: 0, or <see cref="SaveFailedExitCode"/>.</summary>
    public int End()
    {
        if (!_host.Runtime.HasQuit) _host.Quit();
        return ReportSave(announceSuccess: false) ? 0 : SaveFailedExitCode;
    }

    public void Dispose()
    {
        End();
        _host.Dispose();
        _chat.Dispose();
        _debugMachine?.Dispose();
    }

    /// <summary>Builds the game; the chat stand-in, started meanwhile, is waited for before the game's components start.</summary>
    private void Boot(EngineRuntime runtime)
    {
        SdkServices.Of(runtime).InstallScripted();
        BootScene.Build(runtime);
        if (_chat.Started() is { } standIn) _output.WriteLine($"chat: replies come from the chat stand-in at {standIn}");
        else if (_chat.NotStartedReason is { } reason) Console.Error.WriteLine($"player: {reason}, so the chat stand-in does not start, and chat messages fail as with an unreachable service");
        if (_debugMachine != null)
        {
            _output.WriteLine(_debugMachine.BaseUrl != null
                ? $"gm: the debug switch is set and the debug machine answers at {_debugMachine.BaseUrl}; tap GM to open the debug panel once it shows"
                : "gm: the debug switch is set; the probe goes to the debug host that is set");
        }
    }

    /// <summary>Whether the start-up's loading page is still up.</summary>
    private static bool IsLoading() => GameEntry.BuiltinData is { } data && Component.IsLive(data.LoadingPage);

    /// <summary>
    /// A host on a stepped clock from a chosen device time: frames of a fixed length, the clocks moving only with
    /// them, background work waited for before each frame, draws seeded (0 unless a seed is given). The same
    /// commands from the same saved state then play out the same, frame for frame.
    /// </summary>
    private SteppedHost SteppedHostFor(PlayerOptions options, DateTimeOffset start, string? unreached, string? folderUnreached)
    {
        SteppedHost? host = null;
        IPreferenceBackend backend = DataFolder.SettingsDatabase(options.DataDirectory, unreached);
        if (options.KillAtWrite is { } killAt) backend = _killer = new KillAtWriteBackend(backend, killAt, _output, () => host!.DeviceClock);
        if (folderUnreached == null) DataFolder.TryCreate(options.DataDirectory);
        host = new SteppedHost(new SteppedHostOptions
        {
            DataDirectory = options.DataDirectory,
            DataDirectoryUnreached = folderUnreached,
            PreferenceBackend = backend,
            DeviceClock = new ManualDeviceClock(start, options.Zone ?? TimeZoneInfo.Utc),
            Random = new SeededRandomSource(options.Seed ?? 0),
            FrameLength = SteppedFrameLength,
            SettleBackgroundWork = true,
            OnSettleTimeout = count => Console.Error.WriteLine(FormattableString.Invariant(
                $"player: {count} request(s) or other background work did not finish within {SteppedHost.DefaultSettleTimeout.TotalSeconds:0} s of wall time; the run goes on without waiting for them, and a request fails by its own time-out")),
            OnUnhandledException = ReportEscaped,
            Boot = Boot,
        });
        return host;
    }

    /// <summary>An exception that escaped the game's code goes to standard error, whatever the game's log says.</summary>
    private static void ReportEscaped(Exception ex) => Console.Error.WriteLine($"player: an exception escaped the game's code: {ex.GetType().Name}: {ex.Message}");

    /// <summary>Says, once, whether the quit saved every change; a failed save is never passed over.</summary>
    private bool ReportSave(bool announceSuccess)
    {
        var saved = !_host.Runtime.Preferences.HasUnsavedChanges;
        if (_saveReported) return saved;
        _saveReported = true;
        if (_killer != null) _output.WriteLine($"kill: the run ended after {_killer.Writes} writes");
        if (_stepped)
        {
            var end = $"clock: the run ended at device time {_host.Runtime.DeviceClock.UtcNow.ToString("O", CultureInfo.InvariantCulture)}";
            // A run whose changes are lost leaves the folder at its last save, and a next run goes on from that, or
            // starts anew where the folder holds none. Where the database was out of reach when the path was judged,
            // only a look that finds no save there (a link to nothing, a file in the folder's place) is told as one.
            var holds = DataFolder.HoldsSave(_dataDirectory);
            _output.WriteLine(saved
                ? $"{end}; {GoingOn(_host.Runtime.DeviceClock.UtcNow)}"
                : (_unreached == null || holds == false ? holds : null) switch
                {
                    true => $"{end}; its changes were not saved, so a next run on this data folder goes on from the last save",
                    false => $"{end}; its changes were not saved, and this data folder holds no save, so a next run on it starts anew",
                    null => $"{end}; its changes were not saved, so a next run on this data folder goes on from its last save, if it holds one (it cannot be looked into now)",
                });
        }

        if (!saved) _output.WriteLine("quit: the settings could NOT be saved (see the error log); the changes of this session are lost.");
        else if (announceSuccess) _output.WriteLine("quit: settings written, bye.");
        return saved;
    }

    /// <summary>
    /// How a next run goes on from a saved run's end: with a later --clock, which is not accepted at the last time
    /// the game can count with.
    /// </summary>
    private static string GoingOn(DateTimeOffset end) => end < ManualDeviceClock.Latest
        ? "to go on from there, start the next run on this data folder with a --clock after it"
        : "no --clock after it can be given, as it is the last time the game can count with (a next run on this data folder given an earlier one plays as a device clock set back)";

    /// <summary>Refuses a command that would move the device clock past the last time the game can count with.</summary>
    private void CheckClockRoom(string name, PlayerCommand command)
    {
        var move = name switch
        {
            "wait" or "away" => TimeSpan.FromSeconds(Seconds(command)),
            "until" => TimeSpan.FromSeconds(UntilLimitSeconds),
            "screen" or "quit" or "help" => TimeSpan.Zero,
            // Any other command runs a few frames.
            _ => TimeSpan.FromSeconds(1),
        };
        // The wait for the screen to settle runs after a command that prints, and before the first one.
        if (name is not ("screen" or "quit" or "help")) move += ScreenSettler.Limit;
        // A quit runs no frame: with no room for the first screen, it quits without it.
        if (!_firstScreenShown && name != "quit") move += ScreenSettler.Limit;
        if (ClockRoomRefusal($"'{name}'", move) is { } refusal) throw new PlayerCommandException(refusal);
    }

    /// <summary>Why what moves the device clock that far cannot be run, or null when the clock has room for it.</summary>
    private string? ClockRoomRefusal(string what, TimeSpan move) => HasClockRoom(move) ? null : FormattableString.Invariant(
        $"{what} would move the device clock (at {_host.Runtime.DeviceClock.UtcNow:yyyy-MM-ddTHH:mm:ssZ}) past {ManualDeviceClock.Latest:yyyy-MM-ddTHH:mm:ssZ}, the last time the game can count with");

    private bool HasClockRoom(TimeSpan move) => ManualDeviceClock.Latest - _host.Runtime.DeviceClock.UtcNow >= move;

    // Runs until the screen print shows the text, which a later command can then act on.
    private void Until(PlayerCommand command)
    {
        var text = Unquote(command.Argument);
        if (text.Length == 0) throw new PlayerCommandException("'until' needs the text to wait for, as the screen print shows it");
        // The bound is the host's real clock: wall time on the wall clock, however long a frame or a print takes;
        // frame time on the stepped clock, so that a replay gives up on the same frame.
        var clock = _host.Runtime.RealClock;
        var start = clock.Seconds;
        while (!ScreenPrinter.Render(_host.Runtime).Contains(text, StringComparison.Ordinal))
        {
            if (clock.Seconds - start >= UntilLimitSeconds) throw new PlayerCommandException(FormattableString.Invariant($"the screen did not show {EchoedArgument.Quoted(text)} within {UntilLimitSeconds:0} s"));
            _host.RunFor(UntilStep);
        }
    }

    private void Tap(PlayerCommand command)
    {
        var point = Target(command, Unquote(command.Argument));
        var ad = AdScreen.Covering(_host.Runtime);
        if (ad == null) PointerSystem.Current.Tap(point);
        _host.RunFrame();
        _output.WriteLine(Hit(point, ad));
        _host.RunFrame();
    }

    /// <summary>What the tap's press hit in its frame, even when that frame closed it (an OK button's popup), or the ad that took it.</summary>
    private static string Hit(Vector2 point, string? coveringAd)
    {
        var where = ScreenElements.PointShown(point);
        if (coveringAd != null) return $"tap {where}: {coveringAd}";
        var hit = PointerSystem.Current.EventData.PressRaycast.Object;
        if (hit != null) return $"tap {where}: {UIObjects.PathOf(hit)}";
        return $"tap {where}: {MemoryCardsScreen.Describe(point) ?? "nothing there"}";
    }

    private void TypeText(PlayerCommand command)
    {
        var field = ScreenElements.FocusedInput() ?? throw new PlayerCommandException("no input field has the focus: tap one first");
        // "\n" types a new line, which ends the edit of a single-line field; "\b" deletes the last character. A text
        // as written is typed whole.
        var parts = command.AsWritten ? [command.Argument] : Unquote(command.Argument).Replace("\\n", "\n", StringComparison.Ordinal).Split("\\b");
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0) field.Backspace();
            field.Type(parts[i]);
        }

        _host.RunFrame();
    }

    private void Drag(PlayerCommand command)
    {
        var parts = SplitArguments(command.Argument);
        if (parts.Count != 2) throw new PlayerCommandException("'drag' needs two targets: drag FROM TO (quote a target that has spaces)");
        var from = Target(command, parts[0]);
        var to = Target(command, parts[1]);
        if (AdScreen.Covering(_host.Runtime) is { } ad)
        {
            _output.WriteLine($"drag: {ad}");
            _host.RunFrame();
            return;
        }

        var pointer = PointerSystem.Current;
        pointer.Press(from);
        _host.RunFrame();
        const int steps = 8;
        for (var i = 1; i <= steps; i++)
        {
            pointer.Move(FiniteMotion.Lerp(from, to, (float)i / steps));
            _host.RunFrame();
        }

        pointer.Release();
        _host.RunFrame();
    }

    private static Vector2 Target(PlayerCommand command, string target)
    {
        if (target.Length == 0) throw new PlayerCommandException($"'{command.Name}' needs a target: a label, an object path or x,y");
        var ui = ComponentRegistry.Get<FormManager>();
        if (ScreenElements.TryParsePoint(target, out var p)) return p;
        var point = BoardScreen.ResolveBucket(target) ?? MemoryCardsScreen.ResolveCard(target) ?? (ui == null ? null : ScreenElements.Resolve(ui, target) ?? GuideScreen.Resolve(ui, target)) ?? PetScreen.Resolve(target) ?? HomeObjectsScreen.Resolve(target) ?? BoardScreen.Resolve(target);
        return point ?? throw new PlayerCommandException($"no target {EchoedArgument.Quoted(target)} on the screen");
    }

    internal static string Unquote(string text)
    {
        text = text.Trim();
        return text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;
    }

    /// <summary>Arguments split at spaces, except inside double quotes.</summary>
    private static List<string> SplitArguments(string text)
    {
        var parts = new List<string>();
        var current = new System.Text.StringBuilder();
        var quoted = false;
        foreach (var c in text)
        {
            if (c == '"')
            {
                quoted = !quoted;
                continue;
            }

            if (char.IsWhiteSpace(c) && !quoted)
            {
                if (current.Length > 0) parts.Add(current.ToString());
                current.Clear();
                continue;
            }

            current.Append(c);
        }

        if (current.Length > 0) parts.Add(current.ToString());
        return parts;
    }

    /// <summary>The longest "away": about 317 years, far inside what the clocks can hold.</summary>
    private const double MaxSeconds = 1e10;

    /// <summary>The seconds of a "wait" or "away": a plain number from 0 to its longest.</summary>
    private static double Seconds(PlayerCommand command)
    {
        var wait = command.Name == "wait";
        var longest = wait ? WaitLimitSeconds : MaxSeconds;
        if (!double.TryParse(command.Argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0 || (seconds > longest && !wait))
        {
            throw new PlayerCommandException(FormattableString.Invariant($"'{command.Name}' needs a number of seconds from 0 to {longest:0}, not {EchoedArgument.Quoted(command.Argument)}"));
        }

        if (seconds > longest)
        {
            throw new PlayerCommandException(FormattableString.Invariant(
                $"'wait' runs the game frame by frame for at most {WaitLimitSeconds:0} s (a day), not {EchoedArgument.Quoted(command.Argument)}: to let more time pass, leave the app with 'away SECONDS', which moves the device clock on at once"));
        }

        return seconds;
    }
}
