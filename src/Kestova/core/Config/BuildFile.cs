using Kestova.Platform.Engine.Files;

namespace Kestova.Config;

/// <summary>
/// The build's own files (its settings and its configuration) are read whole, and only up to a bound far above any
/// real one, so that a huge file is told as unreadable rather than filling memory. Each is opened once, so that a
/// named pipe cannot hold the open, and judged by what was opened, as an asset is (<see cref="RegularFile"/>).
/// </summary>
internal static class BuildFile
{
    /// <summary>The most bytes a build file may hold; the game's own are a few kilobytes.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Why a build file is not read, for its error.</summary>
    public const string TooLarge = "it is larger than 16 MiB";

    /// <summary>Called with a build file's path just before it is opened, which lets a test change what stands there.</summary>
    internal static Action<string>? BeforeOpen { get; set; }

    /// <summary>
    /// The file's bytes; else why it is not read ("it is a named pipe, not a file", or <see cref="TooLarge"/> when it
    /// holds more than <see cref="MaxBytes"/>), or neither when nothing is there. Its kind and length are asked of
    /// the opened file before a byte is read, and no more than that length is read if it grows meanwhile.
    /// </summary>
    public static FileRead Read(string path)
    {
        BeforeOpen?.Invoke(path);
        try
        {
            var read = RegularFile.Read(path, MaxBytes);
            return read.TooLarge ? FileRead.Refused(TooLarge) with { TooLarge = true } : read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The message names the failure only: the file may hold secrets.
            return FileRead.Refused($"it could not be read ({ex.GetType().Name})");
        }
    }
}
