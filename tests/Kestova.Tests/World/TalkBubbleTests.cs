/*
 * Runs a started game's home with a script of greeting answers and checks when the talk bubble
 * asks for a greeting, when it shows, and which line the face-to-face chat opens with. Each test
 * builds a BubbleHome, brings about a state through events, guide parts, taps or a gate that holds
 * an answer back, then reads the recorded requests and failures, the bubble's flags, the camera
 * lens and the open popup. Steps that depend on an answer arriving wait by the wall clock; delays
 * and zooms are run in frames and game seconds. A state must be reached before the next event is
 * fired, so the waits between steps are part of each test.
 */
using Kestova.Definition;
using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Cameras;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Localisation;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.World;

/// <summary>The talk bubble: its greeting requests and their answers, the taps that open the face-to-face chat, and the wait for the next greeting.</summary>
public class TalkBubbleTests
{
    /// <summary>
    /// Asserts the popup's type, so it fails when the face chat is not open; check FaceChatOpen
    /// before reading it.
    /// </summary>
    private static FaceToFaceChatView View => Assert.IsType<FaceToFaceChatView>(GameEntry.UI.GetPopup(FaceToFaceChatView.PopupName));

    /// <summary>
    /// Makes the bubble send a request at once, without waiting for a retry or for the next
    /// greeting to fall due.
    /// </summary>
    private static void NewHomeBehaviour() => GameEntry.Event.Fire(null, AIHomeBehaviorChangeEventArgs.Create(AIStatus.Reading));

    private static float Lens(BubbleHome home) => home.Camera.GetComponent<VirtualCamera>()!.Lens.OrthographicSize;

    /// <summary>Runs until the face chat is open and has typed its first line; gives that line.</summary>
    private static string OpenedGreeting(BubbleHome home)
    {
        // FaceChatOpen comes first because View would fail the test while no popup exists. A line
        // still holding the '▐' mark is still being typed, so returning it would give a partial
        // greeting.
        home.World.RunUntilByWallClock(() => home.FaceChatOpen && View.petLine!.Text.Length > 0 && !View.petLine.Text.Contains('▐'));
        return View.petLine!.Text;
    }

    private static void CloseFaceChat(BubbleHome home)
    {
        home.Host.TapOn(View.backBtn!);
        home.World.RunUntilByWallClock(() => !home.FaceChatOpen);
        home.Host.Step(2);
    }

    /// <summary>
    /// Two seconds give a wrongly started zoom time to open the chat; the lens check also catches a
    /// zoom that ran without opening anything.
    /// </summary>
    private static void AssertNoFaceChatOpens(BubbleHome home)
    {
        home.Host.RunFor(2f);
        Assert.False(home.FaceChatOpen);
        Assert.Equal(HomeCameraRig.LensSize, Lens(home));
    }

    [Fact]
    public void Failed_greeting_requests_are_asked_again_5_s_of_real_time_later_three_in_a_series_while_game_time_stands_still()
    {
        // No chat host: each request fails at once.
        using var home = new BubbleHome(releaseHost: "");
        // Short frames keep the measured gaps close to 5 s: the 5.45 s upper bound leaves about
        // four frames for the failure to be heard. With the time scale at zero, a retry that
        // waited on scaled time would not come.
        home.Host.FrameLength = 0.1f;
        EngineTime.TimeScale = 0f;

        // Three requests 5 s apart are over after some 10 s, so a fourth would fall due well
        // inside the 30 s.
        home.Host.RunFor(30f);

        // Each failure is heard a few frames after its request went out.
        Assert.Equal(3, home.Failures.Count);
        Assert.InRange(home.Failures[1] - home.Failures[0], 5f, 5.45f);
        Assert.InRange(home.Failures[2] - home.Failures[1], 5f, 5.45f);
        Assert.False(home.Bubble.IsFetchGreetings);
    }

    [Theory]
    [InlineData(GuidePart.ShowShop, false)] // the suitcase part's completion shows it
    [InlineData(GuidePart.ShowSuitcase, true)]
    public void Between_the_suitcase_and_the_chat_tutorial_parts_the_bubble_is_the_tutorial_s_and_asks_for_no_greeting(GuidePart lastCompleted, bool shownAtStart)
    {
        // Picks the completed parts by comparing enum values, so the test relies on GuidePart
        // being declared in tutorial order.
        using var home = new BubbleHome(BubbleHome.AllStartupParts.Where(p => p <= lastCompleted));
        Assert.Equal(shownAtStart, home.Bubble.IsFetchGreetings);

        if (!shownAtStart) GameEntry.Guide.CompleteAndSave(GuidePart.ShowSuitcase, true);
        home.Host.RunFor(2f);

        // IsFetchGreetings tells that the bubble shows, not that a greeting was asked for: here it
        // is true with no request sent.
        Assert.True(home.Bubble.IsFetchGreetings);
        Assert.Empty(home.Requests);
    }

