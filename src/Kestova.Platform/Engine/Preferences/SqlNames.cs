namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// Names of tables and columns compared as SQLite compares them: the ASCII letters in either case, every other
/// character as it is. A save whose declaration names its table 'Prefs' or a column 'keY' (one flipped case bit)
/// is read by SQLite under the store's names, so the store finds them there too.
/// </summary>
internal sealed class SqlNames : IEqualityComparer<string>
{
    public static readonly SqlNames Comparer = new();

    private SqlNames()
    {
    }

    public bool Equals(string? x, string? y)
    {
        if (x == null || y == null || x.Length != y.Length) return x == y;
        for (var i = 0; i < x.Length; i++)
        {
            if (Folded(x[i]) != Folded(y[i])) return false;
        }

        return true;
    }

    public int GetHashCode(string name)
    {
        var hash = new HashCode();
        foreach (var c in name) hash.Add(Folded(c));
        return hash.ToHashCode();
    }

    private static char Folded(char c) => char.IsAsciiLetterUpper(c) ? (char)(c | 0x20) : c;
}
