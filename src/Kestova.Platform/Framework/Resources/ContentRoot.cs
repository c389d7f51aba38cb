namespace Kestova.Platform.Framework.Resources;

/// <summary>The folder of the authored content that ships beside the game; no loader reads outside it.</summary>
public static class ContentRoot
{
    private static string _path = System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    public static string Path
    {
        get => _path;
        set => _path = System.IO.Path.GetFullPath(value);
    }

    /// <summary>The full path of a file below the content root, or null when the relative path leaves it.</summary>
    public static string? Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || System.IO.Path.IsPathRooted(relativePath)) return null;
        var root = System.IO.Path.GetFullPath(_path);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relativePath));
        var rootWithSeparator = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
