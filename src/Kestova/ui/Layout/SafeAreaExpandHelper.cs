using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>The screen edge a <see cref="SafeAreaExpandHelper"/> grows into.</summary>
public enum SafeAreaType
{
    Top = 0,
    Bottom = 1,
}

/// <summary>Grows a panel by the height the screen's notch or rounded edge takes at the top or the bottom.</summary>
public sealed class SafeAreaExpandHelper : SceneBehaviour
{
    public SafeAreaType safeAreaType;
    public UIRect? panel;
    public Vector2 panelOrigSizeDelta;

    /// <summary>Grows the panel from its size at wake-up by the screen's height outside the safe area at its edge.</summary>
    public void SetSafeArea(Rect safeArea)
    {
        if (panel == null) return;
        safeArea.x = 0f;
        safeArea.width = Screen.Width;
        float width = Screen.Width, height = Screen.Height;
        if (height <= 0f) return;
        var minX = safeArea.x / width;
        var minY = safeArea.y / height;
        var maxX = (safeArea.x + safeArea.width) / width;
        var maxY = (safeArea.y + safeArea.height) / height;
        if (!(minX >= 0f && minY >= 0f && maxX >= 0f && maxY >= 0f)) return;
        var inset = safeAreaType == SafeAreaType.Top ? (1f - maxY) * height : minY * height;
        panel.SizeDelta = new Vector2(panelOrigSizeDelta.x, panelOrigSizeDelta.y + inset);
    }

    protected override void OnWake()
    {
        panel = Transform as UIRect;
        if (panel != null) panelOrigSizeDelta = panel.SizeDelta;
    }

    protected override void OnStart() => SetSafeArea(Screen.SafeArea);
}
