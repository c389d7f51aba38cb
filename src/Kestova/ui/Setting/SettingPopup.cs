/*
 * Shows and edits the avatars, names and audio switches held by GameEntry.Game and
 * GameEntry.Setting. OnInit builds the two avatar lists, and OnOpen then brings the labels, the
 * avatar selection and the switches in line with the stored values, so the lists must be filled
 * before the first open. After that control runs the other way: an avatar item, toggle or button
 * calls a public handler, which writes straight to the game, the settings or the sound groups.
 * Renaming goes through a separate popup whose callback writes the name and refreshes the labels.
 */
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>
/// The settings: the pet's and the player's avatars and names, and music and sound on or off. A chosen avatar
/// is saved at once; the switches are saved and applied to the sound groups at once.
/// </summary>
public sealed class SettingPopup : BasePopup
{
    public const string PopupName = "Setting/SettingPopup";
    public const string UpdateAINameTitleKey = "UI/Setting/UpdateAINameTitle";
    public const string UpdatePlayerNameTitleKey = "UI/Setting/UpdatePlayerNameTitle";
    public const string UpdateSuccessKey = "UI/Setting/UpdateSuccess";
    /// <summary>
    /// The item's id replaces {0}, so the third pet item is named "PetAvatar3".
    /// </summary>
    public const string PetItemName = "PetAvatar{0}";
    public const string PlayerItemName = "PlayerAvatar{0}";

    public Label? _ifAiName;
    public Label? _ifPlayerName;
    public ObjectTemplate? _avatarSelectorPrefab;
    public Transform? _avatarContent;
    public Transform? _playerAvatarContent;
    public Toggle? musicToggle;
    public Toggle? soundToggle;
    public UIRect? _musicToggleMark;
    public UIRect? _soundToggleMark;

    private ToggleGroup? _tg;
    private ToggleGroup? _tgPlayer;
    /// <summary>
    /// Filled by CreateItems and searched by Select; it stays empty when the content or the prefab
    /// is not set.
    /// </summary>
    private readonly List<AvatarSelectorItem> _itemList = new();
    private readonly List<AvatarSelectorItem> _playerAvatarItemList = new();

    /// <summary>Bound to the pet's rename button.</summary>
    public void UpdateAIName() => OpenRename(isAI: true);

    /// <summary>Bound to the player's rename button.</summary>
    public void UpdatePlayerName() => OpenRename(isAI: false);

    public void OnMusicToggleChange(bool isOn)
    {
        // The setting stores "muted", the opposite of the toggle: switching music on saves false.
        GameEntry.Setting.SetBool(Constant.Setting.MusicMuted, !isOn);
        GameEntry.Sound.Mute(SoundExtension.MusicGroup, !isOn);
        PlaceKnob(_musicToggleMark, isOn);
    }

    public void OnSoundToggleChange(bool isOn)
    {
        GameEntry.Setting.SetBool(Constant.Setting.SoundMuted, !isOn);
        GameEntry.Sound.Mute(SoundExtension.SoundGroup, !isOn);
        // One switch and one saved flag cover both sound groups, so the two must be muted
        // together.
        GameEntry.Sound.Mute(SoundExtension.UISoundGroup, !isOn);
        PlaceKnob(_soundToggleMark, isOn);
    }

