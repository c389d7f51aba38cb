namespace Kestova.Platform.Dispatch;

/// <summary>
/// Orders of the work in the Dispatch phase of a frame. The dispatcher drains first, so that whatever the
/// SDK callbacks delivered after it hand to the dispatcher runs one drain, and one frame, later.
/// </summary>
public static class DispatchOrder
{
    public const int Dispatcher = 0;

    /// <summary>The SDK stand-ins' own timeline (scripted fills, shows and answers).</summary>
    public const int SdkStandIns = 50;

    /// <summary>SDK callbacks reaching the game through their receiver.</summary>
    public const int SdkCallbacks = 100;
}
