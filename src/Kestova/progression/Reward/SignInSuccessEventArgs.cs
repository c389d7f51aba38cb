/*
 * Carries the id of the signed day over the event bus: Create fills an acquired instance, and
 * Clear sets it back to 0.
 */
using Kestova.Platform.Framework.Events;

namespace Kestova.Reward;

/// <summary>A day of the sign-in has been signed.</summary>
public sealed class SignInSuccessEventArgs : BusEventArgs<SignInSuccessEventArgs>
{
    public int DayId { get; private set; }

    public static SignInSuccessEventArgs Create(int dayId)
    {
        var e = Acquire();
        e.DayId = dayId;
        return e;
    }

    public override void Clear() => DayId = 0;
}
