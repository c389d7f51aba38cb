using Kestova.Platform.Engine.Maths;

namespace RZ.Main;

/// <summary>
/// A difficulty of the computer player: the pairs on the board and three sets of percentages (each tested
/// against a whole number drawn from 0 to 100) that decide how much of what it has seen it plays.
/// </summary>
public sealed class MenoryCardsAIData
{
    public int CardCount;

    /// <summary>With a known pair on the board: x, take its first card and guess the second among the known cards; y, take the pair.</summary>
    public Vector3 FirstRandom;

    /// <summary>After a fresh card whose partner is known: x, take the partner; y, a random known card; z, another fresh card.</summary>
    public Vector3 SecondRandom;

    /// <summary>After a fresh card whose partner has not been seen: x, another fresh card; otherwise any card.</summary>
    public Vector3 ThirdRandom;

    /// <summary>The difficulty table of the match.</summary>
    public static Dictionary<GameAIType, MenoryCardsAIData> CreateTable() => new()
    {
        [GameAIType.NotAI] = Row(15, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 0f)),
        [GameAIType.Easy] = Row(7, new Vector3(30f, 50f, 20f), new Vector3(50f, 30f, 20f), new Vector3(50f, 50f, 0f)),
        [GameAIType.Medium] = Row(11, new Vector3(30f, 55f, 15f), new Vector3(55f, 25f, 20f), new Vector3(50f, 50f, 0f)),
        [GameAIType.Hard] = Row(15, new Vector3(15f, 80f, 5f), new Vector3(80f, 15f, 5f), new Vector3(50f, 50f, 0f)),
    };

    private static MenoryCardsAIData Row(int cardCount, Vector3 first, Vector3 second, Vector3 third) =>
        new() { CardCount = cardCount, FirstRandom = first, SecondRandom = second, ThirdRandom = third };
}
