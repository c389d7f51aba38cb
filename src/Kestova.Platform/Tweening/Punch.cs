using Kestova.Platform.Engine.Maths;

namespace Kestova.Platform.Tweening;

/// <summary>
/// A punch: the value swings out by the punch and comes back to where it started. It swings out
/// <c>vibrato</c> times, each swing smaller than the last by the same step; between two swings it swings back
/// past the start by <c>elasticity</c> (0 to 1) of the next swing's size. Each part takes the same time; the value
/// ends exactly where it started. A punch eases linearly unless an ease is set.
/// </summary>
public sealed class PunchTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly float[] _offsets;

    internal PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        _getter = getter;
        _setter = setter;
        Punch = punch;
        Duration = Math.Max(0f, duration);
        var swings = Math.Max(1, vibrato);
        elasticity = EngineMath.Clamp01(elasticity);
        var offsets = new List<float> { 0f };
        for (var i = 0; i < swings; i++)
        {
            if (i > 0) offsets.Add(-elasticity * (swings - i) / swings);
            offsets.Add((float)(swings - i) / swings);
        }

        offsets.Add(0f);
        _offsets = offsets.ToArray();
    }

    public Vector3 Punch { get; }

    public Vector3 StartValue { get; private set; }

    protected override void Startup() => StartValue = _getter();

    protected override void Render(float playhead, bool restarted)
    {
        var parts = _offsets.Length - 1;
        var at = EasedProgress(playhead, Ease.Linear) * parts;
        var part = Math.Clamp((int)MathF.Floor(at), 0, parts - 1);
        var factor = EngineMath.LerpUnclamped(_offsets[part], _offsets[part + 1], at - part);
        _setter(StartValue + Punch * factor);
    }
}
