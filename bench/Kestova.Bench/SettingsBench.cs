using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// The settings store of a player with a long life: 10,000 chat messages and 1,000 photos saved, each a record
/// of its own, with their id lists. A frame that changes one value, a durable save, and the load at start, each
/// beside the same work done the former way (the whole store rewritten or read as one JSON file).
/// </summary>
[MemoryDiagnoser]
public class SettingsBench
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestova-bench-" + Guid.NewGuid().ToString("N"));
    private PreferenceStore _store = null!;
    private string _jsonPath = null!;
    private Dictionary<string, PreferenceValue> _former = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _store = new PreferenceStore(DataFolder.SettingsDatabase(_folder));
        var messageIds = new List<string>();
        for (var i = 0; i < 10_000; i++)
        {
            var id = Guid.NewGuid().ToString();
            messageIds.Add(id);
            _store.SetString("chat_msg_" + id,
                $"{{\"MsgId\":\"{id}\",\"SenderId\":{i % 2},\"Sender\":\"Tavlet\",\"ReceiverId\":1,\"Receiver\":\"Player\",\"SendTime\":{1_700_000_000 + i}," +
                $"\"Content\":\"A message of ordinary length, about what the pet did today, number {i}.\",\"State\":2,\"IsSent\":true,\"IsGreetings\":false,\"Timestamp\":{1_700_000_000_000L + i}}}");
        }

        _store.SetString("chat_msg_list_1_1", "[\"" + string.Join("\",\"", messageIds) + "\"]");
        ChatHistorySeed.AddPhotosAndFlags(_store, 1_000);
        if (!_store.Save()) throw new InvalidOperationException("the bench store could not be saved");

        _former = PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(_folder), null, new List<string>());
        _jsonPath = Path.Combine(_folder, "former.json");
        File.WriteAllBytes(_jsonPath, PreferenceJson.Serialize(_former));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "frame that saves one value")]
    public void FrameThatSavesOneValue()
    {
        _store.SetInt("flag_0", ++_n);
        _store.Flush(durable: false);
    }

    [Benchmark(Description = "durable save of one value")]
    public void DurableSaveOfOneValue()
    {
        _store.SetInt("flag_1", ++_n);
        _store.Save();
    }

    [Benchmark(Description = "former way: the whole store rewritten as one file")]
    public void WholeFileRewrite()
    {
        var temp = _jsonPath + ".tmp";
        File.WriteAllBytes(temp, PreferenceJson.Serialize(_former));
        File.Move(temp, _jsonPath, overwrite: true);
    }

    [Benchmark(Description = "store load at start")]
    public int LoadAtStart()
    {
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(_folder));
        return store.Count;
    }

    [Benchmark(Description = "former way: the whole file parsed at start")]
    public int WholeFileLoad() => PreferenceJson.Parse(File.ReadAllBytes(_jsonPath), new List<string>()).Count;
}
