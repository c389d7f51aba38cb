using System.Globalization;
using System.Text.RegularExpressions;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Hosting;

namespace Kestova.Player;

/// <summary>The player's command-line options.</summary>
public sealed partial record PlayerOptions(string DataDirectory, string? ScriptPath, int? Seed, bool DumpSettings = false, bool DebugMachine = false)
{
    public const string Usage = "usage: Kestova.Player [--data-dir DIR] [--script FILE] [--seed N] [--clock TIME] [--zone ZONE] [--kill-at-write N] [--dump-settings] [--gm]";

    /// <summary>What the player says of a device time the game cannot count with.</summary>
    public static readonly string ClockRangeError = FormattableString.Invariant(
        $"--clock needs a device time from {ManualDeviceClock.Earliest:yyyy-MM-ddTHH:mm:ssZ} to {ManualDeviceClock.Latest:yyyy-MM-ddTHH:mm:ssZ}: the game counts time in seconds since 1970 and works out dates up to a year ahead");

    /// <summary>Where a stepped clock starts (device time); none runs on the wall clock.</summary>
    public DateTimeOffset? Clock { get; init; }

    /// <summary>The device's time zone; none is the machine's own on the wall clock and UTC on a stepped clock.</summary>
    public TimeZoneInfo? Zone { get; init; }

    /// <summary>The write of the saved state after which the process kills itself; none never.</summary>
    public int? KillAtWrite { get; init; }

    /// <summary>
    /// Parses the arguments; null with a message when they are not understood. Where their bytes are given (<see
    /// cref="CommandLineBytes"/>), a path whose bytes are not UTF-8 is refused: its text names another file.
    /// </summary>
    public static PlayerOptions? Parse(string[] args, out string? error, IReadOnlyList<byte[]>? bytes = null)
    {
        string? dataDir = null;
        string? script = null;
        int? seed = null;
        DateTimeOffset? clock = null;
        TimeZoneInfo? zone = null;
        int? killAt = null;
        var dump = false;
        var gm = false;
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An option's value; none when the next word is an option of its own, which keeps its meaning (a
            // folder that starts with "--" is written "./--name").
            string? option = null;
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                if (!args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                option = args[i + 1];
                return null;
            }

            // The refusal of the value just taken when its bytes are no UTF-8, else null.
            string? Undecoded(string needs, string what) =>
                bytes != null && !System.Text.Unicode.Utf8.IsValid(bytes[i])
                    ? $"{needs} named in UTF-8, and {CommandLineBytes.Shown(bytes[i])} is not: the runtime reads each byte that is not UTF-8 as U+FFFD, which names another {what}"
                    : null;

            // The option's whole number, from the least it takes to the most an int holds; null with the refusal,
            // which tells one past that range by the range, as every number the player takes is told.
            int? Whole(int least, out string? refusal)
            {
                var name = args[i];
                var text = Next();
                var number = WholeNumber.Parse(text, least, int.MaxValue, out var past);
                refusal = number != null ? null : $"{name} needs " + (past ? WholeNumber.PastRange(text!, least, int.MaxValue) : "a whole number");
                return number;
            }

            switch (args[i])
            {
                case "--data-dir":
                    dataDir = Next() ?? "";
                    error = dataDir.Length == 0 ? "--data-dir needs a folder" : Undecoded("--data-dir needs a folder", "folder") ?? DotDotAfterLink.Refusal("--data-dir", dataDir);
                    break;
                case "--script":
                    script = Next();
                    error = script == null ? "--script needs a file" : Undecoded("--script needs a file", "file");
                    break;
                case "--seed":
                    seed = Whole(int.MinValue, out error);
                    break;
                case "--clock":
                    clock = ParseClock(Next(), out error);
                    break;
                case "--zone":
                    zone = FindZone(Next());
                    if (zone == null) error = "--zone needs a time zone the machine knows, such as Europe/Berlin or UTC";
                    break;
                case "--kill-at-write":
                    killAt = Whole(1, out error);
                    break;
                case "--dump-settings":
                    dump = true;
                    break;
                case "--gm":
                    gm = true;
                    break;
                case "--help" or "-h":
                    error = "";
                    break;
                default:
                    error = $"unknown option {EchoedArgument.Quoted(args[i])}";
                    break;
            }

            if (error == null) continue;
            if (option != null) error += $" ({EchoedArgument.Quoted(option)} after it is an option, not its value)";
            return null;
        }

