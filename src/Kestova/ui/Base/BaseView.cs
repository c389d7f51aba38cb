using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>
/// The base of full-screen views: its own canvas one order per place above its group, and a fade in and out
/// over 0.3 s of game time (a view's fade stands still while the time scale is 0).
/// </summary>
public abstract class BaseView : GameTimeFadedForm
{
    public const int DepthFactor = 1;

    /// <summary>Editor value, true unless the asset clears it: whether open fades the view in.</summary>
    public bool IsFadeIn;

    protected BaseView()
    {
        IsFadeIn = true;
    }

    public AlphaGroup AlphaGroup => CachedAlphaGroup;

    protected override int DepthStep => DepthFactor;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        StopAllRoutines();
        if (IsFadeIn) FadeIn();
        else CachedAlphaGroup.Alpha = 1f;
    }
}
