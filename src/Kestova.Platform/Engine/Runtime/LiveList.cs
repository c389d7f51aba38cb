using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.Runtime;

/// <summary>
/// Behaviours in the order they went live, kept as a bare array so that a frame pass indexes it with one check. A
/// behaviour that leaves makes a hole (null) until the next pass compacts the array. Each behaviour keeps its place
/// in the list in its slot of <see cref="SceneBehaviour.ListIndex"/>.
/// </summary>
internal sealed class LiveList
{
    private readonly int _slot;
    private SceneBehaviour?[] _items = new SceneBehaviour?[64];
    private SceneBehaviour?[]? _passItems;
    private int _count;
    private int _holes;

    public LiveList(int slot) => _slot = slot;

    public int Count => _count - _holes;

    public void Add(SceneBehaviour b)
    {
        if (_count == _items.Length)
        {
            // A full list reuses its holes before it grows, unless a pass is reading it.
            if (_holes > 0 && _passItems == null) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }

        b.ListIndex[_slot] = _count;
        _items[_count++] = b;
    }

    public void Remove(SceneBehaviour b)
    {
        var index = b.ListIndex[_slot];
        if (index < 0) return;
        _items[index] = null;
        // A pass under way reads the array it began with, which a growth of the list may have replaced.
        if (_passItems != null && !ReferenceEquals(_passItems, _items) && index < _passItems.Length) _passItems[index] = null;
        _holes++;
        b.ListIndex[_slot] = -1;
    }

    /// <summary>The compacted array and its length, for a pass that ends with <see cref="EndPass"/>.</summary>
    public SceneBehaviour?[] BeginPass(out int count)
    {
        Compact();
        count = _count;
        return _passItems = _items;
    }

    public void EndPass() => _passItems = null;

    /// <summary>A copy of the members, to notify while the notices change the list.</summary>
    public SceneBehaviour?[] ToArray()
    {
        Compact();
        return _items.AsSpan(0, _count).ToArray();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b == null) continue;
            b.ListIndex[_slot] = write;
            _items[write++] = b;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}

/// <summary>A behaviour's place in each of the runtime's live lists, -1 where it is not in it.</summary>
[System.Runtime.CompilerServices.InlineArray(Count)]
internal struct LiveListSlots
{
    /// <summary>Every live behaviour, the behaviours that update, and those that late update.</summary>
    public const int All = 0, Update = 1, LateUpdate = 2, Count = 3;

    private int _element;
}
