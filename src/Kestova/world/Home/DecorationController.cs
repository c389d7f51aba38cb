using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Skeleton;

namespace Kestova.Game;

/// <summary>A decoration of the home whose skeletons take turns: one shows at a time, for one pass of its animation.</summary>
public sealed class DecorationController : SceneBehaviour
{
    /// <summary>Editor value: the skeletons, each on its own object.</summary>
    public SkeletonPlayer[] _anims = Array.Empty<SkeletonPlayer>();

    private int _index;

    protected override void OnEnabled()
    {
        if (_anims.Length == 0) return;
        _index = 0;
        Show(_anims[0]);
    }

    /// <summary>A decoration put away hides the skeleton it showed and lets go of it, so that it starts again from the first.</summary>
    protected override void OnDisabled()
    {
        if (_anims.Length == 0) return;
        _anims[_index].Playback.Completed -= OnAnimationComplete;
        _anims[_index].SceneObject.SetActive(false);
    }

    private void OnAnimationComplete(PlaybackEntry entry)
    {
        var current = _anims[_index];
        current.Playback.Completed -= OnAnimationComplete;
        current.SceneObject.SetActive(false);
        _index = (_index + 1) % _anims.Length;
        Show(_anims[_index]);
    }

    private void Show(SkeletonPlayer anim)
    {
        anim.SceneObject.SetActive(true);
        anim.Playback.Completed += OnAnimationComplete;
    }
}
