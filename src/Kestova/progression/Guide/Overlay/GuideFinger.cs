using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Tweening;

namespace Kestova.Guide;

/// <summary>A finger that, while shown, moves from where it stands to its target in 0.8 s, over and over.</summary>
public sealed class GuideFinger : SceneBehaviour
{
    public const float MoveSeconds = 0.8f;

    /// <summary>Editor value: where the finger moves to.</summary>
    public Transform? guideFingerTarget;

    private Tween? _tween;

    /// <summary>Whether the finger is moving now.</summary>
    public bool IsMoving => _tween is { IsPlaying: true };

    public void Show(bool isShow)
    {
        SceneObject.SetActive(isShow);
        if (!isShow || guideFingerTarget == null) return;
        _tween?.Kill();
        _tween = Transform.MoveTo(guideFingerTarget.Position, MoveSeconds).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisabled()
    {
        if (_tween is { IsPlaying: true }) _tween.Kill();
    }
}
