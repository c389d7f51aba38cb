using System.Globalization;
using Kestova.Player;

namespace Kestova.Tests.Playthrough;

/// <summary>A line that some print must hold: the print of the command above it in the session.</summary>
public sealed record Sight(int Command, string Text, int Line);

/// <summary>
/// A session of the playthrough: a player script whose "#" lines (comments to the player) say how to start it and
/// what it must show and save.
/// <list type="bullet">
/// <item><c>#session fixture=NAME seed=N clock=TIME zone=ZONE gm</c>: the saved game it starts from (fixtures/NAME.json,
/// in the dump's shape, put in as an earlier version's settings file; none is a new player), the seed, the device time
/// and zone of the stepped clock, and whether it runs as a developers' build.</item>
/// <item><c>#see TEXT</c>: a line of the print of the command above holds TEXT.</item>
/// <item><c>#saved KIND KEY = VALUE</c>, <c>#saved KIND KEY ~ TEXT</c>, <c>#saved KIND KEY =~ PATTERN</c>, <c>#saved KEY</c>, <c>#unsaved KEY</c>: what the
/// saved state holds once the session has ended (KIND is int, float or string).</item>
/// <item><c>#stage NAME [after=SECONDS]</c>: where a stage begins, and how long the app stays closed before it: each
/// stage is a run of the player of its own on the same data folder; <c>#done ...</c> is a saved check that says the
/// stage is over (<c>#done unsaved KEY</c>: that a key is gone), for a crash session that replays a stage until it is.</item>
/// </list>
/// </summary>
public sealed class PlaythroughSession
{
    public static readonly DateTimeOffset DefaultClock = new(2026, 3, 10, 8, 0, 0, TimeSpan.Zero);

    private readonly List<string> _commands = new();
    private readonly List<Sight> _sights = new();
    private readonly List<SavedCheck> _saved = new();
    private readonly List<SessionStage> _stages = new();

    private PlaythroughSession(string name) => Name = name;

    /// <summary>Where the sessions live beside the tests.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Playthrough");

    public string Name { get; }

    public string? Fixture { get; private set; }

    public int Seed { get; private set; } = 1;

    public DateTimeOffset Clock { get; private set; } = DefaultClock;

    public string Zone { get; private set; } = "Europe/Berlin";

    public bool DebugBuild { get; private set; }

    /// <summary>The command lines, in order, as the player reads them.</summary>
    public IReadOnlyList<string> Commands => _commands;

    public IReadOnlyList<Sight> Sights => _sights;

    public IReadOnlyList<SavedCheck> Saved => _saved;

    /// <summary>The runs of the player, in order: the stages, or one run of every command.</summary>
    public IReadOnlyList<SessionStage> Stages => _stages;

    /// <summary>The names of the sessions of a kind ("session" or "crash"), for a theory's cases.</summary>
    public static IEnumerable<string> Names(string extension) =>
        Directory.GetFiles(Folder, "*." + extension).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    public static PlaythroughSession Load(string name, string extension = "session")
    {
        var path = Path.Combine(Folder, name + "." + extension);
        var session = new PlaythroughSession(name);
        var lines = File.ReadAllLines(path);
        for (var i = 0; i < lines.Length; i++)
        {
            var where = $"{name}.{extension}:{i + 1}";
            var line = lines[i].Trim();
            if (PlayerCommand.Parse(lines[i], i + 1) != null)
            {
                session._commands.Add(lines[i]);
                continue;
            }

            if (!line.StartsWith('#')) continue;
            var space = line.IndexOf(' ');
            var directive = space < 0 ? line : line[..space];
            var rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();
            switch (directive)
            {
                case "#session":
                    session.ReadHeader(rest, where);
                    break;
                case "#see":
                    if (session._commands.Count == 0) throw new FormatException($"{where}: '#see' follows the command whose print it checks");
                    session._sights.Add(new Sight(session._commands.Count - 1, rest, i + 1));
                    break;
                case "#saved" or "#unsaved":
                    session._saved.Add(SavedCheck.Parse(directive == "#unsaved", rest, where));
                    break;
                case "#stage":
                    session._stages.Add(SessionStage.Parse(rest, session._commands.Count, where));
                    break;
                case "#done":
                    if (session._stages.Count == 0) throw new FormatException($"{where}: '#done' belongs to a '#stage'");
                    var gone = rest.StartsWith("unsaved ", StringComparison.Ordinal);
                    session._stages[^1].Done.Add(SavedCheck.Parse(gone, gone ? rest[8..] : rest, where));
                    break;
            }
        }

        if (session._stages.Count == 0 || session._stages[0].FirstCommand > 0) session._stages.Insert(0, new SessionStage { Name = "start", FirstCommand = 0 });
        for (var i = 0; i < session._stages.Count; i++) session._stages[i].EndCommand = i + 1 < session._stages.Count ? session._stages[i + 1].FirstCommand : session._commands.Count;
        return session;
    }

    /// <summary>Writes the commands of a stage to a script file of its own.</summary>
    public void WriteScript(SessionStage stage, string path) => File.WriteAllLines(path, _commands.Skip(stage.FirstCommand).Take(stage.EndCommand - stage.FirstCommand));

    /// <summary>The player's arguments for a run of this session's script in a data folder.</summary>
    public List<string> Arguments(string dataDirectory, string scriptPath, DateTimeOffset? clock = null)
    {
        var arguments = new List<string>
        {
            "--data-dir", dataDirectory, "--script", scriptPath,
            "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--clock", (clock ?? Clock).ToString("O", CultureInfo.InvariantCulture),
            "--zone", Zone,
        };
        if (DebugBuild) arguments.Add("--gm");
        return arguments;
    }

    /// <summary>Puts the session's fixture, if any, into a new data folder as an earlier version's settings file.</summary>
    public void Prepare(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        if (Fixture != null) File.Copy(Path.Combine(Folder, "fixtures", Fixture + ".json"), Path.Combine(dataDirectory, "settings.json"));
    }

    private void ReadHeader(string text, string where)
    {
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? string.Empty : part[(eq + 1)..];
            switch (key)
            {
                case "fixture":
                    Fixture = value;
                    break;
                case "seed":
                    Seed = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "clock":
                    Clock = DateTimeOffset.Parse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
                    break;
                case "zone":
                    Zone = value;
                    break;
                case "gm":
                    DebugBuild = true;
                    break;
                default:
                    throw new FormatException($"{where}: unknown '#session' setting '{part}'");
            }
        }
    }
}

/// <summary>A stage of a crash session: the commands from <see cref="FirstCommand"/> to the next stage, and when it is over.</summary>
public sealed class SessionStage
{
    public required string Name { get; init; }

    public required int FirstCommand { get; init; }

    /// <summary>The command after the stage's last.</summary>
    public int EndCommand { get; set; }

    /// <summary>Seconds the app stays closed before the stage starts.</summary>
    public double After { get; init; }

    public List<SavedCheck> Done { get; } = new();

    public static SessionStage Parse(string text, int firstCommand, string where)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new FormatException($"{where}: a '#stage' needs a name");
        double after = 0;
        foreach (var part in parts.Skip(1))
        {
            if (part.StartsWith("after=", StringComparison.Ordinal)) after = double.Parse(part[6..], CultureInfo.InvariantCulture);
            else throw new FormatException($"{where}: unknown '#stage' setting '{part}'");
        }

        return new SessionStage { Name = parts[0], FirstCommand = firstCommand, After = after };
    }
}
