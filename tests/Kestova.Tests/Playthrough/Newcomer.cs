using System.Globalization;
using System.Text.RegularExpressions;
using Kestova.Player;

namespace Kestova.Tests.Playthrough;

/// <summary>A hole of a tutorial overlay as the print showed it: what it points at and the centre to tap.</summary>
public sealed record MetHole(string Anchor, int X, int Y)
{
    public bool IsOnScreen => X is >= 0 and <= 1080 && Y is >= 0 and <= 1920;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Anchor} at {X},{Y}");
}

/// <summary>
/// A newcomer at the player who goes through the tutorial by what each print shows and nothing else: a hole is
/// tapped at its centre, as a finger would (never by its path), a popup's control by its caption or path, the
/// suitcase's items dragged in where the print says; when nothing on the screen asks for a touch, a moment passes.
/// The tutorial is over when the pet has set off on its trip.
/// </summary>
public sealed partial class Newcomer
{
    public const string PetName = "Biscuit";
    public const string PlayerName = "Sam";

    // Commands a run may take before it counts as stuck: the whole tutorial takes about a hundred.
    private const int MostCommands = 1500;

    private readonly PlayerSession _session;
    private readonly StringWriter _output;
    private readonly List<string> _commands = new();

    public Newcomer(PlayerSession session, StringWriter output)
    {
        _session = session;
        _output = output;
    }

    /// <summary>Every hole met, in order.</summary>
    public List<MetHole> Holes { get; } = new();

    /// <summary>The commands given, for a failure message.</summary>
    public IReadOnlyList<string> Commands => _commands;

    /// <summary>Plays from the screen as it is now until the pet travels; false when it got stuck on the way.</summary>
    public bool PlayToTheTrip(out string lastPrint)
    {
        lastPrint = Do("screen");
        while (_commands.Count < MostCommands)
        {
            if (Travelling().IsMatch(lastPrint)) return true;
            lastPrint = Do(NextCommand(lastPrint));
        }

        return false;
    }

    /// <summary>Runs one command and gives what it printed.</summary>
    public string Do(string line)
    {
        _commands.Add(line);
        var start = _output.GetStringBuilder().Length;
        _session.Execute(PlayerCommand.Parse(line, _commands.Count)!);
        return _output.GetStringBuilder().ToString(start, _output.GetStringBuilder().Length - start);
    }

    // What a newcomer does next, seeing this print.
    private string NextCommand(string print)
    {
        if (Hole().Match(print) is { Success: true } hole)
        {
            var met = new MetHole(hole.Groups[1].Value, Int(hole.Groups[2]), Int(hole.Groups[3]));
            Holes.Add(met);
            return string.Create(CultureInfo.InvariantCulture, $"tap {met.X},{met.Y}");
        }

        // An overlay that is fading in or out, or whose hole is still to come, takes no touch yet.
        if (print.Contains("guide overlay:", StringComparison.Ordinal)) return "wait 0.1";

        foreach (var caption in new[] { "Parcel", "Open the parcel", "Say hello" })
        {
            if (print.Contains($"button [{caption}]", StringComparison.Ordinal)) return "tap " + caption;
        }

        if (NameInput().Match(print) is { Success: true } field)
        {
            var (shown, state, path) = (field.Groups[1].Value, field.Groups[2].Value, field.Groups[3].Value);
            var wanted = path.StartsWith("RenamePopup", StringComparison.Ordinal) ? PetName : PlayerName;
            if (shown == wanted) return "tap " + (path.StartsWith("RenamePopup", StringComparison.Ordinal) ? "OK" : "FaceToFaceChatView/NameArea/SetNameBtn");
            if (!state.Contains("focused", StringComparison.Ordinal)) return "tap " + path;
            // Rubs out what the field shows (a name it offers; a placeholder leaves nothing to rub out), then types.
            return "type " + string.Concat(Enumerable.Repeat("\\b", shown.Length)) + wanted;
        }

        if (print.Contains("  FaceToFaceChatView/BackBtn", StringComparison.Ordinal)) return "tap FaceToFaceChatView/BackBtn";

        if (FreeCell().Match(print) is { Success: true } cell)
        {
            return cell.Groups[2].Value == "ticket_bus" ? $"drag {cell.Groups[1].Value} 350,1300" : $"drag {cell.Groups[1].Value} 700,1200";
        }

        return "wait 0.1";
    }

    private static int Int(Group group) => int.Parse(group.Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"hole over (\S+) at \([^)]*\)-\([^)]*\), centre (-?\d+),(-?\d+)(?:, mirrored)?: tap inside it to go on")]
    private static partial Regex Hole();

    [GeneratedRegex(@"input ""([^""]*)""(?: \(([^)]*)\))?  ((?:RenamePopup/Panel|FaceToFaceChatView/NameArea)/NameInput)")]
    private static partial Regex NameInput();

    [GeneratedRegex(@"\w+ ""[^""]*"": [1-9]\d* free, at \d+,\d+  (PersonalPropsPopup/AllList/AllContent/(ticket_bus|food_apple))")]
    private static partial Regex FreeCell();

    [GeneratedRegex(@"^pet \S+: Traveling", RegexOptions.Multiline)]
    private static partial Regex Travelling();
}
