using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Objects;

/// <summary>A part attached to a scene object. Transforms, cameras and behaviours are components.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component is attached and not destroyed: the engine's "is this still alive" test.</summary>
    public bool IsAlive => _sceneObject != null && !IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Alive test that treats a missing or destroyed component as none.</summary>
    public static bool IsLive(Component? component) => component is { IsAlive: true };

    /// <summary>Alive and part of the runtime that is running: a component left over from an earlier runtime is not.</summary>
    public static bool IsLiveInCurrentRun(Component? component) =>
        component is { IsAlive: true } && EngineRuntime.HasCurrent && ReferenceEquals(component.SceneObject.Runtime, EngineRuntime.Current);
}