    public enum Answer
    {
        GreetingWhileARetryWaits,
        SupersededRequestFails,
        PhoneGreetingFails,
    }

    [Theory]
    [InlineData(Answer.GreetingWhileARetryWaits)] // the greeting cancels the retry
    [InlineData(Answer.SupersededRequestFails)] // a new home behaviour's request supersedes the one out: only the latest counts
    [InlineData(Answer.PhoneGreetingFails)] // the phone's greetings are not the bubble's
    public void A_greeting_shows_the_bubble_and_only_a_failure_of_the_bubble_s_latest_request_is_asked_again(Answer answer)
    {
        var gate = new Gate();
        // Scripted answers are used up in the order of the requests, so each case lists first the
        // answer to the bubble's opening request.
        using var home = answer switch
        {
            Answer.GreetingWhileARetryWaits => new BubbleHome(greetings: new[] { BubbleHome.Failure, BubbleHome.Greeting("Hello") }),
            Answer.SupersededRequestFails => new BubbleHome(greetings: new[] { BubbleHome.HeldGreeting(gate, "Old news"), BubbleHome.Greeting("Hello") }),
            _ => new BubbleHome(greetings: new[] { BubbleHome.Greeting("Hello"), BubbleHome.Failure }),
        };
        switch (answer)
        {
            case Answer.GreetingWhileARetryWaits:
                // The failure must have been heard first, so that a retry is pending when the new
                // behaviour's request brings the greeting.
                home.World.RunUntilByWallClock(() => home.Failures.Count == 1);
                NewHomeBehaviour();
                home.RunUntilBubbleShows();
                break;
            case Answer.SupersededRequestFails:
                // The first request must have reached the gate before the second goes out, or
                // "Hello" could answer the wrong one.
                home.World.RunUntilByWallClock(() => gate.Reached);
                NewHomeBehaviour();
                home.RunUntilBubbleShows();
                gate.Open();
                // The superseded request is heard as a failure although its scripted answer is a
                // greeting; waiting for it makes sure the run below would include any retry it
                // caused.
                home.World.RunUntilByWallClock(() => home.Failures.Count == 1);
                break;
            default:
                home.RunUntilBubbleShows();
                // This request takes the second scripted answer, the failure, while the bubble
                // already shows "Hello".
                home.World.FetchGreeting(ChatType.PhoneChatFetchGreeting, "10");
                home.World.RunUntilHeardByWallClock("failed PhoneChatFetchGreeting");
                break;
        }

        // More than twice the 5 s retry delay, so a wrong retry would appear as a third request.
        home.Host.RunFor(12f);

        Assert.Equal(2, home.Requests.Count);
        Assert.True(home.Bubble.IsFetchGreetings);
        home.Pet.OnAITavletClicked();
        Assert.Equal("Hello", OpenedGreeting(home));
    }

    public enum Tap
    {
        BeforeTheShopPart,
        FetchedGreeting,
        DuringTheChatPart,
        BubbleHidden,
        PetAway,
    }

    [Theory]
    [InlineData(Tap.BeforeTheShopPart)]
    [InlineData(Tap.FetchedGreeting)]
    [InlineData(Tap.DuringTheChatPart)] // the tutorial's own line, though the bubble shows a fetched greeting
    [InlineData(Tap.BubbleHidden)] // a greeting made on the device
    [InlineData(Tap.PetAway)]
    public void A_tap_on_the_pet_opens_the_face_chat_with_the_bubble_s_greeting_or_one_made_on_the_device(Tap tap)
    {
        var completed = tap switch
        {
            Tap.BeforeTheShopPart => new[] { GuidePart.ReceivedAIPet, GuidePart.SetPlayerName },
            Tap.DuringTheChatPart => BubbleHome.AllStartupParts.Where(p => p != GuidePart.AIChat),
            _ => BubbleHome.AllStartupParts,
        };
        using var home = new BubbleHome(completed, tap == Tap.PetAway ? AIStatus.Traveling : AIStatus.Reading, greetings: BubbleHome.Greeting("Fetched hello"));
        // Before the chat part is complete the bubble asks only when a home behaviour begins.
        if (tap is Tap.BeforeTheShopPart or Tap.DuringTheChatPart) NewHomeBehaviour();
        // With the pet away no greeting is awaited. In the other cases it must have arrived before
        // the guide part or the bubble is changed below, so that a fetched greeting exists to be
        // used or passed over.
        if (tap != Tap.PetAway) home.World.RunUntilHeardByWallClock("received FaceChatFetchGreeting");
        home.Host.Step();
        if (tap == Tap.DuringTheChatPart) GameEntry.Guide.CurrentGuidePart = GuidePart.AIChat;
        if (tap == Tap.BubbleHidden) home.Bubble.ShowBubble(false);
        // Before the shop part the bubble does show, yet the tap below must still open nothing.
        Assert.Equal(tap is not (Tap.PetAway or Tap.BubbleHidden), home.Bubble.IsFetchGreetings);

        home.Pet.OnAITavletClicked();

        if (tap is Tap.BeforeTheShopPart or Tap.PetAway)
        {
            AssertNoFaceChatOpens(home);
            return;
        }

        var line = OpenedGreeting(home);
        // The wording of a line made on the device is not fixed here, so the hidden bubble's case
        // only checks that it differs from the fetched one.
        if (tap == Tap.FetchedGreeting) Assert.Equal("Fetched hello", line);
        else if (tap == Tap.DuringTheChatPart) Assert.Equal(Localization.GetString("UI/Guide/Text24", GameEntry.Game.Player.Name), line);
        else Assert.NotEqual("Fetched hello", line);
    }

