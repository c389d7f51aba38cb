using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>
/// The base of every popup: its own canvas ordered above its group by depth (ten orders per place), a fade in
/// and out over 0.33 s of real time, the open and close sounds, and a "Hide" animation on a close without fade.
/// </summary>
public class BasePopup : RealTimeFadedForm
{
    public const int DepthFactor = 10;

    /// <summary>Editor value: whether open and close play the popup sounds.</summary>
    public bool isNeedSound;

    /// <summary>Editor value: the close button, made non-interactive while the popup closes; may be empty.</summary>
    public Button? closeBtn;

    protected override int DepthStep => DepthFactor;

    public virtual void PlayOpenSound() => GameEntry.Sound.PlayUISound(Constant.Sound.OpenPopup);

    public virtual void PlayCloseSound() => GameEntry.Sound.PlayUISound(Constant.Sound.ClosePopup);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (closeBtn != null) closeBtn.Interactable = true;
        if (isNeedSound) PlayOpenSound();
        FadeIn();
    }

    protected override void OnClosing()
    {
        if (closeBtn != null) closeBtn.Interactable = false;
    }

    protected override void OnCloseStarted()
    {
        if (isNeedSound) PlayCloseSound();
    }
}

/// <summary>The arguments of a popup: its accepting action and its close, each called when the popup decides.</summary>
public class BasePopupVo
{
    public Action? OnAccepted;
    public Action? OnClosed;
}
