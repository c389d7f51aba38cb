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

    /// <summary>The match, its cards row by row and, if asked, the cards a popup covers, by their cover.</summary>
    public static void Append(StringBuilder sb, bool markCovers)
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

        if (!markCovers) return;
        var covered = match.Cards.Where(c => !c.IsFlyingOff).Select(c => (Number: c.CardId + 1, Cover: WorldTargets.CoverOf(c.SceneObject)?.Name)).Where(c => c.Cover != null);
        foreach (var cover in covered.GroupBy(c => c.Cover))
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"   covered by {cover.Key}: {Numbers(cover.Select(c => c.Number).Order().ToList())}");
        }
    }

    // Card numbers as a player reads them: a run of three or more as "cards 1 to 22", the others one by one.
    private static string Numbers(List<int> numbers)
    {
        var parts = new List<string>();
        for (var i = 0; i < numbers.Count;)
        {
            var end = i;
            while (end + 1 < numbers.Count && numbers[end + 1] == numbers[end] + 1) end++;
            if (end - i >= 2) parts.Add($"{numbers[i]} to {numbers[end]}");
            else parts.AddRange(numbers.Skip(i).Take(end - i + 1).Select(n => n.ToString(CultureInfo.InvariantCulture)));
            i = end + 1;
        }

        return (numbers.Count == 1 ? "card " : "cards ") + string.Join(", ", parts);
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
