/*
 * Builds the rules form from a template and runs its start button. The template wires the button
 * to OnStartBtnClicked on the component it has just added to the root. OnOpen takes a callback
 * from the user data, and the click invokes it before the form closes.
 */
using Kestova;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace RZ.Main;

/// <summary>How to play memory cards; its start button closes it and, on the first match, lets the match begin.</summary>
public sealed class MemoryCardsGuide : BaseForm
{
    public const string AssetPath = "Assets/Project/MiniGames/MemoryCards/Prefabs/MemoryCardsGuide" + AssetExtensions.Template;

    private Action? _onCloseAction;

    /// <summary>The form's template: a dimmed screen with the rules and the start button.</summary>
    public static readonly ObjectTemplate Template = new("MemoryCardsGuide", () =>
    {
        var (root, panel) = FormParts.DimmedPopup("MemoryCardsGuide", new Vector2(880f, 900f));
        var logic = root.AddComponent<MemoryCardsGuide>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/MemoryCards/GuideTitle"), new Vector2(0f, 360f), new Vector2(760f, 90f), 52);
        FormParts.Text(panel.Transform, "Text", Localization.GetString("UI/MemoryCards/GuideText"), new Vector2(0f, 40f), new Vector2(760f, 500f));
        FormParts.Button(panel.Transform, "StartBtn", Localization.GetString("UI/MemoryCards/GuideStart"), new Vector2(0f, -340f), new Vector2(400f, 120f), logic.OnStartBtnClicked);
        return root;
    });

    public void OnStartBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        // The field is emptied before the call, so a second click while the form is closing cannot
        // run the callback again.
        var action = _onCloseAction;
        _onCloseAction = null;
        action?.Invoke();
        Close();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Null or other user data leaves no callback, as when the view's guide button passes null;
        // the start button then just closes the form.
        _onCloseAction = (userData as MemoryCardsGuideData)?.OnCloseAction;
    }
}