        if (killAt != null && clock == null)
        {
            error = "--kill-at-write needs --clock: a crash test runs on the stepped clock, so that it repeats";
            return null;
        }

        dataDir ??= DataFolder.Default;
        if (dataDir == null)
        {
            error = "the player finds no home folder to keep its data folder in (HOME names none by its whole path): give one with --data-dir";
            return null;
        }

        // A path from the current folder needs that folder, which a shell can still stand in after it was removed.
        var folder = WholePath(dataDir, "--data-dir", "folder", out error);
        if (folder == null || (!string.IsNullOrEmpty(script) && WholePath(script, "--script", "file", out error) == null)) return null;
        return new PlayerOptions(folder, script, seed, dump, gm) { Clock = clock, Zone = zone, KillAtWrite = killAt };
    }

    /// <summary>
    /// The whole path of an option's path; null with the refusal where it starts from a current folder that cannot
    /// be had (removed, say), as then it names nothing: <c>--data-dir game is a path from the current folder, which
    /// was removed: give the folder's whole path, from /</c>.
    /// </summary>
    private static string? WholePath(string path, string option, string what, out string? error)
    {
        error = null;
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var why = ex is FileNotFoundException ? "was removed" : $"cannot be looked up ({ex.Message.TrimEnd('.')})";
            error = $"{option} {path} is a path from the current folder, which {why}: give the {what}'s whole path, from /";
            return null;
        }
    }

    /// <summary>
    /// A device time in the one form the player takes, a date and a time of day with an optional fraction of a second
    /// and an optional offset (<c>2026-03-10T08:00:00Z</c>, <c>2026-03-10T09:00:00.5+01:00</c>; none is UTC), as a
    /// UTC time; null with the refusal for any other text, and the range message for one outside the range, even where
    /// the offset takes it before the year 1 or past the year 9999.
    /// </summary>
    private static DateTimeOffset? ParseClock(string? text, out string? error)
    {
        error = "--clock needs a date and time, such as 2026-03-10T08:00:00Z";
        var form = text == null ? null : ClockForm().Match(text);
        if (form is not { Success: true } ||
            !DateTime.TryParseExact(form.Groups["local"].Value, "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF", CultureInfo.InvariantCulture, DateTimeStyles.None, out var local)) return null;
        var offset = TimeSpan.Zero;
        if (form.Groups["offset"].Value is ['+' or '-', ..] zone)
        {
            var (hours, minutes) = (int.Parse(zone[1..3], CultureInfo.InvariantCulture), int.Parse(zone[4..], CultureInfo.InvariantCulture));
            if (minutes > 59 || hours * 60 + minutes > 14 * 60) return null;
            offset = new TimeSpan(hours, minutes, 0) * (zone[0] == '-' ? -1 : 1);
        }

        // The UTC time in ticks, which an offset may take outside what a date can hold.
        var utc = local.Ticks - offset.Ticks;
        if (utc < DateTime.MinValue.Ticks || utc > DateTime.MaxValue.Ticks || !ManualDeviceClock.InRange(new DateTimeOffset(utc, TimeSpan.Zero)))
        {
            error = ClockRangeError;
            return null;
        }

        error = null;
        return new DateTimeOffset(utc, TimeSpan.Zero);
    }

    [GeneratedRegex(@"^(?<local>[0-9]{4}-[0-9]{2}-[0-9]{2}T[0-9]{2}:[0-9]{2}:[0-9]{2}(\.[0-9]{1,7})?)(?<offset>Z|[+-][0-9]{2}:[0-9]{2})?\z", RegexOptions.CultureInvariant)]
    private static partial Regex ClockForm();

    private static TimeZoneInfo? FindZone(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        // A name that is not a zone's (a folder of the zone database, as Europe) or a zone file that cannot be read is
        // a zone the machine does not know.
        catch (Exception ex) when (ex is TimeZoneNotFoundException or InvalidTimeZoneException or System.Security.SecurityException or UnauthorizedAccessException or IOException)
        {
            return null;
        }
    }
}
