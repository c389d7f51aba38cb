namespace Kestova.UI.Util
{
    /// <summary>The count-down text formats of <see cref="TimerUtil"/>.</summary>
    public enum CountdownFormatType
    {
        Colon_Two = 0,
        Colon_Three = 1,
        Letter_Two = 2,
        Letter_Three = 3,
        GuestFormat_1 = 4,
        GuestFormat_2 = 5,
    }

    /// <summary>The states of a <see cref="CountdownTimer"/>.</summary>
    public enum CountdownTimerState
    {
        Null = 0,
        Counting = 1,
        Pause = 2,
        Stop = 3,
    }
}

namespace Utils
{
    /// <summary>A timer's completion callback.</summary>
    public delegate void CompleteEvent();

    /// <summary>A timer's per-frame callback with seconds elapsed or left.</summary>
    public delegate void UpdateEvent(float t);
}
