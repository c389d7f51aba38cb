using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestova.Game.Chat;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// The phone conversation at scale, on the real store in a data folder: sending one more message (the call and
/// the end-of-frame save of what it changed) and listing the conversation again once it is in memory. The
/// conversation (<see cref="ChatHistorySeed"/>) is saved as an earlier version left it, and each send adds to it,
/// so it grows by a few hundred messages over a run. The baselines of the same run: a frame that saves one
/// small value, and a copy of the rows a listing returns.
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
    public void DropRequests()
    {
        GameEntry.WebRequest.RemoveAllWebRequests();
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
    private string _folder = string.Empty;
    private SteppedHost? _host;

    [Params(1_000, 10_000, 100_000)]
    public int Messages { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kestova-chat-bench-" + Guid.NewGuid().ToString("N"));
        ChatHistorySeed.Write(_folder, Messages);
        Restart(listed: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    protected SteppedHost Host => _host!;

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
