namespace Kestova.Platform.Tweening;

/// <summary>
/// Tweens and calls placed on one timeline: appended one after another, joined to start with the last one
/// appended, inserted at a time, with intervals and callbacks between. The parts play as the sequence's
/// timeline passes them, on the sequence's clock, and take their start values when they are first reached.
/// A sequence eases its timeline linearly unless an ease is set. Once the target of one of its parts is
/// destroyed, the sequence ends quietly: no part plays on and none of its callbacks or its completion runs.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    private float _lastPlayhead = -1f;

    public int Count => _items.Count;

    public Sequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Starts the tween together with the last one appended (or inserted).</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween, keepLast: true);

    /// <summary>Places the tween at a time of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Insert(atPosition, tween, keepLast: false);

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckEditable();
        _items.Add(new Item(Math.Max(0f, atPosition), null, callback));
        Duration = Math.Max(Duration, atPosition);
        return this;
    }

    /// <summary>A sequence works on its parts' targets too: one of them gone ends the whole sequence quietly.</summary>
    internal override bool IsTargetGone
    {
        get
        {
            if (base.IsTargetGone) return true;
            foreach (var item in _items)
            {
                if (item.Tween is { IsTargetGone: true }) return true;
            }

            return false;
        }
    }

    protected override void Startup()
    {
    }

    protected override void Render(float playhead, bool restarted)
    {
        if (restarted) _lastPlayhead = -1f;
        var position = Duration <= 0f ? 0f : EasedProgress(playhead, Ease.Linear) * Duration;
        var last = _lastPlayhead;
        var forward = position >= last;
        // Parts the playhead has not reached (again) go back to their start first, the latest first, so that the
        // parts it has reached, played next in timeline order, have the last word on a value they share.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Tween is { IsStarted: true } ahead && position < item.Start) ahead.GotoPosition(0f, forceComplete: false);
        }

        foreach (var item in _items)
        {
            if (item.Callback != null)
            {
                // Calls fire when the timeline passes them going forward.
                if (forward && (last < item.Start || (last < 0f && item.Start == 0f)) && position >= item.Start) item.Callback();
                if (!IsActive) return;
                continue;
            }

            if (position < item.Start) continue;
            // A callback of this frame may have destroyed what a later part works on.
            if (item.Tween!.IsTargetGone)
            {
                Kill();
                return;
            }

            item.Tween.GotoPosition(Math.Clamp(position - item.Start, 0f, item.Length), forceComplete: false);
        }

        _lastPlayhead = position;
    }

    private Sequence Insert(float atPosition, Tween tween, bool keepLast)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckEditable();
        if (tween.Owner != null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot hold itself.");
        if (tween.Loops < 0) throw new InvalidOperationException("A tween that loops for ever cannot be part of a sequence.");
        tween.Owner = this;
        var start = Math.Max(0f, atPosition) + tween.Delay;
        var length = tween.TotalDuration;
        _items.Add(new Item(start, tween, null, length));
        if (!keepLast) _lastAppendStart = Math.Max(0f, atPosition);
        Duration = Math.Max(Duration, start + length);
        return this;
    }

    private void CheckEditable()
    {
        if (IsStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
    }

    private sealed record Item(float Start, Tween? Tween, Action? Callback, float Length = 0f);
}
