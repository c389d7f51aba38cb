using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kestova.Boot;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Hosting;
using Kestova.Procedure;

namespace Kestova.Bench;

/// <summary>
/// A cold start of a new player in the stepped host: the real boot scene with its start-up, from the first frame
/// until the main procedure is entered (package resources). Besides the wall time of a start it reports, as
/// medians over every start it ran, the frames a start takes and the share of its wall time spent loading the
/// tables (from entering preloading to entering the data initialisation).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class StartupBench
{
    private readonly List<int> _frames = new();
    private readonly List<double> _tableShares = new();
    private string _dataDirectory = string.Empty;

    [IterationSetup]
    public void NewPlayer()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "kestova-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDirectory);
    }

    [IterationCleanup]
    public void Forget()
    {
        EngineLog.Enabled = true;
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_frames.Count == 0) return;
        Console.WriteLine($"// Cold start to the main procedure: median {Median(_frames.Select(f => (double)f))} frames of 1/30 s, "
                          + $"median {Median(_tableShares) * 100:0.0}% of the wall time loading the tables ({_frames.Count} starts).");
    }

    [Benchmark(Description = "cold start to the main procedure")]
    public int ColdStart()
    {
        var total = Stopwatch.StartNew();
        var tables = new Stopwatch();
        var reached = false;
        using var host = new SteppedHost(new SteppedHostOptions
        {
            DataDirectory = _dataDirectory,
            Boot = runtime => BootScene.Build(runtime, new BootOptions { ResourceMode = StartupResourceMode.Package }),
        });
        GameEntry.Procedure.Machine!.StateEntering += state =>
        {
            if (state is ProcedurePreload) tables.Start();
            else if (state is ProcedureInitData) tables.Stop();
            else if (state is ProcedureMain) reached = true;
        };
        var frames = 0;
        while (!reached)
        {
            if (++frames > 3000) throw new InvalidOperationException("The start-up did not reach the main procedure.");
            host.Step();
        }

        total.Stop();
        host.Quit();
        _frames.Add(frames);
        _tableShares.Add(tables.Elapsed.TotalSeconds / total.Elapsed.TotalSeconds);
        return frames;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
