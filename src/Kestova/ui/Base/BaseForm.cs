using Kestova.Audio;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;

namespace Kestova.UI;

/// <summary>
/// The simpler base of the memory-cards forms: a hundred orders per place above its group (its renderers are
/// left alone), and always a fade in and out over 0.3 s of game time.
/// </summary>
public abstract class BaseForm : FormLogic
{
    public const int DepthFactor = 100;
    public const float FadeTime = 0.3f;

    private readonly FormSurface _surface = new();

    public int OriginalDepth => _surface.OriginalDepth;

    public int Depth => _surface.Depth;

    protected AlphaGroup CachedAlphaGroup => _surface.AlphaGroup;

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
        GameTimeFader.FadeIn(this, _surface.AlphaGroup, FadeTime);
    }

    protected override void OnResume()
    {
        base.OnResume();
        StopAllRoutines();
        GameTimeFader.FadeIn(this, _surface.AlphaGroup, FadeTime);
    }

    protected override void OnDepthChanged(int groupDepth, int depthInGroup)
    {
        var oldDepth = _surface.Depth;
        base.OnDepthChanged(groupDepth, depthInGroup);
        _surface.ApplyDepth(this, oldDepth, groupDepth, depthInGroup, DepthFactor, renderers: false);
    }
}
