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

/// <summary>The calls a stand-in received, in order; safe to add to from any thread.</summary>
public sealed class SdkCallLog
{
    private readonly List<SdkCall> _calls = new();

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
        lock (_calls) _calls.Add(new SdkCall(operation, arguments));
    }

    /// <summary>The calls of one operation.</summary>
    public IReadOnlyList<SdkCall> Of(string operation) => Calls.Where(c => c.Operation == operation).ToArray();

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }
}
