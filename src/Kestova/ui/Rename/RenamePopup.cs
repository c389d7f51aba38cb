using Kestova.Audio;
using Kestova.Definition;
using Kestova.Game;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>The arguments of a rename: whose name, the field's first text, the title, the close button, the success line and the new name's taker.</summary>
public sealed class RenamePopupVo : BasePopupVo
{
    /// <summary>True when the new name is the pet's, false when it is the player's.</summary>
    public bool IsAIRenamed;

    /// <summary>Put into the field at open when not empty.</summary>
    public string? DefaultText;

    public string? TitleText;
    public bool IsShowCloseBtn;

    /// <summary>Shown as a toast after a successful rename.</summary>
    public string? SuccessTips;

    /// <summary>Takes the new name, as typed.</summary>
    public Action<string>? OnRenameAccepted;
}

/// <summary>
/// A text field for a new pet or player name. OK refuses an empty name (a toast), a device without network (the
/// network error with code 500) and a name the sensitive-word check refuses (a toast), each time staying open;
/// else it hands over the name as typed, shows the success line and closes without fade. The name is plain text:
/// the field never reads markup, and it is passed on as a value, never as a format.
/// </summary>
public sealed class RenamePopup : BasePopup
{
    public const string PopupName = "Rename/RenamePopup";
    public const string EmptyNameKey = "UI/EmptyName";
    public const string SensitiveWordKey = "UI/SensitiveWord/LimitTips";
    public const int NoNetworkErrorCode = 500;

    /// <summary>The longest name the field takes.</summary>
    public const int NameCharacterLimit = 16;

    public Label? title;
    public SceneObject? closeObj;
    public InputField? inputField;

    private RenamePopupVo? _vo;

    /// <summary>The form's template: a dimmed screen, a panel with the title, the name field, OK and a close button.</summary>
    public static readonly ObjectTemplate Template = new("RenamePopup", () =>
    {
        var root = FormParts.Root("RenamePopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(840f, 520f), Color.White);
        var logic = root.AddComponent<RenamePopup>();
        logic.title = FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/RenamePopup/Title"), new Vector2(0f, 190f), new Vector2(600f, 80f), 44);
        logic.inputField = FormParts.Input(panel.Transform, "NameInput", Localization.GetString("UI/RenamePopup/Placeholder"), new Vector2(0f, 30f), new Vector2(640f, 110f), NameCharacterLimit);
        FormParts.Button(panel.Transform, "OkBtn", Localization.GetString("UI/Common/OK"), new Vector2(0f, -170f), new Vector2(320f, 110f), logic.OnOkBtnClicked);
        var close = FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(340f, 190f), new Vector2(120f, 90f), logic.OnCloseBtnClicked);
        logic.closeObj = close.SceneObject;
        logic.closeBtn = close;
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    /// <summary>Bound to OK: checks the name and hands it over, or says what is wrong and stays open.</summary>
    public void OnOkBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var name = inputField?.Text ?? string.Empty;
        if (name.Trim().Length == 0)
        {
            CommonTips.Show(Localization.GetString(EmptyNameKey));
            return;
        }

        if (!GameEntry.App.NetworkReachable)
        {
            GameEntry.UI.OpenPopup(NetworkErrorPopup.PopupName, new NetworkErrorPopupVo { ErrorCode = NoNetworkErrorCode });
            return;
        }

        var scene = _vo is { IsAIRenamed: true } ? SensitiveWordSceneType.PetName : SensitiveWordSceneType.PlayerName;
        GameEntry.Game.CheckSensitiveWords(scene, name, () => Accept(name), () => CommonTips.Show(Localization.GetString(SensitiveWordKey)));
    }

    /// <summary>Bound to the close button: closes without fade; no name changes.</summary>
    public void OnCloseBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close(true);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _vo = userData as RenamePopupVo;
        // A reused instance starts with an empty field: nothing typed at an earlier opening is kept.
        inputField?.SetTextWithoutNotify(string.Empty);
        if (_vo == null) return;
        if (title != null) title.Text = _vo.TitleText ?? string.Empty;
        closeObj?.SetActive(_vo.IsShowCloseBtn);
        if (!string.IsNullOrEmpty(_vo.DefaultText) && inputField != null) inputField.Text = _vo.DefaultText;
    }

    private void Accept(string name)
    {
        _vo?.OnRenameAccepted?.Invoke(name);
        CommonTips.Show(_vo?.SuccessTips ?? string.Empty);
        Close(true);
    }
}