    public enum Late
    {
        AfterTheFaceChatOpenedWithoutIt,
        AfterThePetLeft,
    }

    [Theory]
    [InlineData(Late.AfterTheFaceChatOpenedWithoutIt)] // it waits for the chat to close
    [InlineData(Late.AfterThePetLeft)] // it is dropped
    public void A_greeting_that_arrives_late_never_shows_its_bubble_over_the_face_chat_or_an_empty_home(Late late)
    {
        var gate = new Gate();
        using var home = new BubbleHome(greetings: BubbleHome.HeldGreeting(gate, "Late hello"));
        // The request is out and held, so the chat opens, or the pet leaves, while its answer is
        // still due.
        home.World.RunUntilByWallClock(() => gate.Reached);
        if (late == Late.AfterTheFaceChatOpenedWithoutIt)
        {
            home.Pet.OnAITavletClicked();
            Assert.NotEqual("Late hello", OpenedGreeting(home));
        }
        else
        {
            // Both are needed: the update changes the stored status, and the event tells the
            // listeners that the pet has gone.
            GameEntry.Game.UpdateAIInfo(AIStatus.Traveling, GameWorld.Now + 3600, 0);
            GameEntry.Event.Fire(null, AIGoTravelEventArgs.Create());
            home.Host.Step(2);
        }

        gate.Open();
        home.World.RunUntilHeardByWallClock("received FaceChatFetchGreeting Late hello");
        // The greeting has been heard by now; these frames give a bubble time to show wrongly.
        home.Host.Step(3);
        Assert.False(home.Bubble.IsFetchGreetings);

        if (late == Late.AfterThePetLeft)
        {
            home.Pet.OnAITavletClicked();
            AssertNoFaceChatOpens(home);
            return;
        }

        CloseFaceChat(home);
        Assert.True(home.Bubble.IsFetchGreetings);
        home.Bubble.OnTalkBubbleClicked();
        Assert.Equal("Late hello", OpenedGreeting(home));
    }

    [Fact]
    public void A_pet_that_turns_out_to_be_away_while_the_camera_zooms_in_gets_no_face_chat_and_the_home_view_comes_back()
    {
        using var home = new BubbleHome(greetings: BubbleHome.Greeting("Hello"));
        home.RunUntilBubbleShows();
        home.Bubble.OnTalkBubbleClicked();
        // One frame after the tap the zoom has begun but the chat is not open, which is the gap
        // this test needs.
        home.Host.Step();

        // A resume's catch-up finds the pet on a trip: the restart hides the home.
        GameEntry.Game.UpdateAIInfo(AIStatus.Traveling, GameWorld.Now + 3600, 0);
        GameEntry.Event.Fire(null, RestartBehaviorTreeEventArgs.Create());
        home.Host.RunFor(2f);

        Assert.False(home.FaceChatOpen);
        Assert.Equal((HomeCameraRig.LensSize, false, TreeState.Running), (Lens(home), home.Pet.AIActive, home.Scene.Tree.State));
        Assert.False(home.Bubble.IsFaceChatBusy);
    }

