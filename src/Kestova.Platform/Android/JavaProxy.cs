using System.Reflection;

namespace Kestova.Platform.Android;

/// <summary>
/// A game object that implements a Java interface: when the Java side calls a method of the interface, the public
/// method of the same name runs, with the Java side's arguments (booleans, numbers, texts). A method whose only
/// parameter is a <c>params object?[]</c> takes any arguments.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName) => InterfaceName = interfaceName;

    /// <summary>The Java interface the proxy implements.</summary>
    public string InterfaceName { get; }

    public override string ToString() => $"proxy of {InterfaceName}";

    /// <summary>The call of the proxy's method for the Java side's call; throws when no method takes it.</summary>
    internal Action Bind(string methodName, object?[] args)
    {
        foreach (var method in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != methodName) continue;
            var parameters = method.GetParameters();
            if (parameters.Length == 1 && parameters[0].ParameterType == typeof(object[]) && parameters[0].IsDefined(typeof(ParamArrayAttribute)))
            {
                return () => method.Invoke(this, BindingFlags.DoNotWrapExceptions, null, new object?[] { args }, null);
            }

            if (parameters.Length == args.Length && parameters.Select((p, i) => Accepts(p.ParameterType, args[i])).All(ok => ok))
            {
                return () => method.Invoke(this, BindingFlags.DoNotWrapExceptions, null, args, null);
            }
        }

        var shapes = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
        throw new JavaBridgeException($"The proxy of '{InterfaceName}' has no method '{methodName}' taking ({shapes}).");
    }

    private static bool Accepts(Type type, object? arg) =>
        arg == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(arg);
}
