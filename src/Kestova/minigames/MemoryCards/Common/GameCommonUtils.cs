using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;

namespace RZ.Main;

/// <summary>
/// Seats of a local match of up to four: how many there are, their colours and teams, and where their markers sit
/// on the screen. The match uses two seats; the layouts of three and four are here for the widgets that show them.
/// </summary>
public static class GameCommonUtils
{
    public const string RangeTooSmallMessage = "Range is not large enough to generate the requested number of unique random numbers.";

    public static readonly Color[] playerColors =
    {
        Rgb(255, 40, 62), Rgb(0, 231, 233), Rgb(255, 198, 24), Rgb(69, 212, 93),
    };

    public static readonly Color[] gameColors =
    {
        Rgb(99, 72, 36), Rgb(255, 177, 27), Rgb(185, 56, 62), Rgb(218, 179, 88), Rgb(151, 163, 4),
        Rgb(37, 95, 198), Rgb(1, 183, 98), Rgb(147, 206, 0), Rgb(37, 95, 198), Rgb(2, 165, 160),
        Rgb(210, 154, 34), Rgb(185, 56, 62), Rgb(120, 56, 177), Rgb(37, 95, 198), Rgb(185, 56, 62),
    };

    /// <summary>The seats a match of the type lays out: at least two for a one-player match against the computer.</summary>
    public static int GetAtLastTwoPlayerCount(PlayerCountType type) => type switch
    {
        PlayerCountType.OnePlayer or PlayerCountType.TwoPlayer => 2,
        PlayerCountType.ThreePlayer => 3,
        PlayerCountType.FourPlayer or PlayerCountType.TwoPlayerVsTwoPlayer => 4,
        _ => 1,
    };

    /// <summary>The humans of a match of the type.</summary>
    public static int GetRealPlayerCount(PlayerCountType type) => type switch
    {
        PlayerCountType.OnePlayer => 1,
        PlayerCountType.TwoPlayer => 2,
        PlayerCountType.ThreePlayer => 3,
        PlayerCountType.FourPlayer or PlayerCountType.TwoPlayerVsTwoPlayer => 4,
        _ => 1,
    };

    /// <summary>The colour of seat 1 to 4; white for any other.</summary>
    public static Color GetPlayerColor(int playerIndex) => playerIndex is >= 1 and <= 4 ? playerColors[playerIndex - 1] : Color.White;

    /// <summary>The colour of game 1 to 15; the first colour for any other.</summary>
    public static Color GetGameColor(int gameID) => gameID is >= 1 and <= 15 ? gameColors[gameID - 1] : gameColors[0];

    /// <summary>Odd seats are team 1, even seats team 2.</summary>
    public static int GetTeamIDByPlayerIndex(int playerIndex) => playerIndex % 2 != 0 ? 1 : 2;

    /// <summary>Two against two plays in teams; in any other match each seat is its own team.</summary>
    public static int GetTeamIDByPlayerIndex(int playerIndex, PlayerCountType type) =>
        type == PlayerCountType.TwoPlayerVsTwoPlayer ? GetTeamIDByPlayerIndex(playerIndex) : playerIndex;

    /// <summary><paramref name="count"/> different whole numbers from <paramref name="min"/> to <paramref name="max"/>, in the order they were drawn.</summary>
    public static List<int> GetUniqueRandomNumbers(int min, int max, int count)
    {
        if (max - min + 1 < count) throw new ArgumentException(RangeTooSmallMessage);
        var numbers = new List<int>(count);
        var drawn = new HashSet<int>();
        while (numbers.Count < count)
        {
            var n = EngineRandom.Range(min, max + 1);
            if (drawn.Add(n)) numbers.Add(n);
        }

        return numbers;
    }

    /// <summary>Anchors a rectangle at its seat's corner: seat 1 bottom right, 2 top left, 3 bottom left, 4 top right.</summary>
    public static void SetUIAnchorByIndex(UIRect? rect, int playerIndex)
    {
        if (rect == null || !TryCorner(playerIndex, out var corner, (1f, 0f), (0f, 1f), (0f, 0f), (1f, 1f))) return;
        rect.AnchorMin = rect.AnchorMax = corner;
    }

    /// <summary>Places a seat's marker clockwise from the bottom right, offset inwards from its corner.</summary>
    public static void SetClockwiseFourPlayerUIPosition(UIRect? rect, int playerIndex, float offsetX, float offsetY)
    {
        if (rect == null || !TryCorner(playerIndex, out var corner, (1f, 0f), (0f, 0f), (0f, 1f), (1f, 1f))) return;
        PlaceAtCorner(rect, corner, offsetX, offsetY);
    }

    /// <summary>Seats 3 and 4 of the clockwise layout face the other way.</summary>
    public static void SetClockwiseFourPlayerUIRotation(UIRect? rect, int playerIndex) => FaceSeat(rect, playerIndex is 3 or 4);

    /// <summary>Places a seat's marker across the board from its partner, offset inwards from its corner.</summary>
    public static void SetObliqueFourPlayerUIPosition(UIRect? rect, int playerIndex, float offsetX, float offsetY)
    {
        if (rect == null || !TryCorner(playerIndex, out var corner, (1f, 0f), (0f, 1f), (0f, 0f), (1f, 1f))) return;
        PlaceAtCorner(rect, corner, offsetX, offsetY);
    }

    /// <summary>Seats 2 and 4 of the oblique layout face the other way.</summary>
    public static void SetObliqueFourPlayerUIRotation(UIRect? rect, int playerIndex) => FaceSeat(rect, playerIndex is 2 or 4);

    /// <summary>Seat 1 at the bottom middle, seat 2 at the top middle facing it.</summary>
    public static void SetTwoPlayerUIPosition(UIRect? rect, int playerIndex, float offsetX, float offsetY)
    {
        if (rect == null || playerIndex is not (1 or 2)) return;
        var anchor = new Vector2(0.5f, playerIndex == 1 ? 0f : 1f);
        rect.Pivot = rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = playerIndex == 1 ? new Vector2(offsetX, offsetY) : new Vector2(-offsetX, -offsetY);
    }

    // The offset points inwards from the corner: away from a right edge leftwards, from a top edge downwards.
    private static void PlaceAtCorner(UIRect rect, Vector2 corner, float offsetX, float offsetY)
    {
        rect.Pivot = rect.AnchorMin = rect.AnchorMax = corner;
        rect.AnchoredPosition = new Vector2(corner.x > 0f ? -offsetX : offsetX, corner.y > 0f ? -offsetY : offsetY);
    }

    private static void FaceSeat(UIRect? rect, bool turned)
    {
        if (rect == null) return;
        rect.LocalEulerAngles = new Vector3(0f, 0f, turned ? 180f : 0f);
    }

    private static bool TryCorner(int playerIndex, out Vector2 corner, params (float X, float Y)[] corners)
    {
        var found = playerIndex is >= 1 and <= 4;
        corner = found ? new Vector2(corners[playerIndex - 1].X, corners[playerIndex - 1].Y) : default;
        return found;
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
