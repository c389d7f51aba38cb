using System.Text;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Utils;

namespace Kestova.UI.Util;

/// <summary>
/// A text widget that counts down once a second of real time: one second per tick however long the frame was,
/// the text shown in its format after <see cref="preDesc"/>, and its completion called once at 0. The seconds
/// spent in the background are taken off, and the text redrawn, when the app comes back.
/// </summary>
public sealed class CountdownTimer : SceneBehaviour
{
    public CountdownFormatType FormatType;

    /// <summary>Where the text goes (an editor value).</summary>
    public ITextDisplay? timeText;

    public long remainTime;
    public long applicationPauseTime;
    public Action? onComplete;
    public Action<long>? onShowTime;
    public double startTime;
    public string preDesc = string.Empty;
    public CountdownTimerState currentState = CountdownTimerState.Null;

    private readonly StringBuilder _builder = new();

    /// <summary>Counts down to a Unix second of the device clock.</summary>
    public void StartOn(long expireTime, Action? _onComplete = null, string _preDesc = "") =>
        StartOnRemainTime(expireTime - DateUtil.GetTimeStamp(true), _onComplete, _preDesc);

    public void StartOnRemainTime(long _remainTime, Action? _onComplete = null, string _preDesc = "")
    {
        remainTime = _remainTime;
        onComplete = _onComplete;
        preDesc = _preDesc ?? string.Empty;
        ShowTime();
        startTime = EngineTime.UnscaledTimeAsDouble;
        currentState = CountdownTimerState.Counting;
    }

    public void SetShowTimeAction(Action<long>? _onShowTime) => onShowTime = _onShowTime;

    public void Pause() => currentState = CountdownTimerState.Pause;

    public void Stop()
    {
        currentState = CountdownTimerState.Stop;
        onComplete = null;
        onShowTime = null;
        remainTime = 0;
    }

    protected override void OnUpdate()
    {
        if (currentState != CountdownTimerState.Counting) return;
        if (remainTime > 0)
        {
            if (EngineTime.UnscaledTimeAsDouble - startTime < 1f) return;
            startTime = EngineTime.UnscaledTimeAsDouble;
            remainTime--;
            ShowTime();
            return;
        }

        onComplete?.Invoke();
        Stop();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            applicationPauseTime = DateUtil.GetTimeStamp(true);
            return;
        }

        remainTime = Math.Max(0L, remainTime - (DateUtil.GetTimeStamp(true) - applicationPauseTime));
        // The text shows the time that is left now, not the time left when the app went away.
        if (currentState is CountdownTimerState.Counting or CountdownTimerState.Pause) ShowTime();
    }

    private void ShowTime()
    {
        _builder.Clear();
        if (!string.IsNullOrEmpty(preDesc)) _builder.Append(preDesc);
        _builder.Append(TimerUtil.GetCountDownTime(FormatType, remainTime));
        if (timeText != null) timeText.Text = _builder.ToString();
        onShowTime?.Invoke(remainTime);
    }
}
