namespace Kestova.Config;

/// <summary>
/// The build's own files (its settings and its configuration) are read whole, and only up to a bound far above any
/// real one, so that a huge file is told as unreadable rather than filling memory.
/// </summary>
internal static class BuildFile
{
    /// <summary>The most bytes a build file may hold; the game's own are a few kilobytes.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Why a build file is not read, for its error.</summary>
    public const string TooLarge = "it is larger than 16 MiB";

    /// <summary>
    /// The file's bytes, or null when it holds more than <see cref="MaxBytes"/>: its length is asked of the opened
    /// file before a byte is read, and no more than the bound is read if it grows meanwhile.
    /// </summary>
    public static byte[]? Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxBytes) return null;
        using var bytes = new MemoryStream((int)stream.Length);
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            if (bytes.Length + read > MaxBytes) return null;
            bytes.Write(buffer, 0, read);
        }

        return bytes.ToArray();
    }
}
