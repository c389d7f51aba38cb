using Kestova.Game.AI;
using Kestova.Guide;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Framework.WebRequests;
using Kestova.UI;
using KV;

namespace Kestova.Tests.Support;

/// <summary>
/// The pet at home with its talk bubble and the world camera, the chat on a fake service on loopback (or on no
/// host at all). The tutorial parts given are complete, the pet's record is set and the greeting answers are
/// scripted before the pet is placed, since the bubble asks for its first greeting as it is enabled. The tree is a
/// task that holds, so that the only greeting requests are the ones a test causes. The game second each greeting
/// request went out at is kept, and the unscaled second each failure of one was heard at.
/// </summary>
public sealed class BubbleHome : IDisposable
{
    public BubbleHome(
        IEnumerable<GuidePart>? completed = null,
        AIStatus status = AIStatus.Reading,
        string? releaseHost = null,
        Action? before = null,
        params Func<FakeChatService, Func<LoopbackHttpServer.Reply, Task>>[] greetings)
    {
        var parts = (completed ?? AllStartupParts).ToList();
        World = new ChatWorld(releaseHost);
        foreach (var part in parts) GameEntry.Guide.CompleteAndSave(part, false);
        foreach (var answer in greetings) World.Service.AnswerGreeting(answer(World.Service));
        var now = GameWorld.Now;
        GameEntry.Game.AddTraveledAttractionId(45);
        GameEntry.Game.UpdateAIInfo(status, now + 3600, status == AIStatus.Traveling ? 0 : now + 600);
        before?.Invoke();
        GameEntry.Event.Subscribe(ChatFailedEventArgs.EventId, (_, e) =>
        {
            if (((ChatFailedEventArgs)e).ChatRequestType == Game.Chat.ChatType.FaceChatFetchGreeting) Failures.Add(EngineTime.UnscaledTime);
        });
        GameEntry.Event.Subscribe(WebRequestStartEventArgs.EventId, (_, e) =>
        {
            if (((WebRequestStartEventArgs)e).WebRequestUri.EndsWith(FakeChatService.GreetingsPath, StringComparison.Ordinal)) Requests.Add(EngineTime.Time);
        });
        Camera = HomeCameraRig.Build();
        Scene = PetScene.Open(World.Game, PetScene.TaskTree(), started: true);
        Bubble = Pet.talkBubbleController!;
        Bubble.gameCamera = Camera;
        Host.Step();
    }

    public static IReadOnlyList<GuidePart> AllStartupParts { get; } = new[] { GuidePart.ReceivedAIPet, GuidePart.SetPlayerName, GuidePart.ShowShop, GuidePart.ShowSuitcase, GuidePart.AIChat };

    public ChatWorld World { get; }

    public PetScene Scene { get; }

    public FreeCamera Camera { get; }

    public AIController Pet => Scene.Pet;

    public AITalkBubbleController Bubble { get; }

    public Platform.Hosting.SteppedHost Host => World.Game.Host;

    /// <summary>The unscaled seconds at which failed face-chat greeting requests were heard.</summary>
    public List<float> Failures { get; } = new();

    /// <summary>The game seconds at which greeting requests went out.</summary>
    public List<float> Requests { get; } = new();

    /// <summary>The greeting requests the fake service has read.</summary>
    public int GreetingCalls => World.Service.Calls.Count(c => c.Path == FakeChatService.GreetingsPath);

    /// <summary>The service's answer to a greeting request: a greeting with the text and emotion 3 (happy).</summary>
    public static Func<FakeChatService, Func<LoopbackHttpServer.Reply, Task>> Greeting(string content) => service => service.Greeting(GreetingJson(content));

    /// <summary>The same answer, held until the gate opens.</summary>
    public static Func<FakeChatService, Func<LoopbackHttpServer.Reply, Task>> HeldGreeting(Gate gate, string content) => service => async reply =>
    {
        await gate.Pass();
        await service.Greeting(GreetingJson(content))(reply);
    };

    /// <summary>A failed answer: the service's error status.</summary>
    public static Func<FakeChatService, Func<LoopbackHttpServer.Reply, Task>> Failure { get; } = _ => FakeChatService.Status(500);

    /// <summary>Steps until the bubble shows; fails the test after ten seconds of wall time.</summary>
    public void RunUntilBubbleShows() => World.RunUntilByWallClock(() => Bubble.IsFetchGreetings);

    public bool FaceChatOpen => GameEntry.UI.HasPopup(FaceToFaceChatView.PopupName);

    public void Dispose() => World.Dispose();

    private static string GreetingJson(string content) =>
        $"{{\"reply\":[{{\"id\":\"g1\",\"topic\":\"t\",\"content\":\"{content}\",\"emotion\":\"3\"}}],\"query\":{{\"actionIds\":[\"11\"]}},\"reset\":false}}";
}
