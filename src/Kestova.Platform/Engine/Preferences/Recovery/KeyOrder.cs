namespace Kestova.Platform.Engine.Preferences.Recovery;

/// <summary>
/// The keys that reads of the settings table in key order met, each read's keys in the order it gave them, and
/// those among them that stand out of that order. SQLite orders text keys by their UTF-8 bytes, which is the order
/// of their code points; a damaged page can give a key out of it, where SQLite's own search by that key goes past it.
/// </summary>
internal sealed class KeyOrder
{
    private readonly List<(List<string> Keys, bool Descending)> _reads = [];

    /// <summary>A new read, its keys given from the least up.</summary>
    public List<string> Up() => Add(descending: false);

    /// <summary>A new read, its keys given from the greatest down.</summary>
    public List<string> Down() => Add(descending: true);

    /// <summary>
    /// Each key that does not stand between the keys read before and after it, where those two are in order: the one
    /// key of three that breaks their order. The first and last keys of a read stand beside the read's ends.
    /// </summary>
    public HashSet<string> Outliers()
    {
        var outliers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (keys, descending) in _reads)
        {
            var ascending = descending ? Enumerable.Reverse(keys).ToList() : keys;
            for (var i = 0; i < ascending.Count; i++)
            {
                var before = i > 0 ? ascending[i - 1] : null;
                var after = i + 1 < ascending.Count ? ascending[i + 1] : null;
                if (!(Before(before, ascending[i]) && Before(ascending[i], after)) && Before(before, after)) outliers.Add(ascending[i]);
            }
        }

        return outliers;
    }

    private List<string> Add(bool descending)
    {
        var keys = new List<string>();
        _reads.Add((keys, descending));
        return keys;
    }

    // Whether one key comes before the other in SQLite's order; null stands for the read's end on its side.
    private static bool Before(string? less, string? more) => less == null || more == null || CompareCodePoints(less, more) < 0;

    private static int CompareCodePoints(string a, string b)
    {
        var (left, right) = (a.EnumerateRunes(), b.EnumerateRunes());
        while (true)
        {
            var (hasLeft, hasRight) = (left.MoveNext(), right.MoveNext());
            if (!hasLeft || !hasRight) return hasLeft.CompareTo(hasRight);
            if (left.Current.Value != right.Current.Value) return left.Current.Value.CompareTo(right.Current.Value);
        }
    }
}
