using System.Runtime.InteropServices;

namespace Kestova.Player;

/// <summary>The lines of a script the player runs, or why it cannot be read: one that cannot is refused as one that is not there.</summary>
public static class ScriptFile
{
    /// <summary>
    /// The file's lines, read as they come (a pipe given as <c>&lt;(…)</c> too); null with the refusal when it cannot
    /// be read: <c>script not found: FILE</c> where nothing is there (or the name is empty), else with why after it (a link to nothing, a
    /// loop of links, no right to read it, a folder).
    /// </summary>
    public static string[]? Read(string path, out string refusal)
    {
        refusal = "";

        // An empty name (a variable that was not set) names no file.
        if (path.Length == 0)
        {
            refusal = "script not found: ";
            return null;
        }

        try
        {
            return File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            refusal = $"script not found: {path}" + (Why(path, ex) is { } why ? $" ({why})" : "");
            return null;
        }
    }

    private static string? Why(string path, Exception ex) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => new FileInfo(path).LinkTarget != null ? "it is a link to nothing" : null,
        UnauthorizedAccessException => Directory.Exists(path) ? "it is a folder, not a file" : "Permission denied",

        // The runtime's other errors of a file carry the system's error number.
        _ when OperatingSystem.IsLinux() && ex.HResult is > 0 and < 4096 => Marshal.GetPInvokeErrorMessage(ex.HResult),
        _ => ex.Message.TrimEnd('.'),
    };
}
