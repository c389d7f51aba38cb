using System.Buffers;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Objects;

/// <summary>
/// An object of a scene: a name, tag, layer, an active flag, a transform in the object tree and its components.
/// A new object belongs to the runtime's active scene unless it is put under a parent.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private readonly EngineRuntime _runtime;
    private bool _activeSelf = true;

    public SceneObject(string name = "Object", Scene? scene = null)
        : this(name, new Transform(), scene)
    {
    }

    /// <summary>Creates an object whose transform is of a special kind (rectangles of the UI layer).</summary>
    internal SceneObject(string name, Transform transform, Scene? scene)
    {
        _runtime = EngineRuntime.Current;
        Name = name;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        Scene = scene ?? _runtime.ActiveScene;
        Scene.AddRoot(this);
        ActiveInHierarchy = true;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null once destroyed.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Waiting in the runtime's list of objects to wake when the current wake scope ends.</summary>
    internal bool WakeDeferred { get; set; }

    internal EngineRuntime Runtime => _runtime;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        _components.Add(component);
        _runtime.BumpHierarchy();
        if (component is SceneBehaviour behaviour) _runtime.OnBehaviourAdded(behaviour);
        return component;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }

        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }

        return null;
    }

    /// <summary>Fills <paramref name="results"/> with the components of this object and its descendants, in tree order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }

        return null;
    }

    /// <summary>Moves a root object, with its subtree, into the boot scene, which is never unloaded: it lives for the run.</summary>
    public void KeepForRun()
    {
        if (IsDestroyed) return;
        if (Transform.Parent != null) throw new InvalidOperationException($"Only a root object can be kept for the run; '{Name}' has a parent.");
        var boot = _runtime.BootScene;
        if (ReferenceEquals(Scene, boot)) return;
        Scene?.RemoveRoot(this);
        SetSceneRecursive(boot);
        boot.AddRoot(this);
        _runtime.BumpHierarchy();
    }

    /// <summary>Destroys the object and its descendants at once: disable, then destroy notices.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target == null || target.IsDestroyed) return;
        target._runtime.DestroyObject(target);
    }

    /// <summary>Destroys one component; destroying a transform destroys its object.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform t)
        {
            Destroy(t.SceneObject);
            return;
        }

        component.SceneObject._runtime.DestroyComponent(component);
    }

    /// <summary>Builds a fresh copy of an object template, optionally under a parent.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        EngineRuntime.Current.Instantiate(template, parent);

    /// <summary>The first active object with this name in any loaded scene.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current.FindObject(o => o.Name == name);

    public static SceneObject? FindWithTag(string tag) => EngineRuntime.Current.FindObject(o => o.CompareTag(tag));

    public static List<SceneObject> FindAllWithTag(string tag) => EngineRuntime.Current.FindObjects(o => o.CompareTag(tag));

    /// <summary>The first component of a type on an active object of any loaded scene.</summary>
    public static T? FindComponent<T>() where T : class
    {
        T? found = null;
        EngineRuntime.Current.FindObject(o => (found = o.GetComponent<T>()) != null);
        return found;
    }

    /// <summary>
    /// The first live component of a type that matches, on an active object of any loaded scene: scenes in load
    /// order, each tree depth first, a parent before its children.
    /// </summary>
    public static T? FindComponent<T>(Func<T, bool> match) where T : SceneBehaviour
    {
        T? found = null;
        EngineRuntime.Current.FindObject(o =>
        {
            found = o.GetComponent<T>() is { IsActiveAndEnabled: true } c && match(c) ? c : null;
            return found != null;
        });
        return found;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        ActiveInHierarchy = false;
        Scene = null;
    }

    internal void BeforeReparent()
    {
        if (Transform.Parent == null) Scene?.RemoveRoot(this);
    }

    internal void AfterReparent()
    {
        var parent = Transform.Parent;
        if (parent == null)
        {
            Scene = Scene ?? _runtime.ActiveScene;
            Scene.AddRoot(this);
        }
        else
        {
            SetSceneRecursive(parent.SceneObject.Scene);
        }

        RefreshActivation();
    }

    /// <summary>Recomputes whether this subtree is active and sends the activation notices that follow.</summary>
    internal void RefreshActivation()
    {
        var parentActive = Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        var now = _activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        _runtime.OnActivationChanged(this, now);
        // The notices may change the children: walk a copy, in a rented array so that switching a subtree off
        // and on costs no garbage.
        var children = Transform.Children;
        var count = children.Count;
        if (count == 0) return;
        var copy = ArrayPool<Transform>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = children[i];
        try
        {
            for (var i = 0; i < count; i++) copy[i].SceneObject.RefreshActivation();
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    public override string ToString() => Name;
}
