/*
 * Shows one seat's marker in the banner by scaling it up from zero; the banner first calls
 * Show(false) on all its markers, then Show(true) on the playing seat's.
 */
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tweening;

namespace RZ.Main;

/// <summary>A seat's marker in the whose-turn banner: it grows in the seat's colour, then its text starts to wave.</summary>
public sealed class GameTrunItem : SceneBehaviour
{
    public const float GrowSeconds = 0.3f;
    public const float WarpDelay = 0.1f;

    public Image? _img;
    public Label? _text;
    public TextWarp? warpText;
    private Tween? _tween;
    private DelayedCall? _warpCall;

    public void Show(bool value)
    {
        // Zero scale is what hides the marker, and it is also where the growth starts.
        ResetItem();
        if (!value) return;
        _tween = Transform.ScaleTo(1f, GrowSeconds).SetLink(SceneObject, LinkBehaviour.KillOnDisable);
        // Fires at 0.1 s, while the marker is still growing until 0.3 s.
        _warpCall = Tweens.DelayedCall(WarpDelay, () => warpText?.SetWarpText()).SetLink(SceneObject, LinkBehaviour.KillOnDisable);
    }

    public void SetColor(int index)
    {
        if (_img != null) _img.Color = GameCommonUtils.GetPlayerColor(index);
    }

    public void ResetItem()
    {
        _tween?.Kill();
        _tween = null;
        _warpCall?.Kill();
        _warpCall = null;
        warpText?.StopWarp();
        Transform.LocalScale = Vector3.Zero;
    }
}
