/*
 * Tests the controller that asks the chat service for a greeting while the pet travels and rings
 * until the phone chat takes it. RingingPhone puts the trip, the counters and the tutorial in
 * place before it adds the controller, because the limits are judged when that starts. The long
 * test is one story whose steps share a running count of greeting requests and must keep their
 * order. The other tests cover the real home screen, the limits at start, a trip that runs short
 * and the ring during the tutorial.
 */
using Kestova.Audio;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.Engine.Objects;
using Kestova.Tests.Support;
using static Kestova.Tests.Support.FakeChatService;

namespace Kestova.Tests.Chat;

/// <summary>The ringing phone: when it asks for a phone greeting, its retries, the ring, and the chat that takes the greeting.</summary>
public class PhoneGreetingTipsTests
{
    /// <summary>
    /// Seconds of the trip that must be left. With 500 left the wait is not armed, with 660 it is,
    /// and a greeting already waiting is dropped when the time left falls from 630 to 599.
    /// </summary>
    private const int Condition = 600;
    /// <summary>
    /// Seconds from the controller's start to its first request. These numbers are fixed in the
    /// tests, so a change to the controller's timing has to be made here too.
    /// </summary>
    private const int FirstDelay = 60;
    /// <summary>
    /// Seconds from the closing of a chat to the next request.
    /// </summary>
    private const int Interval = 300;

    /// <summary>
    /// The pet on a trip to the Eiffel Tower (two greetings a trip) with an hour of it left, phone chat unlocked by
    /// one earlier trip and the tutorial done, unless told otherwise; then the ringing phone starts. Each frame
    /// waits for the service's answer in flight, so a greeting lands in the frame after its request however busy
    /// the machine is, and the stepped clock, on which the requests time out and the retries wait, never runs
    /// ahead of it.
    /// </summary>
    private sealed class RingingPhone : IDisposable
    {
        public readonly PhoneChat Chat = new(settleBackgroundWork: true);
        public readonly PhoneGreetingTipsController Tips;
        /// <summary>
        /// Field initialisers run in order and before the constructor's body, so the log is
        /// listening before the controller can ring for the first time.
        /// </summary>
        public readonly SoundLog Sounds = new();

        public RingingPhone(AIStatus status = AIStatus.Traveling, long left = 3600, int tripGreetings = 0, int runGreetings = 0, int travels = 1, IEnumerable<GuidePart>? completed = null)
        {
            // Null stands for all startup parts done, while an empty collection completes none.
            // The first tutorial case relies on that difference.
            foreach (var part in completed ?? BubbleHome.AllStartupParts) GameEntry.Guide.CompleteAndSave(part, false);
            var game = GameEntry.Game;
            game.UpdateTravelCount(travels);
            game.AddTraveledAttractionId(41);
            game.UpdateAIInfo(status, GameWorld.Now + left, 0);
            for (var i = 0; i < tripGreetings; i++) game.AddPhoneChatGreetingTipsCountOneTravel();
            game.PhoneChatGreetingTipsCountOneSession = runGreetings;
            // Created after the trip and counters above are set, since the controller decides at
            // its start whether to arm the wait; values changed later do not arm it.
            var phone = new SceneObject("PhoneGreetingTipsController");
            var tips = new SceneObject("Tips");
            tips.Transform.SetParent(phone.Transform);
            Tips = phone.AddComponent<PhoneGreetingTipsController>();
            // Assigned before the step below, so the first frame already finds it.
            Tips.tips = tips;
            Host.Step();
        }

        public Platform.Hosting.SteppedHost Host => Chat.Host;

        public FakeChatService Service => Chat.World.Service;

        /// <summary>
        /// Counts by path, so the messages of the chat itself do not disturb the number.
        /// </summary>
        public int GreetingCalls => Service.Calls.Count(c => c.Path == GreetingsPath);

        public string[] Rings => Sounds.Played(SoundExtension.SoundGroup).Where(s => s == Definition.Constant.Sound.PhoneTips).ToArray();

        /// <summary>
        /// The content goes into the JSON unescaped, so it must hold no quotes or backslashes.
        /// </summary>
        public void AnswerGreeting(string content) =>
            Service.AnswerGreeting(Service.Greeting($"{{\"reply\":[{{\"id\":\"p1\",\"topic\":\"t\",\"content\":\"{content}\",\"emotion\":\"3\"}}],\"query\":{{\"actionIds\":[\"10\"]}},\"reset\":false}}"));

