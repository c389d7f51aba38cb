using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Localisation;
using Kestova.Utils;

namespace Kestova.UI.Common;

/// <summary>
/// The page that keeps the player from playing an outdated version: its one button opens the store address.
/// The start-up makes it as a plain object, outside the form framework, and it stays for the rest of the run.
/// Only an http(s) address or a store's own link is opened; anything else is refused.
/// </summary>
public sealed class ForceUpdatePopup : BasePopup
{
    public const string TAG = "ForceUpdate";

    /// <summary>The address schemes of the app stores the game is sold in.</summary>
    private static readonly string[] StoreSchemes = { "market", "itms-apps", "itms-appss", "macappstore", "ms-windows-store" };

    /// <summary>The popup's template: a message and an update button over everything else.</summary>
    public static readonly ObjectTemplate Template = new("ForceUpdatePopup", () =>
    {
        var root = StartupOverlay.Build("ForceUpdatePopup", out var title, out var message);
        title.Text = Localization.GetString("UI/ForceUpdate/Title");
        message.Text = Localization.GetString("UI/ForceUpdate/Tips");
        var popup = root.AddComponent<ForceUpdatePopup>();
        StartupOverlay.AddButton(root, "BtnUpdate", Localization.GetString("UI/ForceUpdate/Update"), 0, 1).OnClick.AddListener(popup.Accept);
        return root;
    });

    private string _url = string.Empty;

    /// <summary>Makes the popup of the boot scene's template as a plain object, with its store address; none when the template is missing.</summary>
    public static ForceUpdatePopup? Show(string url)
    {
        var template = GameEntry.BuiltinData.ForceUpdatePopup;
        if (template == null)
        {
            KestovaLogger.LogError(TAG, "There is no force-update popup in the boot scene.");
            return null;
        }

        var popup = SceneObject.Instantiate(template).GetComponent<ForceUpdatePopup>();
        popup?.SetUpdateUrl(url);
        return popup;
    }

    public string Url => _url;

    public void SetUpdateUrl(string url) => _url = url ?? string.Empty;

    /// <summary>The button: opens the store address when one is set; the popup stays open.</summary>
    public void Accept()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        if (string.IsNullOrEmpty(_url)) return;
        if (!IsOpenableUrl(_url))
        {
            KestovaLogger.LogWarning(TAG, "The update address is not a web or store address; it is not opened.");
            return;
        }

        AppServices.OpenUrl(_url);
    }

    /// <summary>An absolute http or https address, or a link of an app store's own scheme.</summary>
    public static bool IsOpenableUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return !string.IsNullOrEmpty(uri.Host);
        return StoreSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);
    }
}
