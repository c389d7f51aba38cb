namespace Kestova.Platform.Android;

/// <summary>A Java class, or an object of one, whose static methods and fields are reached through the running runtime's bridge.</summary>
public abstract class JavaReference
{
    private protected JavaReference(string className) => ClassName = className;

    public string ClassName { get; }

    public void InvokeStatic(string methodName, params object?[] args) => JavaBridge.Current.Invoke(ClassName, methodName, args);

    public T? InvokeStatic<T>(string methodName, params object?[] args) => (T?)JavaBridge.Current.Invoke(ClassName, methodName, args);

    public T? GetStatic<T>(string fieldName) => (T?)JavaBridge.Current.GetStatic(ClassName, fieldName);
}

/// <summary>A Java class looked up by name.</summary>
public sealed class JavaClassRef : JavaReference
{
    /// <summary>Looks the class up; throws a <see cref="JavaBridgeException"/> when the app has no such class.</summary>
    public JavaClassRef(string className)
        : base(className)
    {
        if (!JavaBridge.Current.HasClass(className)) throw JavaBridge.ClassNotFound(className);
    }
}

/// <summary>An object of a Java class.</summary>
public sealed class JavaObject : JavaReference
{
    /// <summary>Makes an object of the class with the constructor's arguments; throws a <see cref="JavaBridgeException"/> when the app has no such class.</summary>
    public JavaObject(string className, params object?[] args)
        : base(className) => JavaBridge.Current.Construct(className, args);

    private JavaObject(string className, bool _)
        : base(className)
    {
    }

    public override string ToString() => $"{ClassName} object";

    /// <summary>An object the Java side already holds, such as the player's activity.</summary>
    internal static JavaObject Existing(string className) => new(className, false);
}
