using System.Collections;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Routines;

namespace Kestova.Utils;

/// <summary>
/// The timed routine behind the game's small value fades: from a start value to a target over seconds of game
/// time, linearly, one step a frame at the end of the frame; the first step runs when the routine starts.
/// </summary>
internal static class GameTimeLerp
{
    public static IEnumerator To(float start, Action<float> set, float target, float duration)
    {
        var t = 0f;
        while (t < duration)
        {
            t += EngineTime.Delta;
            set(EngineMath.Lerp(start, target, t / duration));
            yield return WaitEndOfFrame.Instance;
        }

        set(target);
    }
}
