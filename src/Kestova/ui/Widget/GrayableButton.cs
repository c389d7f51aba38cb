using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>A plain button that turns grey while disabled: grey outline and shadow colours and the grey material.</summary>
public class GrayableButton : Button
{
    public object? m_GrayMaterial;
    public Color m_GrayColor = new(0.5f, 0.5f, 0.5f, 1f);

    private GrayLook _look;

    public void SetState(bool isGray) => _look.Apply(this, isGray, m_GrayColor, m_GrayMaterial);

    protected override void OnWake()
    {
        base.OnWake();
        _look.Remember(this);
    }

    protected override void OnStateChanged(WidgetState state, bool instant)
    {
        base.OnStateChanged(state, instant);
        _look.OnStateChanged(this, state, m_GrayColor, m_GrayMaterial);
    }
}
