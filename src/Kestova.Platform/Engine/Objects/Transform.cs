using Kestova.Platform.Engine.Maths;

namespace Kestova.Platform.Engine.Objects;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the object tree itself.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private int _siblingIndex;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Position relative to the parent; rectangles of the UI derive it from their anchors.</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => _localRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            GetWorld(out var position, out _, out _);
            return position;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            GetWorld(out _, out var rotation, out _);
            return rotation;
        }
        set => _localRotation = Parent == null ? value : Parent.Rotation.Inverse() * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring the skew that rotated, non-uniform parents would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            GetWorld(out _, out _, out var scale);
            return scale;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => TransformPoint(local, out _);

    /// <summary>A point of the object's own space in world space, and the world scale, in one walk up the tree.</summary>
    public Vector3 TransformPoint(Vector3 local, out Vector3 lossyScale)
    {
        GetWorld(out var position, out var rotation, out lossyScale);
        return WorldPoint(position, rotation, lossyScale, local);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorld(out var position, out var rotation, out var s);
        var p = rotation.Inverse() * (world - position);
        return new Vector3(Divide(p.x, s.x), Divide(p.y, s.y), Divide(p.z, s.z));
    }

    /// <summary>World position, rotation and scale in one walk up the tree.</summary>
    public void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale) => WalkWorld(out position, out rotation, out scale);

    /// <summary>
    /// The world placement in one walk up the tree, and the size this transform gives the UI rectangles under it
    /// (a plain transform none), so that each rectangle on the way places itself without walking the tree again.
    /// </summary>
    internal virtual Vector2 WalkWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (Parent == null)
        {
            position = LocalPosition;
            rotation = _localRotation;
            scale = _localScale;
        }
        else
        {
            Parent.WalkWorld(out var parentPosition, out var parentRotation, out var parentScale);
            PlaceAt(parentPosition, parentRotation, parentScale, LocalPosition, out position, out rotation, out scale);
        }

        return Vector2.Zero;
    }

    /// <summary>The world placement under the parent, which lies as given and gives this transform <paramref name="parentSize"/>; the size this one gives its children.</summary>
    internal virtual Vector2 PlaceUnder(Vector3 parentPosition, Quaternion parentRotation, Vector3 parentScale, Vector2 parentSize, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        PlaceAt(parentPosition, parentRotation, parentScale, LocalPosition, out position, out rotation, out scale);
        return Vector2.Zero;
    }

    /// <summary>A point of the space of a transform that lies as given, in world space.</summary>
    internal static Vector3 WorldPoint(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 local) => position + rotation * Vector3.Scale(scale, local);

    /// <summary>The world placement at <paramref name="localPosition"/> under a parent that lies as given.</summary>
    private protected void PlaceAt(Vector3 parentPosition, Quaternion parentRotation, Vector3 parentScale, Vector3 localPosition, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = WorldPoint(parentPosition, parentRotation, parentScale, localPosition);
        rotation = parentRotation * _localRotation;
        scale = Vector3.Scale(parentScale, _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Rotation * local;

    /// <summary>Turns the object by Euler angles in its own space.</summary>
    public void Rotate(Vector3 eulerDegrees) => _localRotation = _localRotation * Quaternion.Euler(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this object under a new parent (or to the root of the parent's scene when none).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        }

        // The world placement is only worked out when it is to be kept.
        var (position, rotation, scale) = worldPositionStays ? (Position, Rotation, LossyScale) : default;

        SceneObject.Runtime.BumpHierarchy();
        SceneObject.BeforeReparent();
        Parent?.RemoveChild(this);
        Parent = parent;
        if (parent != null)
        {
            _siblingIndex = parent._children.Count;
            parent._children.Add(this);
        }

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Divide(scale.x, parentScale.x), Divide(scale.y, parentScale.y), Divide(scale.z, parentScale.z));
        }

        SceneObject.AfterReparent();
        OnParentChanged();
    }

    /// <summary>Called after the object moved under another parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    public int GetSiblingIndex() => Parent != null ? _siblingIndex : SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }

        var siblings = Parent._children;
        var old = _siblingIndex;
        siblings.RemoveAt(old);
        index = Math.Clamp(index, 0, siblings.Count);
        siblings.Insert(index, this);
        Renumber(siblings, Math.Min(old, index));
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null) return null;
            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, other)) return true;
        }

        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.RemoveChild(this);
        Parent = null;
    }

    private void RemoveChild(Transform child)
    {
        var index = child._siblingIndex;
        if (index >= _children.Count || !ReferenceEquals(_children[index], child)) index = _children.IndexOf(child);
        if (index < 0) return;
        _children.RemoveAt(index);
        Renumber(_children, index);
    }

    // Each child knows its place among its siblings, so draw-order tests need no search.
    private static void Renumber(List<Transform> siblings, int from)
    {
        for (var i = from; i < siblings.Count; i++) siblings[i]._siblingIndex = i;
    }

    protected static float Divide(float a, float b) => b == 0f ? 0f : a / b;
}
