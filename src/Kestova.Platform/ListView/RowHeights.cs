namespace Kestova.Platform.ListView;

/// <summary>
/// The heights of a list's rows in a binary indexed tree, so that the top of a row, the total and the row at a
/// given offset are found in logarithmic time however long the list is. A row not measured yet counts with the
/// estimate it was given. Growing the list keeps the heights already known.
/// </summary>
internal sealed class RowHeights
{
    private float[] _tree = new float[1];
    private float[] _heights = Array.Empty<float>();

    public int Count { get; private set; }

    public float Total { get; private set; }

    public float this[int index] => _heights[index];

    /// <summary>Sets the row count; new rows take <paramref name="estimate"/>, and <paramref name="keep"/> false forgets every known height.</summary>
    public void Resize(int count, float estimate, bool keep)
    {
        var kept = keep ? Math.Min(count, Count) : 0;
        if (_heights.Length < count)
        {
            var grown = new float[Math.Max(count, _heights.Length * 2)];
            Array.Copy(_heights, grown, kept);
            _heights = grown;
        }

        for (var i = kept; i < count; i++) _heights[i] = estimate;
        Count = count;
        Rebuild();
    }

    /// <summary>Sets one row's height; true when it changed.</summary>
    public bool Set(int index, float height)
    {
        var delta = height - _heights[index];
        if (delta == 0f) return false;
        _heights[index] = height;
        Total += delta;
        for (var i = index + 1; i <= Count; i += i & -i) _tree[i] += delta;
        return true;
    }

    /// <summary>The sum of the heights of the rows before <paramref name="index"/>.</summary>
    public float Before(int index)
    {
        var sum = 0f;
        for (var i = index; i > 0; i -= i & -i) sum += _tree[i];
        return sum;
    }

    /// <summary>The row that covers <paramref name="offset"/> from the top: 0 above the list, the last row below it.</summary>
    public int IndexAt(float offset)
    {
        if (Count == 0) return 0;
        var index = 0;
        var rest = offset;
        for (var step = HighestBit(Count); step > 0; step >>= 1)
        {
            var next = index + step;
            if (next <= Count && _tree[next] <= rest)
            {
                index = next;
                rest -= _tree[next];
            }
        }

        return Math.Min(index, Count - 1);
    }

    // Lays the tree anew over the heights, in linear time.
    private void Rebuild()
    {
        if (_tree.Length < Count + 1) _tree = new float[Math.Max(Count + 1, _tree.Length * 2)];
        Array.Clear(_tree, 0, Count + 1);
        var total = 0f;
        for (var i = 1; i <= Count; i++)
        {
            _tree[i] += _heights[i - 1];
            total += _heights[i - 1];
            var parent = i + (i & -i);
            if (parent <= Count) _tree[parent] += _tree[i];
        }

        Total = total;
    }

    private static int HighestBit(int value)
    {
        var bit = 1;
        while (bit <= value >> 1) bit <<= 1;
        return bit;
    }
}
