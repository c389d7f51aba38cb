using System.Collections;
using System.Globalization;

namespace Kestova.Platform.Sdk;

/// <summary>One call a stand-in received: the operation and its arguments as given.</summary>
public sealed record SdkCall(string Operation, IReadOnlyList<object?> Arguments)
{
    /// <summary>"Operation(arg, arg)" with texts as given, numbers in the invariant culture and tables as {key=value}.</summary>
    public override string ToString() => $"{Operation}({string.Join(", ", Arguments.Select(Format))})";

    private static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        IDictionary table => "{" + string.Join(", ", table.Keys.Cast<object>().Select(k => $"{Format(k)}={Format(table[k])}")) + "}",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Format)) + "]",
        _ => value.ToString() ?? "",
    };
}

/// <summary>
/// The last calls a stand-in received, in order; safe to add to from any thread. It keeps at most <see
/// cref="Capacity"/> calls, the oldest going first: a stand-in the game asks every frame (whether an ad is
/// ready, while an offer is open) would otherwise grow without bound.
/// </summary>
public sealed class SdkCallLog
{
    /// <summary>How many calls a log keeps unless it is made with another number: far more than a test looks back on.</summary>
    public const int DefaultCapacity = 4096;

    private readonly Queue<SdkCall> _calls = new();

    public SdkCallLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public IReadOnlyList<SdkCall> Calls
    {
        get
        {
            lock (_calls) return _calls.ToArray();
        }
    }

    /// <summary>The calls as "Operation(arg, arg)" texts, for compact assertions.</summary>
    public IReadOnlyList<string> Texts => Calls.Select(c => c.ToString()).ToArray();

    public void Add(string operation, params object?[] arguments)
    {
        lock (_calls)
        {
            if (_calls.Count == Capacity) _calls.Dequeue();
            _calls.Enqueue(new SdkCall(operation, arguments));
        }
    }

    /// <summary>The calls of one operation.</summary>
    public IReadOnlyList<SdkCall> Of(string operation) => Calls.Where(c => c.Operation == operation).ToArray();

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }
}