        public void Dispose() => Chat.Dispose();
    }

    [Fact]
    public void The_travelling_pet_rings_with_its_greeting_the_chat_shows_it_and_the_interval_brings_the_next_with_three_tries_at_most()
    {
        // The steps hand on the total of greeting requests: 1 after the first greeting, 4 after
        // three failures, 5 after the last greeting. Moving or adding a request shifts the totals
        // asserted later.
        using var phone = new RingingPhone();
        TheFirstRequestWaitsTheConfiguredDelay(phone);
        TheGreetingRingsTwiceASecondApartAndWaitsInTheChat(phone);
        OpeningThePhoneChatPutsTheGreetingInTheConversationAndPausesTheWait(phone);
        AfterTheChatTheIntervalBringsTheNextRequestAndFailuresAreTriedThreeTimes(phone);
        AFourthRequestComesOnlyAfterAChatOpensAndCloses(phone);
        ThePetsReturnEndsTheWaitAndTheRing(phone);
        Assert.Empty(phone.Host.Exceptions);
    }

    private static void TheFirstRequestWaitsTheConfiguredDelay(RingingPhone phone)
    {
        Assert.Equal((true, false), (phone.Tips.IsTimerRunning, phone.Tips.IsRinging));
        phone.AnswerGreeting("Bonjour from Paris!");
        // At 59 s nothing has been asked; the wait below then allows up to 60.5 s for the request,
        // its answer and the ring.
        phone.Host.RunFor(FirstDelay - 1);
        Assert.Equal(0, phone.GreetingCalls);
        Assert.True(phone.Host.RunUntilByGameClock(() => phone.Tips.IsRinging, 1.5f), "no greeting rang within 1.5 s of the delay");
        var request = phone.Service.Calls.Single(c => c.Path == GreetingsPath).Data;
        Assert.Equal(("[\"10\"]", 2), (request.GetProperty("query").GetProperty("actionIds").GetRawText(), request.GetProperty("type").GetInt32()));
    }

    private static void TheGreetingRingsTwiceASecondApartAndWaitsInTheChat(RingingPhone phone)
    {
        phone.Host.Step(3);
        Assert.Equal((true, true), (phone.Tips.IsRinging, GameEntry.Chat.HasPhoneChatGreetingTips));
        Assert.Single(phone.Rings);
        // Brackets the one-second gap between rings: after 0.9 s more there is still one sound,
        // after another 0.2 s there are two.
        phone.Host.RunFor(0.9f);
        Assert.Single(phone.Rings);
        phone.Host.RunFor(0.2f);
        Assert.Equal(2, phone.Rings.Length);
    }

    private static void OpeningThePhoneChatPutsTheGreetingInTheConversationAndPausesTheWait(RingingPhone phone)
    {
        phone.Chat.OpenFromPhoneMenu();
        var rows = PhoneChat.Rows();
        Assert.Equal("pet: Bonjour from Paris!", rows[^1]);
        // The row above the greeting carries a real date and time, not the blank line of an empty
        // conversation. Its form is checked and not its value, which depends on the clock.
        Assert.Matches(@"^time: \d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", rows[^2]);
        Assert.Equal("Travelling in France", PhoneChat.View.statusText!.Text);
        Assert.Equal((false, false), (phone.Tips.IsRinging, phone.Tips.IsTimerRunning));
        // The greeting counts against the trip's two once the chat shows it.
        Assert.Equal(1, GameEntry.Game.GetPhoneChatGreetingTipsCountOneTravel());
    }

