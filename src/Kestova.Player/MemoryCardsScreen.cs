using System.Globalization;
using System.Text;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics;
using RZ.Main;

namespace Kestova.Player;

/// <summary>
/// The memory-cards board as a player reads it from the terminal: whose turn it is, the pairs each side has, and
/// the cards row by row as they lie, each by its number (face down, face up with its picture, turning, taken); a
/// card is tapped by its number.
/// </summary>
public static class MemoryCardsScreen
{
    private const string CardWord = "card ";

    public static void Append(StringBuilder sb)
    {
        var match = Match();
        if (match == null) return;
        var scores = string.Join(", ", match.Players.Select(p => $"{SeatName(p)} {p.score}"));
        sb.AppendLine(CultureInfo.InvariantCulture, $"memory cards, {TurnText(match)}; pairs: {scores}");
        if (match.Cards.Count + 2 * match.Players.Sum(p => p.score) < match.PlaceCount)
        {
            sb.AppendLine("   (the cards are being dealt)");
            return;
        }

        var places = match.Places;
        var row = 0;
        for (var i = 0; i < places.Count && i < match.PlaceCount;)
        {
            var cells = new List<string>();
            var y = places[i].y;
            for (; i < places.Count && i < match.PlaceCount && EngineMath.Approximately(places[i].y, y); i++) cells.Add($"{i + 1} {CellText(CardAt(match, i))}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"   row {++row}: {string.Join(" | ", cells)}");
        }
    }

    /// <summary>
    /// The screen point of a card named "card N" or, while a match shows, by its bare number; none for any other
    /// target. A number that names no card of the board, or a card already taken, is an error.
    /// </summary>
    public static Vector2? ResolveCard(string target)
    {
        var text = target.Trim();
        var named = text.StartsWith(CardWord, StringComparison.OrdinalIgnoreCase);
        if (named) text = text[CardWord.Length..].Trim();
        var match = Match();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || (match == null && !named)) return null;
        if (match == null) throw new PlayerCommandException("there are no memory cards on the screen");
        if (number < 1 || number > match.PlaceCount) throw new PlayerCommandException($"there is no card {number}: the board has cards 1 to {match.PlaceCount}");
        var card = CardAt(match, number - 1);
        if (card == null || card.IsFlyingOff) throw new PlayerCommandException($"card {number} has been taken");
        return WorldTargets.PointToTap(card.SceneObject, target);
    }

    /// <summary>The card under a screen point through the main camera, also one that is turning and takes no taps; none when there is none.</summary>
    public static string? Describe(Vector2 point)
    {
        var match = Match();
        var camera = Camera.Main;
        if (match == null || camera == null) return null;
        var ray = camera.RayThroughScreenPoint(point);
        var card = match.Cards.FirstOrDefault(c => c.GetComponent<BoxCollider3D>() is { } box && ray.Enters(box.Bounds, out _));
        return card == null ? null : $"card {card.CardId + 1}";
    }

    private static MemoryCardsController? Match() =>
        GameEntry.MiniGame?.CurrentGame?.CurrentLevel is MemoryCardsController { PlaceCount: > 0, Players.Count: > 0 } match ? match : null;

    private static MenoryCardsItemEntity? CardAt(MemoryCardsController match, int place) => match.Cards.FirstOrDefault(c => c.CardId == place);

    private static string CellText(MenoryCardsItemEntity? card) => card switch
    {
        null or { IsFlyingOff: true } => "taken",
        { CardIsOpen: true } => $"up {card.FaceName ?? "?"}",
        { IsTurnable: false } => "turning",
        _ => "down",
    };

    private static string TurnText(MemoryCardsController match)
    {
        if (match.IsPaused) return "paused";
        if (match.CurrentPlayer == null) return "before the first turn";
        if (match.Cards.Count == 0) return "the match is over";
        if (!match.IsPlaying) return "the match has stopped";
        return match.CurrentPlayer.isAI ? "the pet's turn (watch the cards it turns)" : "your turn: tap two cards by their numbers (\"tap card 5\")";
    }

    private static string SeatName(MenoryCardsPlayerData seat) => seat.isAI ? "the pet" : seat.playerIndex == 1 ? "you" : $"player {seat.playerIndex}";
}
