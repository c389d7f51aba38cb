using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestova.Game.Chat;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// The phone conversation at scale, on the real store in a data folder: sending one more message (the call and
/// the end-of-frame save of what it changed) and listing the conversation again once it is in memory. The
/// conversation alternates the player's messages and the pet's replies, with a greeting every fiftieth message.
/// Each iteration of the send starts from the same saved conversation. The baselines of the same run: a frame
/// that saves one small value, and a copy of the rows a listing returns.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(3)]
[IterationCount(20)]
[InvocationCount(32)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class ChatBench : ChatBenchBase
{
    private List<MessageInfo> _rows = new();
    private int _saved;

    [IterationSetup(Targets = new[] { nameof(SaveOneValue), nameof(Send), nameof(SendCall) })]
    public void RestoreConversation()
    {
        GameEntry.WebRequest.RemoveAllWebRequests();
        GameEntry.Setting.SetString(ListKey, SavedList);
        GameEntry.Chat.Init();
        GameEntry.Chat.GetMessageList(1, 1);
        Host.Runtime.Preferences.Flush(durable: false);
    }

    [IterationSetup(Targets = new[] { nameof(CopyRows), nameof(ListAgain) })]
    public void KeepRows() => _rows = GameEntry.Chat.GetMessageList(1, 1);

    [Benchmark(Baseline = true, Description = "a frame that saves one small value")]
    [BenchmarkCategory("send")]
    public void SaveOneValue()
    {
        GameEntry.Setting.SetInt("bench_value", ++_saved);
        Host.Runtime.Preferences.Flush(durable: false);
    }

    [Benchmark(Description = "send one more message, with its end-of-frame save")]
    [BenchmarkCategory("send")]
    public void Send()
    {
        SendCall();
        Host.Runtime.Preferences.Flush(durable: false);
    }

    [Benchmark(Description = "send one more message, the call alone")]
    [BenchmarkCategory("send")]
    public void SendCall()
    {
        var game = GameEntry.Game;
        GameEntry.Chat.Chat(new MessageInfo
        {
            SenderId = game.Player.Id,
            Sender = game.Player.Name,
            ReceiverId = game.AI.Id,
            Receiver = game.AI.Name,
            IsSent = true,
            Content = "Where are you going next?",
            ChatType = ChatType.PhoneChat,
        });
    }

    [Benchmark(Baseline = true, Description = "copy the rows of a listing")]
    [BenchmarkCategory("list")]
    public int CopyRows() => new List<MessageInfo>(_rows).Count;

    [Benchmark(Description = "list the conversation again")]
    [BenchmarkCategory("list")]
    public int ListAgain() => GameEntry.Chat.GetMessageList(1, 1).Count;
}

/// <summary>The same conversation listed the first time after a start, when every record is read from the store.</summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(1)]
[IterationCount(10)]
[InvocationCount(1)]
public class ChatFirstListBench : ChatBenchBase
{
    [IterationSetup]
    public void Restart() => Restart(listed: false);

    [Benchmark(Description = "list the conversation the first time after a start")]
    public int ListFirst() => GameEntry.Chat.GetMessageList(1, 1).Count;
}

/// <summary>A saved phone conversation of <see cref="Messages"/> messages in a data folder, and the game booted on it.</summary>
public abstract class ChatBenchBase
{
    protected static readonly string ListKey = string.Format(ChatComponent.ChatMsgListKey, ChatComponent.PairKey(1, 1));

    private const int GreetingEvery = 50;

    private string _folder = string.Empty;
    private SteppedHost? _host;
    private string _savedList = string.Empty;

    [Params(10, 10_000, 100_000)]
    public int Messages { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kestova-chat-bench-" + Guid.NewGuid().ToString("N"));
        using (var host = Boot())
        {
            var settings = GameEntry.Setting;
            var ids = new List<string>(Messages);
            var record = new MessageData();
            for (var i = 0; i < Messages; i++)
            {
                var greeting = i % GreetingEvery == GreetingEvery - 1;
                var mine = !greeting && i % 2 == 0;
                record.MsgId = ChatComponent.NewMessageId();
                (record.SenderId, record.ReceiverId) = (1, 1);
                (record.Sender, record.Receiver) = mine ? ("Player", "Tavlet") : (string.Empty, "Player");
                record.SendTime = 1_780_000_000 + i;
                record.Content = mine ? $"How was the trip number {i}?" : $"It was lovely, I saw the sea and ate {i} cakes!";
                record.State = (int)MessageState.Received;
                record.IsSent = mine;
                record.IsGreetings = greeting;
                record.Timestamp = greeting ? 1_780_000_000 + i : 0;
                record.ChatType = (int)(greeting ? ChatType.PhoneChatFetchGreeting : ChatType.PhoneChat);
                settings.SetObject("chat_msg_" + record.MsgId, record);
                ids.Add(record.MsgId);
            }

            settings.SetObject(ListKey, ids);
            _savedList = settings.GetString(ListKey);
            settings.Save();
        }

        Restart(listed: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    protected SteppedHost Host => _host!;

    protected string SavedList => _savedList;

    /// <summary>Boots the game again on the saved conversation, listed once or not yet.</summary>
    protected void Restart(bool listed)
    {
        _host?.Dispose();
        _host = Boot();
        if (listed) GameEntry.Chat.GetMessageList(1, 1);
    }

    // The game's components on the data folder, with the tables, the pet's world and the chat initialised.
    private SteppedHost Boot()
    {
        var host = new SteppedHost(new SteppedHostOptions { DataDirectory = _folder, Boot = BenchHost.ComponentsOnly });
        BenchHost.LoadTables(host);
        GameEntry.Props.Init();
        GameEntry.Game.Init();
        GameEntry.Guide.Init();
        GameEntry.Chat.Init();
        return host;
    }
}
