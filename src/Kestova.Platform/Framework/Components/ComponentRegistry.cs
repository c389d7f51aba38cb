/*
 * Components add themselves here on waking and leave on destruction; the static lookups ask the
 * current runtime's registry, which searches its list in registration order.
 */
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Framework.Components;

/// <summary>The components of one runtime, found by type.</summary>
public sealed class ComponentRegistry
{
    private readonly List<FrameworkComponent> _components = new();

    /// <summary>The registered component of the runtime that is running, or none.</summary>
    public static T? Get<T>() where T : FrameworkComponent => EngineRuntime.Current.GetService<ComponentRegistry>().Find<T>();

    public static FrameworkComponent? Get(Type type) => EngineRuntime.Current.GetService<ComponentRegistry>().Find(type);

    public T? Find<T>() where T : FrameworkComponent => (T?)Find(typeof(T));

    public FrameworkComponent? Find(Type type)
    {
        // An exact match wins over order: if B, derived from A, was registered before A, a search
        // for A still returns A.
        foreach (var c in _components)
        {
            if (c.GetType() == type) return c;
        }

        // Otherwise a base class or interface yields the earliest registered component that fits
        // it.
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c)) return c;
        }

        return null;
    }

    internal void Register(FrameworkComponent component)
    {
        // Only the same concrete type counts as a duplicate; a class and its subclass can both
        // register.
        if (_components.Any(c => c.GetType() == component.GetType()))
        {
            EngineLog.Error($"A component of type {component.GetType().Name} is already registered; the second one is ignored.");
            return;
        }

        _components.Add(component);
    }

    internal void Unregister(FrameworkComponent component) => _components.Remove(component);
}
