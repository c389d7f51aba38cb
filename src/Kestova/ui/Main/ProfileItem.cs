using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Localisation;
using KV;

namespace Kestova.UI;

/// <summary>The pet's avatar and level on the main view; the avatar follows every change of the pet's profile while enabled.</summary>
public sealed class ProfileItem : SceneBehaviour
{
    public const string BrisfenPopupName = "Guide/BrisfenPopup";
    public const string LevelKey = "UI/Main/Level";

    public Image? _avatarImg;
    public Label? _levelText;

    private readonly EventHandler<BusEventArgs> _onProfileChanged;

    public ProfileItem()
    {
        _onProfileChanged = (_, _) => LoadAvatar();
    }

    public void Init()
    {
        LoadAvatar();
        if (_levelText != null) _levelText.Text = Localization.GetString(LevelKey, GameEntry.Game.AI.Level);
    }

    /// <summary>Opens the sheet of the pet's journey.</summary>
    public void OpenUpgradeGuide() => GameEntry.UI.OpenPopup(BrisfenPopupName);

    protected override void OnEnabled() => GameEntry.Event.Subscribe(AIProfileChangedEventArgs.EventId, _onProfileChanged);

    protected override void OnDisabled()
    {
        if (GameEntry.Event.Check(AIProfileChangedEventArgs.EventId, _onProfileChanged)) GameEntry.Event.Unsubscribe(AIProfileChangedEventArgs.EventId, _onProfileChanged);
    }

    // An avatar that does not load leaves the image as it was.
    private void LoadAvatar() => UIExtension.LoadSprite(AvatarSprites.AssetPath(AvatarSprites.PetName(GameEntry.Game.AI.AvatarId)), sprite =>
    {
        if (_avatarImg != null) _avatarImg.Sprite = sprite;
    });
}
