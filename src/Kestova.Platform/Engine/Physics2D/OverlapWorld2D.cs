using Kestova.Platform.Engine.Clocks;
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
    private readonly List<Contact> _contacts = new();
    private readonly List<Contact> _next = new();
    private readonly List<Contact> _ended = new();
    private readonly List<Contact> _started = new();
    private readonly HashSet<(int, int)> _lastKeys = new();
    private readonly HashSet<(int, int)> _nextKeys = new();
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
        _next.Clear();
        _nextKeys.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            var area = a.WorldArea;
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (!WorldArea2D.Overlap(area, b.WorldArea)) continue;
                var contact = Contact.Of(a, b);
                _next.Add(contact);
                _nextKeys.Add(contact.Key);
            }
        }

        _ended.Clear();
        _started.Clear();
        foreach (var c in _contacts)
        {
            if (!_nextKeys.Contains(c.Key)) _ended.Add(c);
        }

        foreach (var c in _next)
        {
            if (!_lastKeys.Contains(c.Key)) _started.Add(c);
        }

        _contacts.Clear();
        _contacts.AddRange(_next);
        _lastKeys.Clear();
        _lastKeys.UnionWith(_nextKeys);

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
        var index = _colliders.FindIndex(c => c.Serial > collider.Serial);
        if (index < 0) _colliders.Add(collider);
        else _colliders.Insert(index, collider);
    }

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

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
