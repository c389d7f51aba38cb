using Kestova.Platform.Engine.Maths;

namespace Kestova.Platform.Tweening;

/// <summary>
/// A smooth curve through every point of a list, in full 3D: a uniform Catmull-Rom spline whose ends continue
/// straight out of the first and last segment. Positions along it are found by distance: each segment is measured
/// in <c>resolution</c> straight steps, so that a tween along the path moves at an even speed.
/// </summary>
public sealed class CatmullRomPath
{
    private readonly Vector3[] _points;
    private readonly float[] _lengths;
    private readonly int _resolution;

    public CatmullRomPath(IReadOnlyList<Vector3> points, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        _points = points.ToArray();
        _resolution = Math.Max(1, resolution);
        // Cumulative length at the end of each step of each segment.
        _lengths = new float[Math.Max(0, _points.Length - 1) * _resolution];
        var total = 0f;
        for (var s = 0; s < _points.Length - 1; s++)
        {
            var previous = _points[s];
            for (var i = 1; i <= _resolution; i++)
            {
                var p = Segment(s, (float)i / _resolution);
                total += Vector3.Distance(previous, p);
                _lengths[s * _resolution + i - 1] = total;
                previous = p;
            }
        }

        Length = total;
    }

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The length of the path as measured by its steps.</summary>
    public float Length { get; }

    /// <summary>The point a fraction of the path's length from its start (0 the first point, 1 the last).</summary>
    public Vector3 Evaluate(float fraction)
    {
        if (_points.Length == 1 || Length <= 0f) return fraction >= 1f ? _points[^1] : _points[0];
        if (fraction <= 0f) return _points[0];
        if (fraction >= 1f) return _points[^1];
        var distance = fraction * Length;
        var step = Array.BinarySearch(_lengths, distance);
        if (step < 0) step = ~step;
        if (step >= _lengths.Length) return _points[^1];
        var before = step == 0 ? 0f : _lengths[step - 1];
        var within = _lengths[step] - before;
        var local = within <= 0f ? 0f : (distance - before) / within;
        var segment = step / _resolution;
        var t = (step % _resolution + local) / _resolution;
        return Segment(segment, t);
    }

    // The curve between points s and s + 1 at t in [0, 1].
    private Vector3 Segment(int s, float t)
    {
        var p1 = _points[s];
        var p2 = _points[s + 1];
        var p0 = s > 0 ? _points[s - 1] : p1 * 2f - p2;
        var p3 = s + 2 < _points.Length ? _points[s + 2] : p2 * 2f - p1;
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>
/// Moves a transform's world position, or its position relative to its parent, along a <see cref="CatmullRomPath"/>
/// from where it is through the waypoints.
/// </summary>
public sealed class PathTweener : Tween
{
    private readonly Engine.Objects.Transform _transform;
    private readonly Vector3[] _waypoints;
    private readonly int _resolution;
    private readonly bool _local;

    internal PathTweener(Engine.Objects.Transform transform, Vector3[] waypoints, float duration, int resolution, bool local)
    {
        _transform = transform;
        _waypoints = waypoints;
        _resolution = resolution;
        _local = local;
        Duration = Math.Max(0f, duration);
    }

    private Vector3 Position
    {
        get => _local ? _transform.LocalPosition : _transform.Position;
        set
        {
            if (_local) _transform.LocalPosition = value;
            else _transform.Position = value;
        }
    }

    /// <summary>The path taken, made when the tween starts; none before.</summary>
    public CatmullRomPath? Path { get; private set; }

    protected override void Startup()
    {
        var points = new List<Vector3>(_waypoints.Length + 1) { Position };
        foreach (var p in _waypoints)
        {
            // A waypoint where the path already is would make a segment of no length.
            if (p != points[^1]) points.Add(p);
        }

        Path = new CatmullRomPath(points, _resolution);
    }

    protected override void Render(float playhead, bool restarted) => Position = Path!.Evaluate(EasedProgress(playhead, EaseCurves.Default));
}
