using Kestova.Config;
using Kestova.Definition;
using Kestova.Game.Chat;
using KV;

namespace Kestova.Tests.Support;

/// <summary>
/// A game whose chat talks to a fake chat service on loopback: the release and test hosts point at it (or at
/// what the test names), the pet's world is up and the chat is initialised. Every chat event is written to
/// <see cref="Heard"/> in delivery order, and a phone reply uses one chat of the day's allowance, as the phone
/// screen counts it (unless the test runs the phone screen itself, which counts them). When told to settle
/// background work, each frame first waits for the service's answers in flight (see <see cref="GameHost"/>).
/// </summary>
public sealed class ChatWorld : IDisposable
{
    private readonly EnvironmentVariable _release;
    private readonly EnvironmentVariable _test;
    private readonly bool _countsPhoneReplies;

    public ChatWorld(string? releaseHost = null, string? testHost = null, Action<GameHost>? beforeInit = null, bool countsPhoneReplies = true, bool settleBackgroundWork = false)
    {
        _countsPhoneReplies = countsPhoneReplies;
        Service = new FakeChatService(Constant.ChatCode);
        TestService = new FakeChatService(Constant.TestChatCode);
        _release = EnvironmentVariable.Set(BuildSettings.EnvironmentName(ChatComponent.ReleaseHostSetting), releaseHost ?? Service.BaseUrl);
        _test = EnvironmentVariable.Set(BuildSettings.EnvironmentName(ChatComponent.TestHostSetting), testHost ?? TestService.BaseUrl);
        Game = new GameHost(settleBackgroundWork: settleBackgroundWork);
        Start(beforeInit);
    }

    /// <summary>The release service, reading requests with the release credential.</summary>
    public FakeChatService Service { get; }

    /// <summary>The test service of debug mode, reading requests with the test credential.</summary>
    public FakeChatService TestService { get; }

    public GameHost Game { get; private set; }

    public List<string> Heard { get; } = new();

    public List<MessageInfo> Replies { get; } = new();

    public static ChatComponent Chat => GameEntry.Chat;

    /// <summary>Quits and boots again on the same data folder, with the chat initialised.</summary>
    public void Restart(Action<GameHost>? beforeInit = null)
    {
        Game = Game.Restart();
        Heard.Clear();
        Replies.Clear();
        Start(beforeInit);
    }

    /// <summary>A new message of the player to the pet, as the chat screens make it, sent.</summary>
    public MessageInfo Send(string text, ChatType kind = ChatType.PhoneChat)
    {
        var message = NewMessage(kind);
        message.Content = text;
        Chat.Chat(message);
        return message;
    }

    /// <summary>A greeting request for the action codes, as the talk bubble and the phone tips make it, sent.</summary>
    public MessageInfo FetchGreeting(ChatType kind, params string[] codes)
    {
        var message = NewMessage(kind);
        message.BehaviorIds = codes.ToList();
        Chat.FetchGreetings(message);
        return message;
    }

    /// <summary>Steps frames until the condition holds; fails the test after ten seconds of wall time.</summary>
    public void RunUntilByWallClock(Func<bool> condition) => Assert.True(Game.Host.RunUntilByWallClock(condition, TimeSpan.FromSeconds(10)), "the condition did not come true");

    /// <summary>Steps until the last heard event starts with the text.</summary>
    public void RunUntilHeardByWallClock(string prefix) => RunUntilByWallClock(() => Heard.Any(h => h.StartsWith(prefix, StringComparison.Ordinal)));

    public string SavedRecord(MessageInfo message) => GameEntry.Setting.GetString("chat_msg_" + message.MsgId);

    public MessageData? Record(MessageInfo message) => GameEntry.Setting.GetObject<MessageData>("chat_msg_" + message.MsgId);

    public void Dispose()
    {
        Game.Dispose();
        Service.Dispose();
        TestService.Dispose();
        _release.Dispose();
        _test.Dispose();
    }

    private static MessageInfo NewMessage(ChatType kind)
    {
        var game = GameEntry.Game;
        return new MessageInfo
        {
            SenderId = game.Player.Id,
            Sender = game.Player.Name,
            ReceiverId = game.AI.Id,
            Receiver = game.AI.Name,
            IsSent = true,
            ChatType = kind,
        };
    }

    private void Start(Action<GameHost>? beforeInit)
    {
        GameWorld.Start(Game);
        GameEntry.Guide.Init();
        beforeInit?.Invoke(Game);
        Chat.Init();
        var bus = GameEntry.Event;
        bus.Subscribe(ChatSentEventArgs.EventId, (_, e) => Heard.Add($"sent {((ChatSentEventArgs)e).ChatRequestType}"));
        bus.Subscribe(ChatUpdatedEventArgs.EventId, (_, e) =>
        {
            var u = (ChatUpdatedEventArgs)e;
            Heard.Add($"updated {u.ChatContent ?? "<null>"} [{string.Join(",", u.DataOptionsList)}] {u.EmotionId} {u.ChatRequestType}");
        });
        bus.Subscribe(SSEWebRequestUpdatedEventArgs.EventId, (_, _) => Heard.Add("batch"));
        bus.Subscribe(ChatReceivedEventArgs.EventId, (_, e) =>
        {
            var r = (ChatReceivedEventArgs)e;
            Replies.Add(r.MsgInfo!);
            Heard.Add($"received {r.ChatRequestType} {r.MsgInfo!.Content}");
            if (_countsPhoneReplies && r.ChatRequestType == ChatType.PhoneChat) GameEntry.Game.SubAIPetChatRemainCount(GameEntry.Game.AI.Id, GameEntry.Game.AI.Status, 1);
        });
        bus.Subscribe(ChatFailedEventArgs.EventId, (_, e) =>
        {
            var f = (ChatFailedEventArgs)e;
            Heard.Add($"failed {f.ChatRequestType} {f.ErrorCode}");
        });
    }
}
