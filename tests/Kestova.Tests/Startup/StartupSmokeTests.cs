/*
 * Boots the game with its start-up procedures, waits for the main procedure, and prints
 * diagnostics before asserting arrival and no host exceptions.
 */
using Kestova.Boot;
using Kestova.Procedure;
using Kestova.Tests.Support;

namespace Kestova.Tests.Startup;

public sealed class StartupSmokeTests
{
    [Fact]
    public void Smoke()
    {
        // Explicit options matter: given none, GameHost boots with RunStartUp = false.
        using var game = new GameHost(boot: new BootOptions());
        // Kept rather than asserted at once, so a stalled start-up still prints its diagnostics.
        var reached = game.Host.RunUntil(() => GameEntry.Procedure.CurrentProcedure is ProcedureMain, 30f);
        game.Host.RunFor(2f);
        foreach (var line in game.Log.Lines.Take(80)) Console.WriteLine(line);
        Console.WriteLine("fsm: " + Kestova.Procedure.Main.MainProcedureManager.Instance.CurrFsm?.CurrentStateName);
        Console.WriteLine("loading: " + GameEntry.BuiltinData.LoadingPage);
        Console.WriteLine("scenes: " + string.Join(",", game.Host.Runtime.Scenes.Select(s => s.Name)));
        Assert.True(reached, GameEntry.Procedure.CurrentProcedure?.GetType().Name);
        Assert.Empty(game.Host.Exceptions);
    }
}
