using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>
/// A bubble tip that an item shows next to itself: it pops in on real time, and closes on real time when asked or,
/// when <see cref="IsClickClose"/>, at the next press anywhere on the screen. The owner that showed it can show it
/// again only once its close has finished.
/// </summary>
public class ItemBubbleTips : SceneBehaviour
{
    public const float ShowSeconds = 0.5f;
    public const float CloseSeconds = 0.4f;

    /// <summary>Editor value: the tip's alpha group, on the tip's object.</summary>
    public AlphaGroup? tipsCG;

    public bool IsClickClose = true;
    public bool isOpen;
    public SceneObject? lastOwner;

    private int _shownFrame = -1;

    public virtual void Show(SceneObject owner)
    {
        if (isOpen || ReferenceEquals(owner, lastOwner) || tipsCG == null) return;
        // The tip's object is made active first, so that its enable notice cannot undo the opening.
        tipsCG.SceneObject.SetActive(true);
        isOpen = true;
        lastOwner = owner;
        _shownFrame = EngineTime.FrameCount;
        var tip = tipsCG.Transform;
        StopTweens();
        tip.LocalScale = Vector3.One * 0.2f;
        tipsCG.Alpha = 0f;
        tip.ScaleTo(Vector3.One, ShowSeconds).SetEase(Ease.OutBack).SetRealTime();
        tipsCG.FadeTo(1f, ShowSeconds).SetRealTime();
    }

    public virtual void Close()
    {
        if (!isOpen || tipsCG == null) return;
        isOpen = false;
        StopTweens();
        tipsCG.FadeTo(0f, CloseSeconds).SetRealTime();
        tipsCG.Transform.ScaleTo(Vector3.Zero, CloseSeconds).SetEase(Ease.InBack).SetRealTime().OnComplete(() => lastOwner = null);
    }

    protected override void OnUpdate()
    {
        // The press that showed the tip in this frame does not close it again.
        if (!isOpen || !IsClickClose || tipsCG == null || _shownFrame == EngineTime.FrameCount) return;
        if (PointerSystem.Current.PressedThisFrame && tipsCG.Alpha > 0f) Close();
    }

    protected override void OnEnabled()
    {
        if (tipsCG != null) tipsCG.Alpha = 0f;
        lastOwner = null;
        isOpen = false;
    }

    protected override void OnDisabled() => StopTweens();

    private void StopTweens()
    {
        if (tipsCG == null) return;
        Tweens.Kill(tipsCG);
        Tweens.Kill(tipsCG.Transform);
    }
}
