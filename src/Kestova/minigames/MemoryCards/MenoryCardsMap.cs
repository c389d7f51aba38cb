using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace RZ.Main;

/// <summary>The board of the scene: the thirty places cards are dealt to and the background, tinted in the colour of the seat that plays.</summary>
public sealed class MenoryCardsMap : SceneBehaviour
{
    public SpriteRenderer? _bgColor;
    public List<Transform> _cardsPoints = new();

    public Color[] colors =
    {
        new(226f / 255f, 99f / 255f, 99f / 255f, 1f),
        new(127f / 255f, 171f / 255f, 252f / 255f, 1f),
        new(217f / 255f, 159f / 255f, 64f / 255f, 1f),
        new(119f / 255f, 179f / 255f, 76f / 255f, 1f),
    };

    public List<Transform> GetCreatePoints() => _cardsPoints;

    /// <summary>Tints the background in the colour of seat <paramref name="playerIndex"/> (from 1); nothing for a seat without one.</summary>
    public void SetBgColor(int playerIndex)
    {
        if (_bgColor == null || playerIndex < 1 || playerIndex > colors.Length) return;
        _bgColor.Color = colors[playerIndex - 1];
    }
}
