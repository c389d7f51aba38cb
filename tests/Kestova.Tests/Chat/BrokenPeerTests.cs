using Kestova.Definition;
using Kestova.Game.Chat;
using Kestova.Tests.Support;
using Kestova.Utils;

namespace Kestova.Tests.Chat;

/// <summary>The chat against a service that answers greetings slowly, hugely or late: the chat goes on.</summary>
public class BrokenPeerTests
{
    /// <summary>
    /// The content goes into the JSON as it is, so it must not contain quotes, backslashes or line
    /// breaks.
    /// </summary>
    private static string Greeting(string content) =>
        $"{{\"reply\":[{{\"id\":\"g1\",\"topic\":\"t\",\"content\":\"{content}\",\"emotion\":\"2\"}}],\"query\":{{\"actionIds\":[\"8\"]}},\"reset\":false}}";

    /// <summary>
    /// Eight fetches are made, four of each kind, but at most two greeting requests may arrive, one
    /// per kind. The chat message must not queue behind them: it is answered while no greeting has
    /// come in yet.
    /// </summary>
    [Fact]
    public void While_greetings_drip_one_fetch_of_each_kind_is_out_and_a_chat_message_goes_out_at_once_and_is_answered()
    {
        using var standIn = new ChatStandInService(new[] { Constant.ChatCode }, TimeSpan.FromMilliseconds(5)) { GreetingMode = StandInMode.Slow };
        using var world = new ChatWorld(releaseHost: standIn.BaseUrl);
        // A fetch at each resume, as a player going in and out of the app makes them.
        for (var i = 0; i < 4; i++)
        {
            world.FetchGreeting(ChatType.FaceChatFetchGreeting, "8");
            world.FetchGreeting(ChatType.PhoneChatFetchGreeting, "10");
            world.Game.Host.Step(10);
        }

        world.Send("Hello!");
        world.RunUntilHeardByWallClock("received PhoneChat ");

        var greetingRequests = standIn.Received.Count(r => r.Path == ChatWire.GreetingsPath);
        Assert.InRange(greetingRequests, 1, 2);
        Assert.Single(standIn.Received, r => r.Path == ChatWire.ChatPath);
        Assert.DoesNotContain(world.Heard, h => h.StartsWith("received PhoneChatFetchGreeting", StringComparison.Ordinal) || h.StartsWith("received FaceChatFetchGreeting", StringComparison.Ordinal));
    }

    /// <summary>
    /// At most one fetch of a kind waits behind the one that is out. The third call takes the place
    /// of the second, which fails without being sent, so three fetches make two requests.
    /// </summary>
    [Fact]
    public void A_fetch_of_a_kind_already_out_waits_for_it_which_then_fails_and_the_newer_one_goes_out_and_is_answered()
    {
        using var world = new ChatWorld();
        var gate = new Gate();
        // Answers are used in the order they are queued: the held one serves the first request and
        // the plain one the next.
        world.Service.AnswerGreeting(async reply =>
        {
            await gate.Pass();
            await world.Service.Greeting(Greeting("Old news"))(reply);
        });
        world.Service.AnswerGreeting(world.Service.Greeting(Greeting("Hello")));
        var first = world.FetchGreeting(ChatType.FaceChatFetchGreeting, "8");
        // Makes sure the first request is with the service before the newer fetches come;
        // otherwise it might not be out yet when they arrive.
        world.RunUntilByWallClock(() => gate.Reached);
        var replaced = world.FetchGreeting(ChatType.FaceChatFetchGreeting, "8");
        var newest = world.FetchGreeting(ChatType.FaceChatFetchGreeting, "8");
        world.Game.Host.Step(10);

        Assert.Single(world.Service.Calls);
        Assert.Equal(MessageState.Failed, replaced.MessageState);

        gate.Open();
        world.RunUntilHeardByWallClock("received FaceChatFetchGreeting");
        Assert.Equal(MessageState.Failed, first.MessageState);
        Assert.Equal(MessageState.Received, newest.MessageState);
        // The first fetch is answered after all, but its "Old news" is never reported: it counts
        // as failed because a newer one was waiting.
        Assert.Equal("received FaceChatFetchGreeting Hello", world.Heard.Single(h => h.StartsWith("received", StringComparison.Ordinal)));
        Assert.Equal(2, world.Heard.Count(h => h == "failed FaceChatFetchGreeting -1"));
        Assert.Equal(2, world.Service.Calls.Count);
    }

    [Fact]
    public void A_huge_greeting_fails_as_a_fetch_does_and_the_chat_is_still_answered()
    {
        using var standIn = new ChatStandInService(new[] { Constant.ChatCode }, TimeSpan.FromMilliseconds(5)) { GreetingMode = StandInMode.Huge };
        using var world = new ChatWorld(releaseHost: standIn.BaseUrl);
        var greeting = world.FetchGreeting(ChatType.FaceChatFetchGreeting, "8");
        world.RunUntilHeardByWallClock("failed FaceChatFetchGreeting -1");
        Assert.Equal(MessageState.Failed, greeting.MessageState);

        // The failure must leave nothing behind that blocks the chat, so an ordinary message is
        // sent and answered afterwards.
        world.Send("Hello!");
        world.RunUntilHeardByWallClock("received PhoneChat ");
    }

    /// <summary>
    /// Both dates lie at the ends of what a DateTimeOffset can hold, where shifting by an offset or
    /// adding time can overflow.
    /// </summary>
    [Theory]
    [InlineData("9999-12-31T23:59:59.999+14:00")]
    [InlineData("0001-01-01T00:00:00+00:00")]
    public void A_time_service_date_out_of_reach_is_refused_and_both_chats_are_sent_answered_and_saved_with_the_device_time(string datetime)
    {
        using var timeService = LoopbackHttpServer.Answering($"{{\"datetime\":\"{datetime}\"}}");
        // Set before the world is created, so that the game finds this host when it starts.
        // Disposal runs in reverse order: the world goes first, then the variable, then the
        // server.
        using var host = EnvironmentVariable.Set("KESTOVA_TIME_SERVICE_HOST", timeService.BaseUrl);
        using var world = new ChatWorld();
        // Waits for the refusal in the log. Without it the next check could pass just because no
        // answer had come yet.
        world.RunUntilByWallClock(() => world.Game.Log.Lines.Any(l => l.Message.Contains("Time - Error: the service time", StringComparison.Ordinal)));
        Assert.False(GameEntry.Time.IsWebTime);
        world.Service.AnswerChat(FakeChatService.Stream(FakeChatService.Message("Hi") + FakeChatService.End));
        world.Service.AnswerChat(FakeChatService.Stream(FakeChatService.Message("Hey") + FakeChatService.End));

        var phone = world.Send("Hello!");
        world.RunUntilHeardByWallClock("received PhoneChat Hi");
        var face = world.Send("Hello!", ChatType.FaceChat);
        world.RunUntilHeardByWallClock("received FaceChat Hey");

        foreach (var message in new[] { phone, face })
        {
            // The saved send time must come from the device clock: no later than now and at most
            // 60 seconds old.
            Assert.InRange(world.Record(message)!.SendTime, DateUtil.GetTimeStamp(true) - 60, DateUtil.GetTimeStamp(true));
        }

        Assert.Empty(world.Game.Host.Exceptions);
    }
}
