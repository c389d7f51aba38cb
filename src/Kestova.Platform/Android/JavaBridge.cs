using Kestova.Platform.Dispatch;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Android;

/// <summary>
/// The stand-in of the bridge to the app's Java side. Calls of a Java class's static methods, and the making of Java
/// objects, are recorded and answered by fakes registered per class and method; a class, method or static field with
/// no fake throws a <see cref="JavaBridgeException"/>, as reaching a missing Java class would. The Java side calls back
/// into the game through proxies (<see cref="CallProxy"/>): from any thread, delivered on the main thread at the
/// dispatcher's next drain. The engine's player class (<see cref="AndroidPlayer"/>) is always there, with its activity.
/// </summary>
public sealed class JavaBridge
{
    private readonly Dictionary<string, Dictionary<string, Func<object?[], object?>>> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Class, string Field), object?> _staticFields = new();
    private readonly List<JavaCall> _calls = new();
    private readonly List<JavaCall> _proxyCalls = new();
    private readonly object _gate = new();
    private readonly MainThreadDispatcher _dispatcher;

    private JavaBridge(EngineRuntime runtime)
    {
        _dispatcher = MainThreadDispatcher.Of(runtime);
        CurrentActivity = JavaObject.Existing(AndroidPlayer.ClassName);
        RegisterStaticField(AndroidPlayer.ClassName, AndroidPlayer.CurrentActivityField, CurrentActivity);
    }

    /// <summary>The bridge of the running runtime; look it up on the main thread.</summary>
    public static JavaBridge Current => Of(EngineRuntime.Current);

    /// <summary>The activity the app runs in, as the engine's player class hands it out.</summary>
    public JavaObject CurrentActivity { get; }

    /// <summary>Every call of a static method and every object made, in order; an object's making is the method "&lt;init&gt;".</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (_gate) return _calls.ToArray();
        }
    }

    /// <summary>Every call the Java side made into a proxy, in order, named by the proxy's interface.</summary>
    public IReadOnlyList<JavaCall> ProxyCalls
    {
        get
        {
            lock (_gate) return _proxyCalls.ToArray();
        }
    }

    public static JavaBridge Of(EngineRuntime runtime) => RuntimeServices.GetOrCreate(runtime, static rt => new JavaBridge(rt));

    /// <summary>Makes a class known, with no methods yet: its objects can be made.</summary>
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

    /// <summary>Gives a class a static field with <paramref name="value"/>.</summary>
    public void RegisterStaticField(string className, string fieldName, object? value)
    {
        RegisterClass(className);
        lock (_gate) _staticFields[(className, fieldName)] = value;
    }

    public bool HasClass(string className)
    {
        lock (_gate) return _classes.ContainsKey(className);
    }

    public void ClearCalls()
    {
        lock (_gate)
        {
            _calls.Clear();
            _proxyCalls.Clear();
        }
    }

    /// <summary>
    /// The Java side calls <paramref name="methodName"/> of the interface that <paramref name="proxy"/> implements. Safe
    /// from any thread, as the Java side calls from threads of its own; the proxy's method runs on the main thread at
    /// the dispatcher's next drain. A method the proxy lacks, or arguments it cannot take, throw here, at the caller.
    /// </summary>
    public void CallProxy(JavaProxy proxy, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        var invoke = proxy.Bind(methodName, args);
        lock (_gate) _proxyCalls.Add(new JavaCall(proxy.InterfaceName, methodName, args));
        _dispatcher.Enqueue(invoke);
    }

    internal object? Invoke(string className, string methodName, object?[] args)
    {
        Func<object?[], object?>? fake;
        lock (_gate)
        {
            _calls.Add(new JavaCall(className, methodName, args));
            if (!_classes.TryGetValue(className, out var methods)) throw ClassNotFound(className);
            if (!methods.TryGetValue(methodName, out fake)) throw new JavaBridgeException($"Java class '{className}' has no static method '{methodName}'.");
        }

        return fake(args);
    }

    internal void Construct(string className, object?[] args)
    {
        lock (_gate)
        {
            _calls.Add(new JavaCall(className, JavaCall.ConstructorName, args));
            if (!_classes.ContainsKey(className)) throw ClassNotFound(className);
        }
    }

    internal object? GetStatic(string className, string fieldName)
    {
        lock (_gate)
        {
            if (!_classes.ContainsKey(className)) throw ClassNotFound(className);
            return _staticFields.TryGetValue((className, fieldName), out var value)
                ? value
                : throw new JavaBridgeException($"Java class '{className}' has no static field '{fieldName}'.");
        }
    }

    internal static JavaBridgeException ClassNotFound(string className) => new($"Java class '{className}' was not found.");
}

/// <summary>One recorded call: of a Java static method, of a constructor ("&lt;init&gt;"), or of a proxy by the Java side.</summary>
public sealed record JavaCall(string ClassName, string MethodName, object?[] Args)
{
    /// <summary>The method name under which the making of an object is recorded.</summary>
    public const string ConstructorName = "<init>";
}

/// <summary>A Java class, method or field that the bridge does not know, or a proxy call the proxy cannot take.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message)
    {
    }
}
