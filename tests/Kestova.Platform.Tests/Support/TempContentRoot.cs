using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Tests.Support;

/// <summary>
/// A temporary content root for a test, with files written into it; the old root comes back when disposed. The root
/// is a folder of its own temporary folder, so that a test has a place beside the root to write to, which goes with it.
/// </summary>
public sealed class TempContentRoot : IDisposable
{
    private readonly string _previous = ContentRoot.Path;
    private readonly TempFolder _folder = new();

    public TempContentRoot()
    {
        Path = System.IO.Path.Combine(_folder.Path, "content");
        Directory.CreateDirectory(Path);
        ContentRoot.Path = Path;
    }

    public string Path { get; }

    /// <summary>The folder that holds the root: outside the content, removed with it.</summary>
    public string Beside => _folder.Path;

    public TempContentRoot With(string relativePath, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public TempContentRoot With(string relativePath, string text) => With(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        ContentRoot.Path = _previous;
        _folder.Dispose();
    }
}
