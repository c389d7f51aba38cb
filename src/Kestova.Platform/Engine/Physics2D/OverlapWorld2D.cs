using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Physics2D;

/// <summary>
/// The 2D colliders of a runtime and which of them overlap. Once a frame, in the physics phase, it compares the
/// overlaps of the current transforms with those of the last step: each pair that stopped overlapping hears exit,
/// then each new pair hears enter, both sides, in the order the colliders were made. A collider that was disabled
/// or destroyed since the last step has stopped overlapping: the other side hears its exit, and its own side too
/// while its receiver is still live. Queries see the current transforms at once, without waiting for a step.
/// </summary>
public sealed class OverlapWorld2D : IFrameUpdater
{
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Contact> _ended = new();
    private readonly List<Contact> _started = new();

    // The pairs of the last step and of this one, each in the order of their keys; a step swaps the two lists.
    private List<Contact> _contacts = new();
    private List<Contact> _next = new();

    // The colliders' areas at this step and at the last, and whether a collider came or went since the last: a
    // step swaps the two lists.
    private List<WorldArea2D> _areas = new();
    private List<WorldArea2D> _lastAreas = new();
    private bool _collidersChanged;
    private bool _registered;

    /// <summary>The overlap world of the running runtime.</summary>
    public static OverlapWorld2D Current => Of(EngineRuntime.Current);

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _colliders.Count;

    public static OverlapWorld2D Of(EngineRuntime runtime)
    {
        var world = runtime.GetService<OverlapWorld2D>();
        if (!world._registered)
        {
            world._registered = true;
            runtime.AddUpdater(FramePhase.Physics, 0, world);
        }

        return world;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap <paramref name="collider"/> now; none when it takes no part.</summary>
    public int OverlapCollider(Collider2D collider, List<Collider2D> results)
    {
        results.Clear();
        if (!collider.IsInWorld) return 0;
        var area = collider.WorldArea;
        foreach (var other in _colliders)
        {
            if (!ReferenceEquals(other, collider) && WorldArea2D.Overlap(area, other.WorldArea)) results.Add(other);
        }

        return results.Count;
    }

    public void OnFrame(FrameClock clock) => Step();

    /// <summary>Compares the overlaps now with those of the last step and sends the exit and enter notices.</summary>
    public void Step()
    {
        // Each collider's area is worked out once a step. Colliders made one after another under one parent (the
        // fixed zones of a screen) share the walk up the tree from that parent.
        (_areas, _lastAreas) = (_lastAreas, _areas);
        _areas.Clear();
        Transform? parent = null;
        Vector3 parentPosition = default, parentScale = default;
        Quaternion parentRotation = default;
        Vector2 parentSize = default;
        foreach (var collider in _colliders)
        {
            var transform = collider.Transform;
            if (transform.Parent == null)
            {
                _areas.Add(collider.WorldArea);
                continue;
            }

            if (!ReferenceEquals(transform.Parent, parent))
            {
                parent = transform.Parent;
                parentSize = parent.WalkWorld(out parentPosition, out parentRotation, out parentScale);
            }

            transform.PlaceUnder(parentPosition, parentRotation, parentScale, parentSize, out var position, out var rotation, out var scale);
            _areas.Add(collider.AreaAt(position, rotation, scale));
        }

        // The same colliders where they were at the last step overlap as they did then: nothing to tell.
        var unmoved = !_collidersChanged && AreasAsLastStep();
        _collidersChanged = false;
        if (unmoved) return;

        // The colliders are kept in the order they were made, so the pairs come out in the order of their keys.
        _next.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var area = _areas[i];
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                if (WorldArea2D.Overlap(area, _areas[j])) _next.Add(Contact.Of(_colliders[i], _colliders[j]));
            }
        }

        // Both lists in key order: one walk through them finds the pairs that ended and those that started.
        _ended.Clear();
        _started.Clear();
        int last = 0, now = 0;
        while (last < _contacts.Count || now < _next.Count)
        {
            var order = last == _contacts.Count ? 1 : now == _next.Count ? -1 : _contacts[last].Key.CompareTo(_next[now].Key);
            if (order < 0) _ended.Add(_contacts[last++]);
            else if (order > 0) _started.Add(_next[now++]);
            else
            {
                last++;
                now++;
            }
        }

        (_contacts, _next) = (_next, _contacts);

        foreach (var c in _ended)
        {
            Notify(c.A, c.B, entered: false);
            Notify(c.B, c.A, entered: false);
        }

        foreach (var c in _started)
        {
            // A notice before this one may have removed a side; the pair then ends at the next step, unheard.
            if (!c.A.IsInWorld || !c.B.IsInWorld) continue;
            Notify(c.A, c.B, entered: true);
            Notify(c.B, c.A, entered: true);
        }
    }

    internal void Add(Collider2D collider)
    {
        if (_colliders.Contains(collider)) return;
        _collidersChanged = true;
        var index = _colliders.FindIndex(c => c.Serial > collider.Serial);
        if (index < 0) _colliders.Add(collider);
        else _colliders.Insert(index, collider);
    }

    internal void Remove(Collider2D collider) => _collidersChanged |= _colliders.Remove(collider);

    private bool AreasAsLastStep()
    {
        if (_areas.Count != _lastAreas.Count) return false;
        for (var i = 0; i < _areas.Count; i++)
        {
            if (!_areas[i].Equals(_lastAreas[i])) return false;
        }

        return true;
    }

    // The receivers of the nearest object at or above the collider that has a live one.
    private static void Notify(Collider2D self, Collider2D other, bool entered)
    {
        for (var t = self.Transform; t != null; t = t.Parent)
        {
            var receivers = t.SceneObject.Components.Where(IsLiveReceiver).ToArray();
            if (receivers.Length == 0) continue;
            foreach (var receiver in receivers)
            {
                if (!IsLiveReceiver(receiver)) continue;
                var live = (IOverlap2DReceiver)receiver;
                try
                {
                    if (entered) live.OnOverlapEnter2D(other);
                    else live.OnOverlapExit2D(other);
                }
                catch (Exception ex)
                {
                    EngineRuntime.Current.ReportException(ex, $"{receiver.GetType().Name}.{(entered ? "OnOverlapEnter2D" : "OnOverlapExit2D")}");
                }
            }

            return;
        }
    }

    private static bool IsLiveReceiver(Component c) => c is IOverlap2DReceiver and SceneBehaviour { IsActiveAndEnabled: true };

    private readonly record struct Contact(Collider2D A, Collider2D B, (int, int) Key)
    {
        public static Contact Of(Collider2D a, Collider2D b) => a.Serial < b.Serial ? new Contact(a, b, (a.Serial, b.Serial)) : new Contact(b, a, (b.Serial, a.Serial));
    }
}
