using Kestova.Boot;
using Kestova.Game;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Sdk;
using Kestova.Platform.Sdk.Ads;
using Kestova.Platform.Tests.Support;
using Kestova.Procedure;
using Kestova.UI.Common;
using Kestova.UI.Util;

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

    /// <summary>A player past the start-up tutorial whose pet brought the coins and photos home while the app was closed.</summary>
    public static StartupWorld BootReturning(int coins, int[] photos, bool travelTips = false, bool traveling = false)
    {
        var ints = GameWorld.StartupGuideFlags.ToDictionary(f => f, _ => 1);
        if (coins > 0) ints[GameComponent.RewardCoinCountKey] = coins;
        var strings = new Dictionary<string, string>();
        if (photos.Length > 0) strings[GameComponent.RewardTravelPhotoIdKey] = "[" + string.Join(",", photos) + "]";
        var world = Boot(dataFolder: GameWorld.SavedDataFolder(ints, strings));
        if (travelTips) GameEntry.Game.IsShowTravelTips = true;
        if (traveling)
        {
            var now = TimerUtil.GetTimeStamp(true);
            world.RunUntilByWallClock<ProcedureChangeScene>();
            GameEntry.Game.UpdateAIInfo(AIStatus.Traveling, now + 7200, now);
        }

        // The launch waits for the SDK check on a worker thread, which a loaded machine may start late: the start
        // is let through that wait by the wall clock, so that what follows counts only the game's own frames.
        world.RunUntilByWallClock(() => world.Road.Contains(nameof(ProcedureInitData)), "the data initialisation");
        return world;
    }

    /// <summary>Quits (or, <paramref name="killed"/>, lets go as a killed app does) and boots again on the same data folder and clock, watching the new road.</summary>
    public void Restart(bool killed = false)
    {
        Game = Game.Restart(killed);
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

    /// <summary>The visible texts of a form, by its asset path, once it is open.</summary>
    public string[] FormTexts(string assetPath)
    {
        RunUntilByWallClock(() => GameEntry.UI.GetForm(assetPath) != null, assetPath, 5);
        var labels = new List<Label>();
        GameEntry.UI.GetForm(assetPath)!.SceneObject.GetComponentsInChildren(false, labels);
        return labels.Where(l => l.IsVisible && l.Text.Length > 0).Select(l => l.Text).ToArray();
    }

    /// <summary>Taps the control of a form (by its asset path) at its path below the form's root, through hit testing, once the form is open.</summary>
    public void TapFormControl(string assetPath, string path)
    {
        RunUntilByWallClock(() => GameEntry.UI.GetForm(assetPath) != null, assetPath, 5);
        Game.Host.TapOn(GameEntry.UI.GetForm(assetPath)!.Transform.Find(path)!.SceneObject);
    }

    /// <summary>The ad service is ready and has a rewarded ad for the screens' unit.</summary>
    public void FillRewarded()
    {
        Ads.BecomeReady();
        Ads.Fill(AdFormat.Rewarded, GameEntry.Ad.GetRewardAdId(0));
        Game.Host.Step();
    }

    /// <summary>The rewarded ad on the screen is watched to its reward and closed.</summary>
    public void WatchRewarded()
    {
        var unit = GameEntry.Ad.GetRewardAdId(0);
        Ads.Impression(AdFormat.Rewarded, unit);
        Ads.Reward(unit);
        Ads.Close(AdFormat.Rewarded, unit);
        Game.Host.Step(3);
    }

    public AdMediationStandIn Ads => (AdMediationStandIn)SdkServices.Of(Game.Host.Runtime).AdMediation;

    /// <summary>The road from the entrance, without the "Procedure" prefix of each name.</summary>
    public string RoadText => string.Join(" > ", Road.Select(n => n.Replace("Procedure", string.Empty, StringComparison.Ordinal)));

    public void Dispose() => Game.Dispose();

    private void Watch()
    {
        var machine = GameEntry.Procedure.Machine!;
        machine.StateEntering += s => Road.Add(s.GetType().Name);
    }
}
