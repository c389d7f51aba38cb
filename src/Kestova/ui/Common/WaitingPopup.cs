using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>A popup that closes itself, with its fade, 5 s of game time after it opened.</summary>
public sealed class WaitingPopup : BasePopup
{
    public const string PopupName = "Common/WaitingPopup";
    public const float ShowSeconds = 5f;

    /// <summary>The form's template: a bar with a line asking the player to wait.</summary>
    public static readonly ObjectTemplate Template = new("WaitingPopup", () =>
    {
        var root = FormParts.Root("WaitingPopup");
        var bar = FormParts.Panel(root.Transform, "Bar", Vector2.Zero, new Vector2(700f, 160f), new Color(0f, 0f, 0f, 0.75f));
        FormParts.Text(bar.Transform, "Tips", Localization.GetString("UI/WaitingPopup/Tips"), Vector2.Zero, new Vector2(640f, 120f));
        root.AddComponent<WaitingPopup>().IsFadeIn = true;
        return root;
    });

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Close(ShowSeconds, false, false);
    }
}
