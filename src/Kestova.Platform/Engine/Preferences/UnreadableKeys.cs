namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The keys under which the text of a value that cannot be used is kept aside: 'KEY.unreadable', then
/// 'KEY.unreadable-2', 'KEY.unreadable-3' … when an earlier one holds another text.
/// </summary>
public static class UnreadableKeys
{
    public const string Suffix = ".unreadable";

    /// <summary>The <paramref name="n"/>th key of <paramref name="key"/>'s kept texts, from 1.</summary>
    public static string Nth(string key, int n) => n == 1 ? key + Suffix : $"{key}{Suffix}-{n}";

    /// <summary>The first of <paramref name="key"/>'s kept-text keys that is not <paramref name="taken"/>.</summary>
    public static string FirstFree(string key, Func<string, bool> taken)
    {
        var n = 1;
        while (taken(Nth(key, n))) n++;
        return Nth(key, n);
    }
}
