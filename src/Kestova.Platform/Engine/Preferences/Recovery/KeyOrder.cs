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
    /// Each key that stands in no longest run of a read's keys in order: the order alone shows it to be out of place.
    /// Where it cannot tell which of two keys is (a key read greater than its next one: either may be the damaged
    /// one), each stands in some longest run and neither is given; two or more damaged neighbours all are.
    /// </summary>
    public HashSet<string> Outliers()
    {
        var outliers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (keys, descending) in _reads)
        {
            var ascending = descending ? Enumerable.Reverse(keys).ToList() : keys;
            var ending = RunsEnding(ascending, CompareCodePoints);
            var starting = RunsEnding(Enumerable.Reverse(ascending).ToList(), (a, b) => CompareCodePoints(b, a));
            var longest = ending.DefaultIfEmpty(0).Max();
            for (var i = 0; i < ascending.Count; i++)
            {
                if (ending[i] + starting[ascending.Count - 1 - i] - 1 < longest) outliers.Add(ascending[i]);
            }
        }

        return outliers;
    }

    // The length of the longest run in order that ends at each key, found as the least last key of a run of each length.
    private static int[] RunsEnding(List<string> keys, Comparison<string> compare)
    {
        var lengths = new int[keys.Count];
        var leastLast = new List<string>();
        for (var i = 0; i < keys.Count; i++)
        {
            var (low, high) = (0, leastLast.Count);
            while (low < high)
            {
                var middle = (low + high) / 2;
                if (compare(leastLast[middle], keys[i]) < 0) low = middle + 1;
                else high = middle;
            }

            if (low == leastLast.Count) leastLast.Add(keys[i]);
            else leastLast[low] = keys[i];
            lengths[i] = low + 1;
        }

        return lengths;
    }

    private List<string> Add(bool descending)
    {
        var keys = new List<string>();
        _reads.Add((keys, descending));
        return keys;
    }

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
