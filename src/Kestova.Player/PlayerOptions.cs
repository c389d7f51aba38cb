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
        string dataDir = DataFolder.Default;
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
                    var s = Next();
                    seed = WholeNumber.Parse(s, int.MinValue, int.MaxValue, out var seedPast);
                    if (seed == null) error = "--seed needs " + (seedPast ? WholeNumber.PastRange(s!, int.MinValue, int.MaxValue) : "a whole number");
                    break;
                case "--clock":
                    clock = ParseClock(Next(), out error);
                    break;
                case "--zone":
                    zone = FindZone(Next());
                    if (zone == null) error = "--zone needs a time zone the machine knows, such as Europe/Berlin or UTC";
                    break;
                case "--kill-at-write":
                    // Digits only: a sign, even "+", is no count of writes; a count past the range is told as such.
                    var k = Next() ?? "";
                    var digits = k.Length > 0 && k.All(char.IsAsciiDigit);
                    killAt = digits ? WholeNumber.Parse(k, 1, int.MaxValue, out _) : null;
                    if (killAt == null) error = "--kill-at-write needs " + (digits && k.TrimStart('0').Length > 0 ? WholeNumber.PastRange(k, 1, int.MaxValue) : "a whole number above 0");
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
                    error = $"unknown option '{args[i]}'";
                    break;
            }

            if (error == null) continue;
            if (option != null) error += $" ('{option}' after it is an option, not its value)";
            return null;
        }

        if (killAt != null && clock == null)
        {
            error = "--kill-at-write needs --clock: a crash test runs on the stepped clock, so that it repeats";
            return null;
        }

        return new PlayerOptions(Path.GetFullPath(dataDir), script, seed, dump, gm) { Clock = clock, Zone = zone, KillAtWrite = killAt };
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
