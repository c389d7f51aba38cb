using Kestova.Config;
using Kestova.Platform.Tests.Support;

namespace Kestova.Tests.Support;

/// <summary>
/// While it lives, the build file at the path is swapped for a named pipe the moment the game comes to open it,
/// after any look it took at the file: the swap a racing script makes.
/// </summary>
internal sealed class PipeAtOpen : IDisposable
{
    public const string Oddity = "a file swapped for a named pipe as it is opened";

    public PipeAtOpen(string path)
    {
        File.WriteAllText(path, "{}");
        BuildFile.BeforeOpen = opened =>
        {
            if (Made || opened != path) return;
            Made = true;
            File.Delete(path);
            OddFiles.NamedPipe(path);
        };
    }

    public bool Made { get; private set; }

    /// <summary>The swap for the oddity, or null for any other.</summary>
    public static PipeAtOpen? For(string oddity, string path) => oddity == Oddity ? new PipeAtOpen(path) : null;

    public void Dispose() => BuildFile.BeforeOpen = null;
}
