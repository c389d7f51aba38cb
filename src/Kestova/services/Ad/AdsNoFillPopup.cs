/*
 * Builds a popup in code that shows a fixed message and one button. Template holds the factory: it
 * creates the object tree, adds the AdsNoFillPopup component to the root and connects the button
 * to it. A click then runs OnCloseBtnClicked, which plays the click sound and closes the popup.
 */
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.UI;

namespace Kestova.Ad;

/// <summary>Tells the player that no rewarded ad is ready; its close button fades it out.</summary>
public sealed class AdsNoFillPopup : BasePopup
{
    /// <summary>The popup's name, opened with <see cref="UIExtension.OpenPopup"/>.</summary>
    public const string AssetName = "Ads/AdsNoFillPopup";

    public const string Message = "No video is available right now. Please try again later.";

    public static readonly ObjectTemplate Template = new("AdsNoFillPopup", () =>
    {
        var root = UIObjects.Create("AdsNoFillPopup");
        root.AddComponent<Canvas>();
        // Black at 0.6 alpha, so what lies behind stays dimly visible.
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = UIObjects.Create("Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 500));
        panel.AddComponent<Image>();
        UIObjects.Create("Message", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(700, 200))
            .AddComponent<Label>().Text = Message;
        var closeObject = UIObjects.Create("CloseBtn", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(300, 110));
        closeObject.AddComponent<Image>();
        var close = closeObject.AddComponent<Button>();
        UIObjects.CreateStretched("Text", closeObject.Transform).AddComponent<Label>().Text = "OK";
        // The component joins the root once the button exists, because closeBtn and the click
        // listener below need both.
        var logic = root.AddComponent<AdsNoFillPopup>();
        logic.isNeedSound = true;
        logic.IsFadeIn = true;
        logic.closeBtn = close;
        // Bound to the component of this very tree, so each popup built closes itself and no
        // other.
        close.OnClick.AddListener(logic.OnCloseBtnClicked);
        return root;
    });

    public void OnCloseBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close();
    }
}
