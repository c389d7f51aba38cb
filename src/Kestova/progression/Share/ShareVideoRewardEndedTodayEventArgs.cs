using Kestova.Platform.Framework.Events;

namespace Kestova.Share;

/// <summary>A share has been paid; the record button hides its reward hint.</summary>
public sealed class ShareVideoRewardEndedTodayEventArgs : BusEventArgs<ShareVideoRewardEndedTodayEventArgs>
{
    public object? UserData { get; private set; }

    public static ShareVideoRewardEndedTodayEventArgs Create(object? userData)
    {
        var e = Acquire();
        e.UserData = userData;
        return e;
    }

    public override void Clear() => UserData = null;
}
