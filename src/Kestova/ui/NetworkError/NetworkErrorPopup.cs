using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>The arguments of a network error: its numeric code.</summary>
public sealed class NetworkErrorPopupVo
{
    public int ErrorCode;
}

/// <summary>A network error message with its code, which closes itself with its fade after 2 s of game time.</summary>
public sealed class NetworkErrorPopup : BasePopup
{
    public const string PopupName = "NetworkError/NetworkErrorPopup";
    public const string TipsKey = "UI/NetworkErrorPopup/Tips";
    public const float ShowSeconds = 2f;

    /// <summary>Editor value: the label of the message.</summary>
    public Label? conetnt;

    /// <summary>The form's template: a bar across the middle of the screen with the message; no button.</summary>
    public static readonly ObjectTemplate Template = new("NetworkErrorPopup", () =>
    {
        var root = FormParts.Root("NetworkErrorPopup");
        var bar = FormParts.Panel(root.Transform, "Bar", Vector2.Zero, new Vector2(900f, 200f), new Color(0.35f, 0f, 0f, 0.85f));
        var logic = root.AddComponent<NetworkErrorPopup>();
        logic.conetnt = FormParts.Text(bar.Transform, "Content", string.Empty, Vector2.Zero, new Vector2(840f, 160f));
        logic.IsFadeIn = true;
        return root;
    });

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // The code is an argument of the format, never part of it.
        var code = userData is NetworkErrorPopupVo vo ? (object)vo.ErrorCode : string.Empty;
        if (conetnt != null) conetnt.Text = Localization.GetString(TipsKey, code);
        Close(ShowSeconds, false, false);
    }
}