    [Fact]
    public void Opening_the_face_chat_from_the_bubble_frames_the_pet_once_however_often_it_is_tapped_and_closing_it_brings_the_home_back_and_runs_the_wait()
    {
        // With the travel key false, the first request asks for action "9"; opening the chat sets
        // the key, so the second request must leave it out.
        using var home = new BubbleHome(
            before: () => GameEntry.Setting.SetBool(Constant.HasTravelGreetingsKey, false),
            greetings: new[] { BubbleHome.Greeting("Back home!"), BubbleHome.Greeting("Again") });
        var buttons = new List<bool>();
        GameEntry.Event.Subscribe(ShowMainViewBtnEventArgs.EventId, (_, e) => buttons.Add(((ShowMainViewBtnEventArgs)e).IsShow));
        // A place away from the origin, so that the camera's later position of 10 and 5 shows that
        // it moved to the pet.
        home.Pet.Transform.LocalPosition = new Vector3(10f, 5f, 0f);
        home.RunUntilBubbleShows();

        // These three steps share one game and the list of button events, and each starts from the
        // state the one before it left.
        TapsDuringTheZoomOpenOneFaceChatWithTheFetchedGreetingInPlaceOfTheBubbleAndTheBody(home, buttons);
        ClosingItZoomsOutAndShowsTheBodyTheTreeAndTheButtonsAgain(home, buttons);
        TheNextGreetingIsAsked120SOfOpenScreenTimeLaterWithoutTheTravelSubjectItRead(home);
        Assert.Empty(home.World.Service.Problems);
    }

    private static void TapsDuringTheZoomOpenOneFaceChatWithTheFetchedGreetingInPlaceOfTheBubbleAndTheBody(BubbleHome home, List<bool> buttons)
    {
        Assert.Equal("[\"9\"]", home.World.Service.Calls.Single().Data.GetProperty("query").GetProperty("actionIds").GetRawText());
        // The two later taps land three frames into the zoom. Had either started a second opening,
        // there could be another popup, a second hide event or a repeated message.
        home.Bubble.OnTalkBubbleClicked();
        home.Host.Step(3);
        home.Bubble.OnTalkBubbleClicked();
        home.Pet.OnAITavletClicked();
        Assert.Equal("Back home!", OpenedGreeting(home));

        Assert.Equal(1, GameEntry.UI.GetPopupCount());
        Assert.Equal(new[] { false }, buttons);
        var game = GameEntry.Game;
        Assert.Single(GameEntry.Chat.GetFaceChatMessageList(game.Player.Id, game.AI.Id), m => m.Content == "Back home!");
        Assert.Equal((false, false, TreeState.Paused), (home.Bubble.IsFetchGreetings, home.Pet.AIActive, home.Scene.Tree.State));
        Assert.Equal(HomeCameraRig.ZoomedLensSize, Lens(home));
        Assert.Equal((10f, 5f), (home.Camera.Transform.Position.x, home.Camera.Transform.Position.y));
        Assert.True(GameEntry.Setting.GetBool(Constant.HasTravelGreetingsKey));
    }

    private static void ClosingItZoomsOutAndShowsTheBodyTheTreeAndTheButtonsAgain(BubbleHome home, List<bool> buttons)
    {
        CloseFaceChat(home);
        // Gives the camera time to zoom back out before the lens is compared.
        home.Host.RunFor(1f);
        Assert.Equal((true, TreeState.Running), (home.Pet.AIActive, home.Scene.Tree.State));
        Assert.Equal(new[] { false, true }, buttons);
        Assert.Equal(HomeCameraRig.LensSize, Lens(home));
    }

    private static void TheNextGreetingIsAsked120SOfOpenScreenTimeLaterWithoutTheTravelSubjectItRead(BubbleHome home)
    {
        home.Host.FrameLength = 0.1f;
        var closed = EngineTime.Time;
        home.Host.RunFor(60f);
        GameEntry.Event.Fire(null, ChatViewOpenEventArgs.Create(ChatType.PhoneChat));
        home.Host.RunFor(100f);
        GameEntry.Event.Fire(null, ChatViewCloseEventArgs.Create(ChatType.PhoneChat));
        // 160 s have passed since the reading, but only 60 s count towards the wait. Had the phone
        // chat's 100 s counted, the second request would already be out.
        Assert.Single(home.Requests);

        home.Host.RunUntilByGameClock(() => home.Requests.Count == 2, 62f);
        // The wait ran from the bubble's tap: the zoom, then the time after the face chat closed, but not the phone chat's.
        Assert.InRange(home.Requests[1] - closed - 100f, 118f, 120.5f);
        // The request is recorded before the service has the call, so its data can be read only
        // after this wait.
        home.World.RunUntilByWallClock(() => home.World.Service.Calls.Count == 2);
        Assert.DoesNotContain("\"9\"", home.World.Service.Calls[1].Data.GetProperty("query").GetProperty("actionIds").GetRawText());
    }
}
