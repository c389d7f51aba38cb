namespace Kestova.UI;

/// <summary>
/// The simpler base of the memory-cards forms: a hundred orders per place above its group (its renderers are
/// left alone), and always a fade in and out over 0.3 s of game time.
/// </summary>
public abstract class BaseForm : GameTimeFadedForm
{
    public const int DepthFactor = 100;

    protected override int DepthStep => DepthFactor;

    protected override bool ShiftsRenderers => false;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        FadeIn();
    }

    protected override void OnResume()
    {
        base.OnResume();
        FadeIn();
    }
}
