using BenchmarkDotNet.Attributes;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Hosting;
using Kestova.Platform.ListView;
using Kestova.UI;

namespace Kestova.Bench;

/// <summary>
/// The face-to-face history of a conversation scrolled by one screen a frame: one frame of the real boot scene
/// in which every row of the view is new (recycled and filled again). The cost should not grow with the length.
/// </summary>
[MemoryDiagnoser]
public class ChatHistoryScrollBench
{
    private SteppedHost _host = null!;
    private RecyclingListView _list = null!;
    private float _viewHeight;

    [Params(100, 10_000)]
    public int Messages { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost(new SteppedHostOptions { Boot = BenchHost.ComponentsOnly });
        var canvas = UIObjects.Create("Canvas");
        canvas.Rect().SizeDelta = new Vector2(Screen.Width, Screen.Height);
        canvas.AddComponent<Canvas>();
        _list = ListViewObjects.Create(canvas.Transform, "RecordList", Vector2.Zero, new Vector2(1040f, 1700f));
        _viewHeight = 1700f;
        var rows = new List<MessageInfo>(Messages);
        for (var i = 0; i < Messages; i++)
        {
            // Lines of one to four wrapped rows, the player's and the pet's in turn.
            rows.Add(new MessageInfo { IsSent = i % 2 == 0, Content = new string('a', 10 + i * 37 % 120), MessageState = MessageState.Received, ChatType = ChatType.FaceChat });
        }

        FaceChatRecordRows.AddTemplates(_list);
        _list.InitListView(rows.Count, (list, index) => FaceChatRecordRows.Get(list, rows, index));

        // One pass over the whole list measures every row and fills the pools, as a player who scrolled it once.
        do
        {
            ScrollOneScreen();
        }
        while (_list.ScrollOffset > 0f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A frame of the same scene in which the list stands still: what the frame costs without the list's work.</summary>
    [Benchmark(Baseline = true)]
    public void StillFrame() => _host.Step();

    [Benchmark]
    public void ScrollOneScreen()
    {
        var next = _list.ScrollOffset + _viewHeight;
        _list.ScrollOffset = next > _list.ContentHeight - _viewHeight ? 0f : next;
        _host.Step();
    }
}