    public void OnCloseBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close();
    }

    /// <summary>A pet avatar was chosen: the pet wears it from now on.</summary>
    public void OnAvatarSelected(int avatarId) => GameEntry.Game.UpdateAIAvatar(avatarId);

    public void OnPlayerAvatarSelected(int avatarId) => GameEntry.Game.UpdatePlayerAvatar(avatarId);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // The groups are fetched first because each item receives its group in Init; without a
        // ToggleGroup on the content, null is passed on.
        _tg = _avatarContent?.SceneObject.GetComponent<ToggleGroup>();
        _tgPlayer = _playerAvatarContent?.SceneObject.GetComponent<ToggleGroup>();
        CreateItems(_avatarContent, _tg, AvatarSprites.PetAvatarCount, PetItemName, AvatarSprites.PetName, OnAvatarSelected, _itemList);
        CreateItems(_playerAvatarContent, _tgPlayer, AvatarSprites.PlayerAvatarCount, PlayerItemName, AvatarSprites.PlayerName, OnPlayerAvatarSelected, _playerAvatarItemList);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var game = GameEntry.Game;
        ShowNames();
        Select(_itemList, game.AI.AvatarId);
        Select(_playerAvatarItemList, game.Player.AvatarId);
        // With nothing saved, the default "not muted" makes the switch start as on.
        var musicOn = !GameEntry.Setting.GetBool(Constant.Setting.MusicMuted, false);
        var soundOn = !GameEntry.Setting.GetBool(Constant.Setting.SoundMuted, false);
        // Setting the toggles without notification keeps OnMusicToggleChange and
        // OnSoundToggleChange from saving and muting again on each open. Those handlers also move
        // the knobs, so the knobs are placed by hand below.
        musicToggle?.SetIsOnWithoutNotify(musicOn);
        soundToggle?.SetIsOnWithoutNotify(soundOn);
        PlaceKnob(_musicToggleMark, musicOn);
        PlaceKnob(_soundToggleMark, soundOn);
    }

    // The saved avatar's item turns on (avatar 0, never chosen, is avatar 1) and so reports it back when it was off.
    private static void Select(List<AvatarSelectorItem> items, int avatarId)
    {
        var id = avatarId == 0 ? 1 : avatarId;
        // An id that matches no item selects nothing.
        items.Find(item => item.AvatarId == id)?.Select();
    }

    /// <summary>
    /// Creates items with ids 1 to count and appends them to the list without clearing it, so a
    /// second call for the same list would duplicate them.
    /// </summary>
    private void CreateItems(Transform? content, ToggleGroup? group, int count, string itemName, Func<int, string> spriteName, Action<int> onSelected, List<AvatarSelectorItem> items)
    {
        if (content == null || _avatarSelectorPrefab == null) return;
        for (var id = 1; id <= count; id++)
        {
            var obj = SceneObject.Instantiate(_avatarSelectorPrefab, content);
            obj.Name = TextFormat.Format(itemName, id);
            var item = obj.GetComponent<AvatarSelectorItem>();
            // An object without the component stays under the content but is left out of the list,
            // so Select cannot find it.
            if (item == null) continue;
            item.OnSelected = onSelected;
            item.Init(group, id, spriteName(id));
            items.Add(item);
        }
    }

    private void ShowNames()
    {
        var game = GameEntry.Game;
        if (_ifAiName != null) _ifAiName.Text = game.AI.Name;
        if (_ifPlayerName != null) _ifPlayerName.Text = game.Player.Name;
    }

    /// <summary>
    /// Both rename buttons share this popup, and isAI picks the title, the default text and the
    /// name to update. OpenPopup allows a single instance, so a press while it is loading or open
    /// does nothing.
    /// </summary>
    private void OpenRename(bool isAI)
    {
        var game = GameEntry.Game;
        GameEntry.UI.OpenPopup(RenamePopup.PopupName, new RenamePopupVo
        {
            IsAIRenamed = isAI,
            DefaultText = isAI ? game.AI.Name : game.Player.Name,
            TitleText = Localization.GetString(isAI ? UpdateAINameTitleKey : UpdatePlayerNameTitleKey),
            IsShowCloseBtn = true,
            SuccessTips = Localization.GetString(UpdateSuccessKey),
            OnRenameAccepted = newName =>
            {
                if (isAI) game.UpdateAIName(newName);
                else game.UpdatePlayerName(newName);
                // The labels are read back from the game, so they show the name it holds after the
                // update.
                ShowNames();
            },
        });
    }

    // The knob sits on the right while its toggle is on and on the left while it is off.
    private static void PlaceKnob(UIRect? knob, bool isOn)
    {
        if (knob == null) return;
        // The absolute value makes repeated calls harmless: from x = -30, on gives 30 and off
        // gives -30, whichever side the knob was on.
        var x = Math.Abs(knob.AnchoredPosition.x);
        knob.AnchoredPosition = new Vector2(isOn ? x : -x, knob.AnchoredPosition.y);
    }
}