    private static void AfterTheChatTheIntervalBringsTheNextRequestAndFailuresAreTriedThreeTimes(RingingPhone phone)
    {
        // Queued before the chat closes, because closing it restarts the wait. Each failure
        // answers one of the tries that follow.
        for (var i = 0; i < PhoneGreetingTipsController.MaxRequestCount; i++) phone.Service.AnswerGreeting(Status(500));
        phone.Chat.Close();
        Assert.True(phone.Tips.IsTimerRunning);
        Assert.InRange(phone.Tips.RemainingTime, Interval - 0.5f, Interval);
        phone.Host.RunFor(Interval - 1);
        Assert.Equal(1, phone.GreetingCalls);
        Assert.True(phone.Host.RunUntilByGameClock(() => phone.GreetingCalls == 2, 1.5f), "no request once the interval was over");
        // The interval's own request was call 2, so the two retries are calls 3 and 4. Each must
        // be absent half a second before the retry time and present within the second after.
        for (var calls = 3; calls <= 4; calls++)
        {
            // Each failure lands in the frame after its request, and the retry waits five seconds from it.
            phone.Host.RunFor(PhoneGreetingTipsController.RetrySeconds - 0.5f);
            Assert.Equal(calls - 1, phone.GreetingCalls);
            Assert.True(phone.Host.RunUntilByGameClock(() => phone.GreetingCalls == calls, 1f), $"no retry {calls}");
        }

        // Three more retry waits pass without a fifth call, which shows that the tries have run
        // out and are not merely late.
        phone.Host.RunFor(PhoneGreetingTipsController.RetrySeconds * 3);
        Assert.Equal((4, false, false), (phone.GreetingCalls, phone.Tips.IsRinging, GameEntry.Chat.HasPhoneChatGreetingTips));
    }

    private static void AFourthRequestComesOnlyAfterAChatOpensAndCloses(RingingPhone phone)
    {
        // Opening and closing a chat grants fresh tries and starts the interval again. The answer
        // can be queued afterwards, since the request is still 300 s away.
        phone.Chat.Open();
        phone.Chat.Close();
        phone.AnswerGreeting("Still in Paris!");
        phone.Host.RunFor(Interval - 1);
        Assert.Equal(4, phone.GreetingCalls);
        phone.Host.RunFor(2);
        Assert.Equal((5, true), (phone.GreetingCalls, phone.Tips.IsRinging));
    }

    private static void ThePetsReturnEndsTheWaitAndTheRing(RingingPhone phone)
    {
        // The phone is ringing from the step before, so this checks a ring being cut off. Two
        // frames are stepped for the event to take effect.
        GameEntry.Event.Fire(null, AITravelBackEventArgs.Create());
        phone.Host.Step(2);
        Assert.Equal((false, false), (phone.Tips.IsRinging, phone.Tips.IsTimerRunning));
    }

    [Fact]
    public void On_the_home_screen_the_phone_rings_a_minute_after_it_opens_and_the_phone_menus_chat_shows_the_greeting()
    {
        // The service must exist before its address can go into the setting, and the setting must
        // be in place before the home screen opens. Disposal runs in reverse: screen, setting,
        // service.
        using var service = new FakeChatService(Definition.Constant.ChatCode);
        using var host = EnvironmentVariable.Set(Config.BuildSettings.EnvironmentName(ChatComponent.ReleaseHostSetting), service.BaseUrl);
        service.AnswerGreeting(service.Greeting("{\"reply\":[{\"id\":\"p1\",\"topic\":\"t\",\"content\":\"Hello from Paris!\",\"emotion\":\"3\"}],\"query\":{\"actionIds\":[\"10\"]},\"reset\":false}"));
        using var home = HomeScreen.Open(
            () =>
            {
                // Done in the callback because the trip and tutorial must be in place when the
                // phone's controller starts; setting them after Open returns would not arm the
                // wait.
                GameWorld.CompleteStartupGuide();
                GameEntry.Guide.Init();
                GameEntry.Chat.Init();
                var game = GameEntry.Game;
                game.UpdateTravelCount(1);
                game.AddTraveledAttractionId(41);
                game.UpdateAIInfo(AIStatus.Traveling, GameWorld.Now + 3600, 0);
            },
            new GameHost(settleBackgroundWork: true));
        var ring = home.View.phoneTipsController!;
        Assert.False(ring.IsRinging);

        // The answer lands in the frame after the request, so the phone rings within the second after the delay.
        home.Game.Host.RunFor(FirstDelay - 1);
        Assert.False(ring.IsRinging);
        home.Game.Host.RunFor(2);
        Assert.True(ring.IsRinging);
        var phone = home.OpenPhone();
        home.Tap(phone, "Phone/Pages/Btns/PhoneChat/ChatBtn");
        Assert.Equal("pet: Hello from Paris!", PhoneChat.Rows()[^1]);
        Assert.False(ring.IsRinging);
        Assert.Empty(service.Problems);
    }

