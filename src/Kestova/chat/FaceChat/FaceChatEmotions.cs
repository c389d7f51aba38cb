using Kestova.Game.Chat;
using Kestova.Platform.Engine.Chance;

namespace Kestova.UI;

/// <summary>The pet's animations in the face-to-face chat, by the emotion of what it says.</summary>
public static class FaceChatEmotions
{
    public const string Idle = "front-idle";
    public const string Happy2 = "front-happy2";

    /// <summary>The looped animation of an emotion, or none for a value outside the table (the animation then stays).</summary>
    public static string? AnimationOf(int emotion) => (EmotionType)emotion switch
    {
        EmotionType.Declarative => EngineRandom.Range(1, 3) == 1 ? "front-say1" : "front-say2",
        EmotionType.Relaxing => "front-happy1",
        EmotionType.Happy => Happy2,
        EmotionType.Ecstatic => "front-happy3",
        EmotionType.Angry => "front-anger",
        EmotionType.Shocked => "front-amazed",
        EmotionType.Sad => "front-sad",
        EmotionType.Puzzled => "front-query",
        _ => null,
    };
}
