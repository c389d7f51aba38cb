using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Tests.Support;

/// <summary>A temporary content root for a test, with files written into it; the old root comes back when disposed.</summary>
public sealed class TempContentRoot : IDisposable
{
    private readonly string _previous = ContentRoot.Path;
    private readonly TempFolder _folder = new();

    public TempContentRoot() => ContentRoot.Path = _folder.Path;

    public string Path => _folder.Path;

    public TempContentRoot With(string relativePath, byte[] bytes)
    {
        var full = System.IO.Path.Combine(_folder.Path, relativePath);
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
