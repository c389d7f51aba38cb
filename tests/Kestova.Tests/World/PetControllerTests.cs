using Kestova.Event;
using Kestova.Game.AI;
using Kestova.Game.Chat;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Objects;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.World;

/// <summary>The pet controller's answer to a tree restart: the tree, the home's objects, the talk bubble and the face-to-face chat.</summary>
public class PetControllerTests
{
    [Theory]
    [InlineData(AIStatus.Reading, false, true, true, false)] // the home shows the pet and the bubble asks for a greeting
    [InlineData(AIStatus.Reading, true, false, false, false)] // the face chat shows the pet itself: no body, no greeting
    [InlineData(AIStatus.Traveling, false, false, false, false)]
    [InlineData(AIStatus.Traveling, true, false, false, true)] // the pet is away: its face chat closes and the camera and buttons come back
    public void A_restart_starts_the_tree_again_and_shows_the_home_as_the_pet_is_away_or_not(AIStatus status, bool faceChatOpen, bool bodyShown, bool greets, bool faceChatClosed)
    {
        using var world = new ChatWorld();
        var now = GameWorld.Now;
        GameEntry.Game.AddTraveledAttractionId(45);
        GameEntry.Game.UpdateAIInfo(status, now + 3600, status == AIStatus.Traveling ? 0 : now + 600);
        var scene = PetScene.Open(world.Game, started: true);
        var host = world.Game.Host;
        var pet = scene.Pet;
        var bubble = new SceneObject("TalkBubble").AddComponent<AITalkBubbleController>();
        bubble.talkBubble = new SceneObject("Bubble");
        bubble.aiController = pet;
        pet.talkBubbleController = bubble;
        TestForms.Register<TestPopup>(UIExtension.PopupPrefix + FaceToFaceChatView.PopupName);
        if (faceChatOpen) GameEntry.UI.OpenPopup(FaceToFaceChatView.PopupName);
        var buttonsShown = 0;
        GameEntry.Event.Subscribe(ShowMainViewBtnEventArgs.EventId, (_, e) => buttonsShown += ((ShowMainViewBtnEventArgs)e).IsShow ? 1 : 0);
        host.Step(3);
        // The home's objects as a resume may find them, the opposite of where the pet is.
        var atHome = status != AIStatus.Traveling;
        foreach (var thing in new[] { pet.aiTavlet!, pet.deskLamp!, pet.suitcase! }) thing.SetActive(!atHome);
        var started = scene.Started.Count;

        GameEntry.Event.Fire(null, RestartBehaviorTreeEventArgs.Create());
        host.Step(2);
        if (greets) Assert.True(host.RunUntilByWallClock(() => world.Service.Calls.Count > 0, TimeSpan.FromSeconds(10)), "no greeting was asked for");
        else host.Step(20);

        Assert.Equal((bodyShown, atHome, atHome), (pet.aiTavlet!.ActiveSelf, pet.deskLamp!.ActiveSelf, pet.suitcase!.ActiveSelf));
        Assert.False(bubble.IsFetchGreetings);
        Assert.Equal(greets ? 1 : 0, world.Service.Calls.Count(c => c.Path == FakeChatService.GreetingsPath));
        Assert.Equal(faceChatOpen && !faceChatClosed, GameEntry.UI.HasPopup(FaceToFaceChatView.PopupName));
        Assert.Equal(faceChatClosed ? 1 : 0, buttonsShown);
        // The reading behaviour began again from the root: its loop animation started anew (heard while the body shows).
        if (bodyShown) Assert.Contains(scene.Started.Skip(started), s => s.Name == "halfside-book-idle");
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void The_home_s_objects_follow_the_pet_away_and_back_and_a_chat_view_pauses_the_tree_until_it_closes()
    {
        using var home = new BubbleHome(status: AIStatus.Traveling, greetings: BubbleHome.Greeting("Welcome back"));
        var pet = home.Pet;
        (bool, bool, bool) HomeObjects() => (pet.AIActive, pet.deskLamp!.ActiveSelf, pet.suitcase!.ActiveSelf);
        Assert.Equal((false, false, false), HomeObjects());
        Assert.Empty(home.Requests);

        GameEntry.Game.UpdateAIInfo(AIStatus.None, 0, 0);
        GameEntry.Event.Fire(null, AITravelBackEventArgs.Create());
        home.RunUntilBubbleShows();
        Assert.Equal((true, true, true), HomeObjects());

        GameEntry.Event.Fire(null, ChatViewOpenEventArgs.Create(ChatType.PhoneChat));
        home.Host.Step(2);
        Assert.Equal(TreeState.Paused, home.Scene.Tree.State);
        GameEntry.Event.Fire(null, ChatViewCloseEventArgs.Create(ChatType.PhoneChat));
        home.Host.Step(2);
        Assert.Equal(TreeState.Running, home.Scene.Tree.State);

        GameEntry.Event.Fire(null, AIGoTravelEventArgs.Create());
        home.Host.Step(2);
        Assert.Equal((false, false, false), HomeObjects());
        Assert.False(home.Bubble.IsFetchGreetings);
    }
}
