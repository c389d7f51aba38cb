namespace Kestova.Platform.Engine.Files;

/// <summary>
/// A seam for tests, and only for them: within a scope, and in what the scope's code starts, the folders are reached
/// by name even where the system has folder handles, the settings store's copies call a hook with each path just
/// before they act on it, and the store calls another with each of the data folder's files just before it opens one,
/// which lets a test change what stands there.
/// </summary>
internal static class FileSeam
{
    private static readonly AsyncLocal<Scope?> Current = new();

    internal static bool ByNameOnly => Current.Value?.ByName == true;

    /// <summary>Starts a scope; it ends when disposed.</summary>
    internal static IDisposable Begin(bool byNameOnly = false, Action<string>? beforeEachCopyAct = null, string? temporaryFolder = null, Action<string>? beforeEachOpen = null)
    {
        var scope = new Scope(Current.Value, byNameOnly, beforeEachCopyAct, temporaryFolder, beforeEachOpen);
        Current.Value = scope;
        return scope;
    }

    /// <summary>The folder the store's copies are made in.</summary>
    internal static string TemporaryFolder => Current.Value?.Temporary ?? System.IO.Path.GetTempPath();

    internal static void BeforeCopyAct(string path) => Current.Value?.BeforeCopyAct?.Invoke(path);

    internal static void BeforeOpen(string path) => Current.Value?.BeforeOpen?.Invoke(path);

    private sealed record Scope(Scope? Outer, bool ByName, Action<string>? BeforeCopyAct, string? Temporary, Action<string>? BeforeOpen) : IDisposable
    {
        public void Dispose() => Current.Value = Outer;
    }
}
