/*
 * Tests the game's handling of time: countdown texts, Unix stamps and day starts, the reference
 * time taken from a web service, and the two kinds of countdown timer. Tests that need a running
 * game start a GameHost and advance it by steps, which makes the timer results exact. The web
 * service tests instead wait by wall clock, because a loopback server answers over real HTTP. They
 * set the service address in an environment variable before starting the game. Clock readings
 * taken at slightly different moments are compared with a tolerance.
 */
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Tests.Support;
using Kestova.UI.Util;
using Kestova.Utils;
using Utils;

namespace Kestova.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// Colon_Two does not carry minutes into hours: 3725 s is 62 x 60 + 5, shown as "62:05".
    /// Colon_Three drops whole days: 90061 s is one day, one hour, one minute and one second, shown
    /// as "01:01:01". A negative time shows as zero. Letter_Two leaves out a zero second unit
    /// ("1d"), whereas Letter_Three keeps it for days and hours ("1d0h", "1h0m").
    /// </summary>
    [Theory]
    [InlineData(CountdownFormatType.Colon_Two, 3725, "62:05")]
    [InlineData(CountdownFormatType.Colon_Two, -5, "00:00")]
    [InlineData(CountdownFormatType.Colon_Three, 90061, "01:01:01")]
    [InlineData(CountdownFormatType.Colon_Three, 3725, "01:02:05")]
    [InlineData(CountdownFormatType.Letter_Two, 90000, "1d1h")]
    [InlineData(CountdownFormatType.Letter_Two, 86400, "1d")]
    [InlineData(CountdownFormatType.Letter_Two, 3600, "1h")]
    [InlineData(CountdownFormatType.Letter_Two, 125, "2m5s")]
    [InlineData(CountdownFormatType.Letter_Two, 59, "59s")]
    [InlineData(CountdownFormatType.Letter_Two, 0, "0s")]
    [InlineData(CountdownFormatType.Letter_Three, 90000, "1d1h")]
    [InlineData(CountdownFormatType.Letter_Three, 86400, "1d0h")]
    [InlineData(CountdownFormatType.Letter_Three, 90060, "1d1h1m")]
    [InlineData(CountdownFormatType.Letter_Three, 3725, "1h2m5s")]
    [InlineData(CountdownFormatType.Letter_Three, 3600, "1h0m")]
    [InlineData(CountdownFormatType.Letter_Three, 125, "2m5s")]
    [InlineData(CountdownFormatType.Letter_Three, 5, "5s")]
    [InlineData(CountdownFormatType.GuestFormat_1, 125, "02:05")]
    [InlineData(CountdownFormatType.GuestFormat_1, 90000, "1d1h")]
    [InlineData(CountdownFormatType.GuestFormat_1, 3600, "1h")]
    [InlineData(CountdownFormatType.GuestFormat_2, 90060, "1d1h1m")]
    [InlineData(CountdownFormatType.GuestFormat_2, 86400, "1d0h")]
    [InlineData(CountdownFormatType.GuestFormat_2, 3725, "01:02:05")]
    public void Count_down_texts(CountdownFormatType format, long seconds, string expected)
    {
        Assert.Equal(expected, TimerUtil.GetCountDownTime(format, seconds));
    }

    /// <summary>
    /// Without the tip the units are joined by a colon and not padded: 7260 s is two hours and one
    /// minute, shown as "2:1". With the tip, a zero second unit is left out, so 120 s is "2m".
    /// </summary>
    [Theory]
    [InlineData(90000, true, "1d1h")]
    [InlineData(86400, false, "1")]
    [InlineData(7260, false, "2:1")]
    [InlineData(125, true, "2m5s")]
    [InlineData(120, true, "2m")]
    public void The_further_count_down_text(long seconds, bool showTip, string expected)
    {
        Assert.Equal(expected, TimerUtil.GetCountDownTimeStr(seconds, showTip));
    }

    [Theory]
    [InlineData(600, 1783944001L, 1783944000601L)]
    [InlineData(500, 1783944000L, 1783944000500L)]
    [InlineData(1500, 1783944002L, 1783944001500L)]
    [InlineData(499, 1783944000L, 1783944000499L)]
    public void Unix_time_rounds_halves_to_even(int milliseconds, long seconds, long millis)
    {
        // The 600 ms row gets 6000 extra ticks, or 0.6 ms, so its 600.6 ms must round to 601 in
        // the millisecond stamp. For seconds, an exact half goes to the even neighbour: 0.5 s
        // falls to 1783944000, while 1.5 s rises to 1783944002.
        var clock = new ManualDeviceClock(new DateTimeOffset(2026, 7, 13, 12, 0, 0, TimeSpan.Zero).AddMilliseconds(milliseconds).AddTicks(milliseconds == 600 ? 6000 : 0), GameHost.TestZone);
        using var game = new GameHost(clock: clock);

        Assert.Equal(seconds, DateUtil.GetTimeStamp(true));
        Assert.Equal(seconds, TimerUtil.GetTimeStamp(true));
        Assert.Equal(millis, DateUtil.GetTimeStamp(false));
    }

    /// <summary>
    /// The last two rows lie around clock changes. On 29 March the zone is two hours ahead at 10:00
    /// UTC but was one hour ahead at midnight, so the day began at 23:00 UTC and not at 22:00. On
    /// 25 October, 23:30 UTC is already 00:30 of the next local day.
    /// </summary>
    [Theory]
    [InlineData("2026-07-14T06:30:00Z", "2026-07-13T22:00:00Z")]
    [InlineData("2026-07-13T21:59:59Z", "2026-07-12T22:00:00Z")]
    [InlineData("2026-07-13T22:00:00Z", "2026-07-13T22:00:00Z")]
    [InlineData("2026-03-29T10:00:00Z", "2026-03-28T23:00:00Z")]
    [InlineData("2026-10-25T23:30:00Z", "2026-10-25T23:00:00Z")]
    public void A_day_starts_at_local_midnight_of_the_device_zone(string utcNow, string midnightUtc)
    {
        var clock = new ManualDeviceClock(DateTimeOffset.Parse(utcNow), GameHost.TestZone);
        using var game = new GameHost(clock: clock);

        Assert.Equal(DateTimeOffset.Parse(midnightUtc).ToUnixTimeSeconds(), TimerUtil.GetCurrentDateStamp());
        // Turning the stamp back into a local date must give today at 00:00, so the two
        // conversions agree on the zone.
        Assert.Equal(DeviceTime.LocalNow.Date, DateUtil.GetFromTimeStampSeconds(TimerUtil.GetCurrentDateStamp()));
    }

    [Theory]
    [InlineData(-92071237803L, false, 1)] // a damaged save's time in the year 948 before the calendar starts
    [InlineData(long.MinValue, false, 1)]
    [InlineData(long.MinValue, true, 1)]
    [InlineData(253402300799L, false, 9999)] // the last second of 9999, which Berlin's clocks show in 10000
    [InlineData(long.MaxValue, false, 9999)]
    [InlineData(long.MaxValue, true, 9999)]
    public void A_time_past_what_a_date_holds_reads_as_the_calendars_first_or_last_day_without_throwing(long timeStamp, bool milliseconds, int year)
    {
        using var game = new GameHost();

        // The flag says which unit the stamp is in. Both readers get the extremes of long, since
        // each has its own conversion that must not overflow.
        var local = milliseconds ? DateUtil.GetFromTimeStamp(timeStamp) : DateUtil.GetFromTimeStampSeconds(timeStamp);

        Assert.Equal(year, local.Year);
    }

    [Fact]
    public void Without_a_time_service_host_nothing_is_sent_and_the_device_time_is_the_reference()
    {
        using var server = LoopbackHttpServer.Answering("{\"datetime\":\"2024-05-01T10:20:30\"}");
        using var game = new GameHost();
        game.Host.RunFor(2f);

        Assert.Empty(server.Received);
        Assert.False(GameEntry.Time.IsWebTime);
        Assert.Equal(string.Empty, GameEntry.Time.API_URL);
        // The two sides read the running clock one after the other, so they may differ by a few
        // milliseconds.
        Assert.Equal(DeviceTime.LocalNow, GameEntry.Time.GetCurrentDateTime(), TimeSpan.FromMilliseconds(50));
        Assert.Equal(DateUtil.GetTimeStamp(true), GameEntry.Time.GetCurrentTimeStamp(true));
    }

    [Fact]
    public void The_service_time_becomes_the_reference_with_its_zone_and_fractions_dropped()
    {
        using var server = LoopbackHttpServer.Answering("{\"abbreviation\":\"CEST\",\"datetime\":\"2024-05-01T10:20:30.5+02:00\",\"unixtime\":0}");
        // Set before the game is created, so that its time request goes to the loopback server.
        // The using declarations are disposed in reverse order: the game ends first, then the
        // variable, then the server.
        using var host = EnvironmentVariable.Set("KESTOVA_TIME_SERVICE_HOST", server.BaseUrl);
        using var game = new GameHost();

        Assert.True(game.Host.RunUntilByWallClock(() => GameEntry.Time.IsWebTime, TimeSpan.FromSeconds(10)));
        // Marks when the answer was seen to be in use. The reference moves on with real time, so
        // the expected values below add the seconds passed since this reading.
        var taken = EngineTime.RealTimeSinceStartup;
        Assert.Equal("/api/ip", server.Received.Single().Path);
        game.Host.RunFor(5f);
        var elapsed = EngineTime.RealTimeSinceStartup - taken;

        // The clock reading 10:20:30 is kept as written: neither the +02:00 shifts it nor is the
        // half second added.
        Assert.Equal(new DateTime(2024, 5, 1, 10, 20, 30).AddSeconds(elapsed), GameEntry.Time.GetCurrentDateTime(), TimeSpan.FromMilliseconds(50));
        // 10:20:30 at two hours ahead of UTC is 08:20:30 UTC. One second either way is allowed,
        // because rounding to whole seconds can fall on either side.
        var expected = new DateTimeOffset(2024, 5, 1, 8, 20, 30, TimeSpan.Zero).AddSeconds(elapsed).ToUnixTimeSeconds();
        Assert.InRange(GameEntry.Time.GetCurrentTimeStamp(true), expected - 1, expected + 1);
    }

    [Theory]
    [InlineData(404, "{}", "Error: HTTP/1.1 404")]
    [InlineData(200, "not json", "Error: The text is not a JSON")]
    [InlineData(200, "{\"datetime\":\"yesterday\"}", "Error: the answer has no \"datetime\"")]
    [InlineData(200, "{\"datetime\":\"2024-02-30T10:00:00\"}", "Error: the answer has no \"datetime\"")]
    [InlineData(200, "{\"datetime\":\"9999-12-31T23:59:59.999+14:00\"}", "Error: the service time 9999-12-31 23:59:59 is not within 2000-2100")]
    [InlineData(200, "{\"datetime\":\"0001-01-01T00:00:00+00:00\"}", "Error: the service time 0001-01-01 00:00:00 is not within 2000-2100")]
    [InlineData(200, "huge", "Error: The answer is longer than 16384 bytes.")]
    public void A_failed_or_unreadable_answer_keeps_the_device_reference_and_warns(int status, string body, string warning)
    {
        // The word "huge" stands for a body of 1 << 20 (1048576) characters, far beyond the 16384
        // bytes named in the warning.
        using var server = body == "huge" ? new LoopbackHttpServer((_, reply) => reply.Send(status, new string('x', 1 << 20))) : LoopbackHttpServer.Answering(body, status);
        using var host = EnvironmentVariable.Set("KESTOVA_TIME_SERVICE_HOST", server.BaseUrl);
        using var game = new GameHost();

        // Waits for the warning before checking the reference; checked at once, IsWebTime would be
        // false merely because no answer had arrived.
        Assert.True(game.Host.RunUntilByWallClock(() => game.Log.Lines.Any(l => l.Message.Contains("Time - Error")), TimeSpan.FromSeconds(10)));
        Assert.True(game.Log.Contains(LogLevel.Warning, "KestovaLogger - Time - " + warning));
        Assert.False(GameEntry.Time.IsWebTime);
        Assert.Equal(DeviceTime.LocalNow, GameEntry.Time.GetCurrentDateTime(), TimeSpan.FromMilliseconds(50));
    }

    /// <summary>
    /// Both limits must hold. Three years after 2026-03-10 is 2029-03-10, so 9 March 2029 passes
    /// and 20 March does not. The year range includes its ends: the first second of 2000 and the
    /// last of 2100 pass, and one second further on either side fails even with a device clock
    /// close by.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10 09:00:00", "2026-03-10 09:00:00", true)]
    [InlineData("2029-03-09 09:00:00", "2026-03-10 09:00:00", true)]
    [InlineData("2029-03-20 09:00:00", "2026-03-10 09:00:00", false)] // more than three years from the device's clock
    [InlineData("2000-01-01 00:00:00", "2000-06-01 00:00:00", true)]
    [InlineData("1999-12-31 23:59:59", "2000-01-01 00:00:00", false)]
    [InlineData("2100-12-31 23:59:59", "2100-06-01 00:00:00", true)]
    [InlineData("2101-01-01 00:00:00", "2100-12-01 00:00:00", false)]
    public void A_service_time_is_used_within_2000_to_2100_and_three_years_of_the_device_clock(string serviceTime, string deviceTime, bool usable)
    {
        static DateTime Read(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(usable, TimeComponent.IsUsableReference(Read(serviceTime), Read(deviceTime)));
    }

    [Fact]
    public void A_repeating_timer_completes_every_target_and_stays_while_a_single_one_ends_and_goes()
    {
        using var game = new GameHost();
        var repeating = CountDownTimer.CreateTimer("Repeat");
        var once = CountDownTimer.CreateTimer("TravelTime");
        var repeats = 0;
        var onceDone = 0;
        var left = new List<float>();
        repeating.StartTiming(1f, onCompleted_: () => repeats++, isRepeate: true);
        once.StartTiming(1f, isDownNow: true, onCompleted_: () => onceDone++, update: left.Add);
        // Fifteen steps of 0.25 s make 3.75 s, just enough for the repeating timer's third
        // completion.
        game.Host.Step(15, 0.25f);

        // The target must be passed, not met: completions at 1.25 s, 2.5 s and 3.75 s.
        Assert.Equal(3, repeats);
        Assert.True(repeating.IsAlive);
        Assert.Equal(1, onceDone);
        Assert.False(once.IsAlive);
        // The single timer reports the time left after each step and reaches 0 at 1 s, one step
        // before it completes. Later reports are not checked.
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f }, left.Take(4));
        Assert.True(once.isEnd);
    }

    [Fact]
    public void A_game_time_timer_stands_still_at_time_scale_0_and_a_real_time_one_skips_the_time_away()
    {
        using var game = new GameHost();
        var gameTime = CountDownTimer.CreateTimer();
        var realTime = CountDownTimer.CreateTimer();
        gameTime.StartTiming(2f, isIgnoreTimeScale: false, isDestory: false);
        realTime.StartTiming(2f, isDestory: false);
        EngineTime.TimeScale = 0f;
        game.Host.RunFor(1f);
        // GetTimeNow gives the time left here: the scaled timer still has its full 2 s, while the
        // unscaled one has used one.
        Assert.Equal(2f, gameTime.GetTimeNow());
        Assert.Equal(1f, realTime.GetTimeNow(), 3);

        EngineTime.TimeScale = 1f;
        // A minute away would end a timer with 1 s left if it were counted. Just the 0.5 s step
        // after the return is taken off, leaving 0.5 s.
        game.Host.Away(TimeSpan.FromSeconds(60));
        game.Host.Step(1, 0.5f);
        Assert.False(realTime.isEnd);
        Assert.Equal(0.5f, realTime.GetTimeNow(), 3);
        game.Host.RunFor(1f);
        Assert.True(realTime.isEnd);
        Assert.False(gameTime.isEnd);
        // Of its 2 s, the scaled timer has used 0.5 s and 1 s since the scale went back to 1, so
        // the time away was not counted for it either.
        Assert.Equal(0.5f, gameTime.GetTimeNow(), 3);
    }

    [Fact]
    public void The_count_down_widget_takes_one_second_per_tick_and_takes_the_time_away_off()
    {
        using var game = new GameHost();
        var text = new TextProbe();
        var widget = new SceneObject("Countdown").AddComponent<CountdownTimer>();
        widget.timeText = text;
        var shown = new List<long>();
        var completed = 0;
        widget.SetShowTimeAction(shown.Add);
        // Starting draws the text at once, with the given prefix before the time, and calls the
        // show action with 3.
        widget.StartOnRemainTime(3, () => completed++, "回满剩余时间：");
        Assert.Equal("回满剩余时间：00:03", text.Text);

        // One step of 5 s takes off a single second, 3 to 2. Time in the background is taken off
        // in full instead, and stops at 0.
        game.Host.Step(1, 5f);
        Assert.Equal(2, widget.remainTime);
        game.Host.Away(TimeSpan.FromSeconds(10));
        Assert.Equal(0, widget.remainTime);
        Assert.Equal(0, completed);
        // Coming back brings the time to 0 but does not complete the countdown; the completion
        // callback runs on the next step.
        game.Host.Step();

        Assert.Equal(1, completed);
        Assert.Equal(CountdownTimerState.Stop, widget.currentState);
        // The return from the background redraws the time: the callback hears every text shown.
        Assert.Equal(new long[] { 3, 2, 0 }, shown);
        // Further steps after the stop must not call the completion again.
        game.Host.Step(5);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// 60 s less 40 s away leaves "00:20". 75 s is more than the countdown had, so it shows "00:00"
    /// rather than a negative time and completes once on the following step.
    /// </summary>
    [Theory]
    [InlineData(40, "00:20", 0)]
    [InlineData(75, "00:00", 1)]
    public void The_count_down_widget_redraws_the_time_left_when_the_app_comes_back(int awaySeconds, string shown, int completions)
    {
        using var game = new GameHost();
        var text = new TextProbe();
        var widget = new SceneObject("Countdown").AddComponent<CountdownTimer>();
        widget.timeText = text;
        var completed = 0;
        widget.StartOnRemainTime(60, () => completed++);
        game.Host.Step();

        game.Host.Away(TimeSpan.FromSeconds(awaySeconds));
        Assert.Equal(shown, text.Text);
        game.Host.Step();
        Assert.Equal(shown, text.Text);
        Assert.Equal(completions, completed);
    }

    /// <summary>
    /// Stands in for the widget's text display and keeps the last text set, so a test sees the
    /// current text and not the ones before it.
    /// </summary>
    private sealed class TextProbe : ITextDisplay
    {
        public string Text { get; set; } = string.Empty;
    }
}
