using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>The pet's journey sheet, with the pet's avatar; a missing avatar sprite leaves the image as laid out.</summary>
public sealed class BrisfenPopup : BasePopup
{
    public const string PopupName = "Guide/BrisfenPopup";
    public Image? _avatarImage;

    /// <summary>Bound to the close button: closes with the fade, without a sound of its own.</summary>
    public void ClosePopup() => Close();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var image = _avatarImage;
        UIExtension.LoadSprite(AvatarSprites.AssetPath(AvatarSprites.PetName(GameEntry.Game.AI.AvatarId)), sprite =>
        {
            if (image is { IsAlive: true }) image.Sprite = sprite;
        });
    }
}
