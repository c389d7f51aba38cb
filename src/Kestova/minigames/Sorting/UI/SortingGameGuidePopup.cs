using Kestova;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Game.Sorting;

/// <summary>The arguments of the guide: what to do once it has closed.</summary>
public sealed class SortingGameGuideVo
{
    public Action? OnClosed;
}

/// <summary>
/// How to play the puzzle, in the group "Guide". Its close calls the view object's close action; an opening without
/// a view object keeps the one of an earlier opening.
/// </summary>
public sealed class SortingGameGuidePopup : BasePopup
{
    public const string PopupName = "SortingGameGuidePopup";

    private SortingGameGuideVo? _vo;

    /// <summary>The form's template: a dimmed screen, a panel with the rules and a close button.</summary>
    public static readonly ObjectTemplate Template = new("SortingGameGuidePopup", () =>
    {
        var root = FormParts.Root("SortingGameGuidePopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(900f, 760f), Color.White);
        var logic = root.AddComponent<SortingGameGuidePopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/SortingGame/GuideTitle"), new Vector2(0f, 300f), new Vector2(700f, 80f), 44);
        FormParts.Text(panel.Transform, "Rules", Localization.GetString("UI/SortingGame/GuideText"), new Vector2(0f, 20f), new Vector2(800f, 420f));
        logic.closeBtn = FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/SortingGame/GuideClose"), new Vector2(0f, -290f), new Vector2(360f, 110f), logic.ClosePopup);
        return root;
    });

    /// <summary>Bound to the close button: "Click", then the close without fade.</summary>
    public void ClosePopup()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close(true);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is SortingGameGuideVo vo) _vo = vo;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        _vo?.OnClosed?.Invoke();
    }
}
