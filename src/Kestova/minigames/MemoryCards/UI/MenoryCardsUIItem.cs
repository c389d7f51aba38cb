using System.Globalization;
using Kestova;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.UI;

namespace RZ.Main;

/// <summary>A seat's score panel: its colour, its avatar (the player's for seat 1, the pet's for the others) and its pairs.</summary>
public sealed class MenoryCardsUIItem : SceneBehaviour
{
    public Image? _scoreBg;
    public Image? _playIcon;
    public Label? _scoreText;

    /// <summary>The panel's layout rectangle.</summary>
    public UIRect? Rect => Transform as UIRect;

    public void SetScore(int score)
    {
        if (_scoreText != null) _scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    public void ResetItem() => SetScore(0);

    public void SetBgColor(int playerIndex)
    {
        if (_scoreBg != null) _scoreBg.Color = GameCommonUtils.GetPlayerColor(playerIndex);
    }

    public void SetPlayerIcon(int playerIndex) => LoadSeatAvatar(playerIndex, _playIcon);

    /// <summary>Loads the avatar of a seat into an image: the player's own for seat 1, the pet's for any other.</summary>
    public static void LoadSeatAvatar(int playerIndex, Image? image)
    {
        if (image == null) return;
        var name = playerIndex == 1 ? AvatarSprites.PlayerName(GameEntry.Game.Player.AvatarId) : AvatarSprites.PetName(GameEntry.Game.AI.AvatarId);
        UIExtension.LoadSprite(AvatarSprites.AssetPath(name), sprite =>
        {
            if (IsLive(image)) image.Sprite = sprite;
        });
    }
}
