using Kestova.Audio;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;

namespace Kestova.UI;

/// <summary>
/// The base of full-screen views: its own canvas one order per place above its group, and a fade in and out
/// over 0.3 s of game time (a view's fade stands still while the time scale is 0).
/// </summary>
public abstract class BaseView : FormLogic
{
    public const int DepthFactor = 1;
    public const float FadeTime = 0.3f;

    private readonly FormSurface _surface = new();

    /// <summary>Editor value, true unless the asset clears it: whether open fades the view in.</summary>
    public bool IsFadeIn;

    protected BaseView()
    {
        IsFadeIn = true;
    }

    public int OriginalDepth => _surface.OriginalDepth;

    public int Depth => _surface.Depth;

    public AlphaGroup AlphaGroup => _surface.AlphaGroup;

    public void Close() => Close(false);

    public void Close(bool ignoreFade) => GameTimeFader.Close(this, _surface.AlphaGroup, ignoreFade, FadeTime);

    public void PlayUISound(string soundName) => GameEntry.Sound.PlayUISound(soundName);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _surface.Init(this);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        StopAllRoutines();
        if (IsFadeIn) GameTimeFader.FadeIn(this, _surface.AlphaGroup, FadeTime);
        else _surface.AlphaGroup.Alpha = 1f;
    }

    protected override void OnDepthChanged(int groupDepth, int depthInGroup)
    {
        var oldDepth = _surface.Depth;
        base.OnDepthChanged(groupDepth, depthInGroup);
        _surface.ApplyDepth(this, oldDepth, groupDepth, depthInGroup, DepthFactor, renderers: true);
    }
}
