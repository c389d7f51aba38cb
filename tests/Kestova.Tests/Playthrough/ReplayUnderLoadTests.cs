using Kestova.Platform.Tests.Support;

namespace Kestova.Tests.Playthrough;

/// <summary>
/// On the stepped clock nothing but the commands and the seed decides a frame: the same session played many times
/// at once, with every core kept busy besides, prints the same and saves the same on every run. The session leaves
/// a form open over two aways, whose settle once ran a frame more or less as the work on other threads got on.
/// </summary>
[Trait("Category", "Playthrough")]
public class ReplayUnderLoadTests
{
    private const int Runs = 8;

    [Fact]
    public void The_same_commands_played_side_by_side_under_load_print_and_save_the_same()
    {
        var session = PlaythroughSession.Load("suitcase-away");
        using var folders = new TempFolder();
        using var load = new CancellationTokenSource();
        var spinners = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() => Spin(load.Token)) { IsBackground = true }).ToList();
        spinners.ForEach(spinner => spinner.Start());
        SessionRun[] runs;
        try
        {
            runs = Enumerable.Range(0, Runs).AsParallel().WithDegreeOfParallelism(Runs)
                .Select(i => PlaythroughRunner.Play(session, Path.Combine(folders.Path, $"run{i}", "data"))).ToArray();
        }
        finally
        {
            load.Cancel();
            spinners.ForEach(spinner => spinner.Join());
        }

        Assert.All(runs, run => Assert.Equal(0, run.Player.ExitCode));
        Assert.Single(runs.Select(run => PlaythroughRunner.WithoutPorts(run.Player.Output)).Distinct());
        Assert.Single(runs.Select(run => run.Dump).Distinct());
    }

    private static void Spin(CancellationToken stop)
    {
        var x = 0L;
        while (!stop.IsCancellationRequested) x++;
        GC.KeepAlive(x);
    }
}
