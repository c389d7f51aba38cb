namespace Kestova.Platform.Engine.Objects;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool isBoot)
    {
        Name = name;
        IsBoot = isBoot;
    }

    public string Name { get; }

    /// <summary>The boot scene holds the entry object and the components and is never unloaded.</summary>
    public bool IsBoot { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Adds an object that is not a root of this scene yet (new, moved here, or just detached).</summary>
    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    /// <summary>Removes a root, searching from the newest: an object built as a root and then given a parent is the last one.</summary>
    internal void RemoveRoot(SceneObject obj)
    {
        var index = _roots.LastIndexOf(obj);
        if (index >= 0) _roots.RemoveAt(index);
    }

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}
