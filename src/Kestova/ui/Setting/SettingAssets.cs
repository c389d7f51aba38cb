/*
 * Builds the settings form and the single avatar cell in code instead of loading them from a saved
 * layout. Register files the form's template in the catalog; Build creates the controls, stores
 * the ones the popup works with in the fields of its SettingPopup and binds that object's methods
 * to the buttons and switches. AvatarRow and Switch are helpers that return just the part the
 * popup has to keep. The avatar template is not registered: it reaches the popup through a field.
 */
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Localisation;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>
/// The settings' form: the pet's name with its rename button and its six avatars, the player's the same with
/// three, the music and sound switches with their knobs, and the close button; and the template of one avatar.
/// </summary>
public static class SettingAssets
{
    /// <summary>
    /// Static fields initialise in textual order, so this stays above the templates, whose builders
    /// read it.
    /// </summary>
    private static readonly Vector2 AvatarSize = new(130f, 130f);

    public static readonly ObjectTemplate Template = new("SettingPopup", Build);

    public static readonly ObjectTemplate AvatarTemplate = new("AvatarSelectorItem", BuildAvatar);

    /// <summary>
    /// The key is the popup's name with the popup prefix in front; the bare name would file the
    /// form under another asset.
    /// </summary>
    public static void Register(AssetCatalog catalog) =>
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + SettingPopup.PopupName), Template);

    /// <summary>
    /// Captions are looked up while this runs, so a built form keeps the language of that moment
    /// unless its labels are set again.
    /// </summary>
    private static SceneObject Build()
    {
        var root = FormParts.Root("SettingPopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        // Added before the controls, because their handlers are methods of this instance.
        var logic = root.AddComponent<SettingPopup>();
        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(960f, 1500f), Color.White);
        var t = panel.Transform;
        FormParts.Text(t, "Title", Localization.GetString("UI/Setting/Title"), new Vector2(0f, 680f), new Vector2(600f, 90f), 52);

        FormParts.Text(t, "PetLabel", Localization.GetString("UI/Setting/Pet"), new Vector2(-340f, 560f), new Vector2(220f, 70f));
        // Names are typed by the player: shown as typed, never read as markup.
        logic._ifAiName = FormParts.Text(t, "AIName", string.Empty, new Vector2(-20f, 560f), new Vector2(400f, 70f), richText: false);
        FormParts.Button(t, "RenamePetBtn", Localization.GetString("UI/Setting/RenamePet"), new Vector2(330f, 560f), new Vector2(250f, 90f), logic.UpdateAIName);
        // The row starts empty; its centre lies 150 below the name line, as in the player's block.
        logic._avatarContent = AvatarRow(t, "AvatarContent", 410f);

        FormParts.Text(t, "PlayerLabel", Localization.GetString("UI/Setting/Player"), new Vector2(-340f, 220f), new Vector2(220f, 70f));
        logic._ifPlayerName = FormParts.Text(t, "PlayerName", string.Empty, new Vector2(-20f, 220f), new Vector2(400f, 70f), richText: false);
        FormParts.Button(t, "RenamePlayerBtn", Localization.GetString("UI/Setting/RenamePlayer"), new Vector2(330f, 220f), new Vector2(250f, 90f), logic.UpdatePlayerName);
        logic._playerAvatarContent = AvatarRow(t, "PlayerAvatarContent", 70f);
        logic._avatarSelectorPrefab = AvatarTemplate;

        (logic.musicToggle, logic._musicToggleMark) = Switch(t, "MusicToggle", "UI/Setting/Music", -160f);
        // The toggle exists only after the tuple above is assigned, so the listener has to be
        // added here.
        logic.musicToggle.OnValueChanged.AddListener(logic.OnMusicToggleChange);
        (logic.soundToggle, logic._soundToggleMark) = Switch(t, "SoundToggle", "UI/Setting/Sound", -320f);
        logic.soundToggle.OnValueChanged.AddListener(logic.OnSoundToggleChange);

        logic.closeBtn = FormParts.Button(t, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(0f, -620f), new Vector2(300f, 110f), logic.OnCloseBtnClicked);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    }

    // A row of avatars laid out from the left, one toggle group for the row.
    private static Transform AvatarRow(Transform parent, string name, float y)
    {
        // The width fits six avatars exactly: 6 * 130 + 5 * 20 = 880. Another size, spacing or
        // count needs another width; three avatars take 430.
        var row = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(880f, AvatarSize.y));
        row.AddComponent<HorizontalLayout>().Spacing = 20f;
        // With a group for each row, choosing a pet avatar leaves the player's choice alone.
        row.AddComponent<ToggleGroup>();
        return row.Transform;
    }

    // A switch: its caption on the left, a track with the knob on the right; the knob's side shows the state.
    private static (Toggle Toggle, UIRect Knob) Switch(Transform parent, string name, string captionKey, float y)
    {
        var obj = FormParts.Panel(parent, name, new Vector2(0f, y), new Vector2(700f, 120f), new Color(0.92f, 0.92f, 0.92f));
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = obj.GetComponent<Image>();
        FormParts.Text(obj.Transform, "Label", Localization.GetString(captionKey), new Vector2(-180f, 0f), new Vector2(300f, 80f));
        var track = FormParts.Panel(obj.Transform, "Track", new Vector2(220f, 0f), new Vector2(200f, 90f), new Color(0.7f, 0.7f, 0.7f));
        // Track and knob ignore taps, so the panel that carries the toggle receives them.
        track.GetComponent<Image>()!.RaycastTarget = false;
        // At x = 50 the 80 wide knob covers 10 to 90 of a track half that ends at 100; -50 mirrors
        // it on the left. The toggle gets no graphic of its own, so the state shows only if the
        // caller moves the returned knob.
        var knob = FormParts.Panel(track.Transform, "Knob", new Vector2(50f, 0f), new Vector2(80f, 80f), Color.White);
        knob.GetComponent<Image>()!.RaycastTarget = false;
        return (toggle, knob.Rect());
    }

    private static SceneObject BuildAvatar()
    {
        var root = UIObjects.Create("AvatarSelectorItem");
        root.Rect().SizeDelta = AvatarSize;
        var image = root.AddComponent<Image>();
        var toggle = root.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        // As the toggle's graphic, this overlay shows only while the avatar is chosen; at half
        // opacity the picture stays visible beneath it.
        var selected = UIObjects.CreateStretched("Selected", root.Transform).AddComponent<Image>();
        selected.Color = new Color(0.2f, 0.6f, 1f, 0.5f);
        selected.RaycastTarget = false;
        toggle.Graphic = selected;
        var item = root.AddComponent<AvatarSelectorItem>();
        // The image that serves as the toggle's target also takes the sprite that Init loads.
        item._imgAvatar = image;
        item._toggle = toggle;
        return root;
    }
}
