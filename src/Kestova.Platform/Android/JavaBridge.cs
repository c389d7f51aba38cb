using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Android;

/// <summary>
/// The stand-in of the bridge to the app's Java side: calls to a Java class's static methods by name are
/// recorded and answered by fakes registered per class and method. A class or method with no fake throws a
/// <see cref="JavaBridgeException"/>, as calling a missing Java class would.
/// </summary>
public sealed class JavaBridge
{
    private readonly Dictionary<string, Dictionary<string, Func<object?[], object?>>> _classes = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _calls = new();
    private readonly object _gate = new();

    /// <summary>The bridge of the running runtime.</summary>
    public static JavaBridge Current => EngineRuntime.Current.GetService<JavaBridge>();

    /// <summary>Every call made, in order.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (_gate) return _calls.ToArray();
        }
    }

    /// <summary>Makes a class known, with no methods yet.</summary>
    public void RegisterClass(string className)
    {
        lock (_gate)
        {
            if (!_classes.ContainsKey(className)) _classes[className] = new Dictionary<string, Func<object?[], object?>>(StringComparer.Ordinal);
        }
    }

    /// <summary>Answers calls of a static method with <paramref name="fake"/> (its result is the method's return value).</summary>
    public void Register(string className, string methodName, Func<object?[], object?> fake)
    {
        RegisterClass(className);
        lock (_gate) _classes[className][methodName] = fake;
    }

    public bool HasClass(string className)
    {
        lock (_gate) return _classes.ContainsKey(className);
    }

    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    internal object? Invoke(string className, string methodName, object?[] args)
    {
        Func<object?[], object?>? fake;
        lock (_gate)
        {
            _calls.Add(new JavaCall(className, methodName, args));
            if (!_classes.TryGetValue(className, out var methods)) throw new JavaBridgeException($"Java class '{className}' was not found.");
            if (!methods.TryGetValue(methodName, out fake)) throw new JavaBridgeException($"Java class '{className}' has no static method '{methodName}'.");
        }

        return fake(args);
    }
}

/// <summary>A Java class looked up by name; its static methods are called through the running runtime's bridge.</summary>
public sealed class JavaClassRef
{
    /// <summary>Looks the class up; throws a <see cref="JavaBridgeException"/> when the app has no such class.</summary>
    public JavaClassRef(string className)
    {
        ClassName = className;
        if (!JavaBridge.Current.HasClass(className)) throw new JavaBridgeException($"Java class '{className}' was not found.");
    }

    public string ClassName { get; }

    public void InvokeStatic(string methodName, params object?[] args) => JavaBridge.Current.Invoke(ClassName, methodName, args);

    public T? InvokeStatic<T>(string methodName, params object?[] args) => (T?)JavaBridge.Current.Invoke(ClassName, methodName, args);
}

/// <summary>One recorded call of a Java static method.</summary>
public sealed record JavaCall(string ClassName, string MethodName, object?[] Args);

/// <summary>A Java class or method that the bridge does not know.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message)
    {
    }
}
