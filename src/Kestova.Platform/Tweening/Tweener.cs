namespace Kestova.Platform.Tweening;

/// <summary>A tween of one value from where it is when the tween starts to an end value, through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private T _end;
    private bool _hasFrom;
    private bool _relative;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        _add = add;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue { get; private set; } = default!;

    public T EndValue => _end;

    /// <summary>Starts from this value instead of the current one.</summary>
    public Tweener<T> From(T value)
    {
        StartValue = value;
        _hasFrom = true;
        return this;
    }

    /// <summary>Takes the end value as an offset from the start value.</summary>
    public Tweener<T> SetRelative()
    {
        if (_add == null) throw new InvalidOperationException($"A tween of {typeof(T).Name} cannot be relative.");
        _relative = true;
        return this;
    }

    protected override void Startup()
    {
        if (!_hasFrom) StartValue = _getter();
        if (_relative) _end = _add!(StartValue, _end);
    }

    protected override void Render(float playhead, bool restarted) => _setter(_lerp(StartValue, _end, EasedProgress(playhead, EaseCurves.Default)));
}

/// <summary>A tween that only waits its duration and then completes: a delayed call.</summary>
public sealed class DelayedCall : Tween
{
    internal DelayedCall(float delay)
    {
        Duration = Math.Max(0f, delay);
    }

    protected override void Startup()
    {
    }

    protected override void Render(float playhead, bool restarted)
    {
    }
}
