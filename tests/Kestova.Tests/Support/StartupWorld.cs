using Kestova.Boot;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Tests.Support;
using Kestova.UI.Common;

namespace Kestova.Tests.Support;

/// <summary>A game booted with its start-up, and the road of procedures it has entered so far.</summary>
public sealed class StartupWorld : IDisposable
{
    private StartupWorld(GameHost game)
    {
        Game = game;
        Watch();
    }

    public GameHost Game { get; private set; }

    /// <summary>Every procedure entered, in order, by name.</summary>
    public List<string> Road { get; } = new();

    public ProcedureState? Current => GameEntry.Procedure.CurrentProcedure;

    public static StartupWorld Boot(StartupResourceMode mode = StartupResourceMode.Package, TempFolder? dataFolder = null, Action<EngineRuntime>? beforeBoot = null) =>
        new(new GameHost(dataFolder, boot: new BootOptions { ResourceMode = mode }, beforeBoot: beforeBoot));

    /// <summary>Quits and boots again on the same data folder and clock, watching the new road.</summary>
    public void Restart()
    {
        Game = Game.Restart();
        Road.Clear();
        Watch();
    }

    /// <summary>Steps, letting wall time pass for loopback answers, until the procedure is current; fails the test otherwise.</summary>
    public void RunUntilByWallClock<T>(double wallSeconds = 20) where T : ProcedureState => RunUntilByWallClock(() => Current is T, $"procedure {typeof(T).Name}", wallSeconds);

    public void RunUntilByWallClock(Func<bool> condition, string what, double wallSeconds = 20)
    {
        var reached = Game.Host.RunUntilByWallClock(condition, TimeSpan.FromSeconds(wallSeconds));
        Assert.True(reached, $"{what} was not reached; road: {string.Join(" > ", Road)}; prompt: {StartupPrompt.Current?.Message ?? "none"}");
    }

    /// <summary>The road from the entrance, without the "Procedure" prefix of each name.</summary>
    public string RoadText => string.Join(" > ", Road.Select(n => n.Replace("Procedure", string.Empty, StringComparison.Ordinal)));

    public void Dispose() => Game.Dispose();

    private void Watch()
    {
        var machine = GameEntry.Procedure.Machine!;
        machine.StateEntering += s => Road.Add(s.GetType().Name);
    }
}
