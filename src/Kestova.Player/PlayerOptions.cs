using Kestova.Platform.Hosting;

namespace Kestova.Player;

/// <summary>The player's command-line options.</summary>
public sealed record PlayerOptions(string DataDirectory, string? ScriptPath, int? Seed, bool DumpSettings = false, bool DebugMachine = false)
{
    public const string Usage = "usage: Kestova.Player [--data-dir DIR] [--script FILE] [--seed N] [--dump-settings] [--gm]";

    /// <summary>Parses the arguments; null with a message when they are not understood.</summary>
    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        string dataDir = DataFolder.Default;
        string? script = null;
        int? seed = null;
        var dump = false;
        var gm = false;
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--data-dir":
                    dataDir = Next() ?? "";
                    if (dataDir.Length == 0) error = "--data-dir needs a folder";
                    break;
                case "--script":
                    script = Next();
                    if (script == null) error = "--script needs a file";
                    break;
                case "--seed":
                    if (int.TryParse(Next(), out var s)) seed = s;
                    else error = "--seed needs a whole number";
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

            if (error != null) return null;
        }

        return new PlayerOptions(Path.GetFullPath(dataDir), script, seed, dump, gm);
    }
}