    /// <summary>
    /// Each refusing row breaks one limit and keeps the others satisfied. The passing row sits near
    /// the edges: 660 s left where 600 are needed, one of two trip greetings and two of three run
    /// greetings taken, and a single trip made.
    /// </summary>
    public static TheoryData<string, AIStatus, long, int, int, int, bool> StartCases => new()
    {
        // case, status, seconds of the trip left, greetings this trip, greetings this run, trips so far, armed
        { "all hold", AIStatus.Traveling, Condition + 60, 1, 2, 1, true },
        { "at home", AIStatus.Reading, 3600, 0, 0, 1, false },
        { "trip nearly over", AIStatus.Traveling, 500, 0, 0, 1, false },
        { "trip's greetings taken", AIStatus.Traveling, 3600, 2, 0, 1, false },
        { "run's greetings taken", AIStatus.Traveling, 3600, 0, 3, 1, false },
        { "phone chat locked", AIStatus.Traveling, 3600, 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_wait_is_armed_at_start_only_when_every_limit_allows_a_greeting_and_a_chat_closing_later_does_not_arm_it(string name, AIStatus status, long left, int tripGreetings, int runGreetings, int travels, bool armed)
    {
        using var phone = new RingingPhone(status, left, tripGreetings, runGreetings, travels);
        Assert.True(armed == phone.Tips.IsTimerRunning, name);
        if (armed)
        {
            Assert.InRange(phone.Tips.RemainingTime, FirstDelay - 0.5f, FirstDelay);
            return;
        }

        // Even once every limit allows one, a greeting is asked for only after the behaviour starts again.
        var game = GameEntry.Game;
        game.UpdateTravelCount(1);
        game.ClearPhoneChatGreetingTipsCountOneTravel();
        game.PhoneChatGreetingTipsCountOneSession = 0;
        game.UpdateAIInfo(AIStatus.Traveling, GameWorld.Now + 3600, 0);
        phone.Chat.Open();
        phone.Chat.Close();
        // Runs 361 s, longer than the first delay and the interval together, so neither wait could
        // be pending unseen.
        phone.Host.RunFor(Interval + FirstDelay + 1);
        Assert.Equal((false, 0), (phone.Tips.IsTimerRunning, phone.GreetingCalls));
    }

    [Fact]
    public void A_waiting_greeting_is_given_up_once_less_of_the_trip_is_left_than_the_condition()
    {
        using var phone = new RingingPhone(left: Condition + 30);
        // Sets the waiting greeting and the ring by hand, so the test needs no request and no
        // delay.
        GameEntry.Chat.HasPhoneChatGreetingTips = true;
        phone.Tips.ShowRingTips(true);
        phone.Host.Step();
        Assert.True(phone.Tips.IsRinging);

        // Moves the clock in one jump, from about 630 s of trip left to 599, just under the
        // condition. The frame after it is where the controller notices.
        phone.Chat.World.Game.Clock.Advance(TimeSpan.FromSeconds(31));
        phone.Host.Step();
        Assert.Equal((false, false, false), (phone.Tips.IsRinging, GameEntry.Chat.HasPhoneChatGreetingTips, phone.Tips.IsTimerRunning));
    }

    /// <summary>
    /// The ring goes on and off as the parts complete: on with none done, off once the pet is
    /// received, on again after the name, off after the shop.
    /// </summary>
    public static TheoryData<GuidePart[], bool> TutorialCases => new()
    {
        // parts complete, rings at start
        { Array.Empty<GuidePart>(), true },
        { new[] { GuidePart.ReceivedAIPet }, false },
        { new[] { GuidePart.ReceivedAIPet, GuidePart.SetPlayerName }, true },
        { new[] { GuidePart.ReceivedAIPet, GuidePart.SetPlayerName, GuidePart.ShowShop }, false },
    };

    [Theory]
    [MemberData(nameof(TutorialCases))]
    public void In_the_tutorial_the_phone_rings_at_start_before_the_pet_is_received_and_between_the_name_and_the_shop(GuidePart[] completed, bool rings)
    {
        // The pet is at home, so no travel greeting can be due and a ring can come from the
        // tutorial alone.
        using var phone = new RingingPhone(AIStatus.Reading, completed: completed);
        phone.Host.Step(3);
        // Counts the sounds as well as the state: one ring over these first frames, or none at
        // all.
        Assert.Equal((rings, rings ? 1 : 0), (phone.Tips.IsRinging, phone.Rings.Length));
    }
}
