using Kestova.Currency;
using Kestova.Game;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Hosting;
using Kestova.UI;
using KV;

namespace Kestova.Tests.Support;

/// <summary>
/// The wheat field in the home with the world camera, on a started game world: the field's row, every animation
/// its skeleton starts, every harvest event heard, and taps on the field through the world hit test.
/// </summary>
public sealed class FieldHome : IDisposable
{
    /// <summary>Starts the world in <paramref name="game"/> (a new host when none is given), places the camera and the field, and lets them start.</summary>
    public FieldHome(GameHost? game = null)
    {
        Game = game ?? new GameHost();
        GameWorld.Start(Game);
        HomeCameraRig.Build();
        Field = FarmingAssets.Place();
        Field._wheatAnim!.Playback.Started += e => Started.Add(e.AnimationName);
        GameEntry.Event.Subscribe(WheatHarvestedEventArgs.EventId, (_, e) =>
        {
            var harvest = (WheatHarvestedEventArgs)e;
            Harvests.Add((harvest.WheatPosition, harvest.HarvestWheatCount));
        });
        Host.Step();
    }

    public GameHost Game { get; }

    public SteppedHost Host => Game.Host;

    public VegetableFieldController Field { get; }

    public static DRVegetableFieldConfig Row => GameEntry.DataTable.GetDataTable<DRVegetableFieldConfig>()!.GetDataRow(1)!;

    /// <summary>Every animation the field's skeleton started, in order.</summary>
    public List<string> Started { get; } = new();

    /// <summary>Every harvest event heard: where and how much.</summary>
    public List<(Vector3 Position, int Count)> Harvests { get; } = new();

    public static int Gold => GameEntry.Currency.Get(CurrencyType.Gold, 1);

    public static WheatComponent Wheat => GameEntry.Wheat;

    public static BaseWidget? Sickle => GameEntry.UI.GetWidget(SickleWidget.WidgetName);

    public static VegetableCountdownWidget? Countdown => GameEntry.UI.GetWidget(VegetableCountdownWidget.WidgetName) as VegetableCountdownWidget;

    /// <summary>Where the field shows on the screen, through the main camera.</summary>
    public Vector2 FieldOnScreen => Camera.WorldToScreen(Camera.Main, Field.GetComponent<Shape2D>()!.Bounds.Center);

    /// <summary>Taps the middle of the field through hit testing and runs the frame that delivers it.</summary>
    public void TapField()
    {
        PointerSystem.Current.Tap(FieldOnScreen);
        Host.Step();
    }

    /// <summary>Moves the device clock, with the app running, to <paramref name="seconds"/> from the ripe mark, and runs a frame.</summary>
    public void ClockAtRipe(long seconds)
    {
        Game.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(Wheat.RipeTime + seconds));
        Host.Step();
    }

    /// <summary>Runs frames until the field's skeleton has started <paramref name="animation"/> as its latest.</summary>
    public void RunUntilPlaying(string animation) =>
        Assert.True(Host.RunUntilByGameClock(() => Field._wheatAnim!.Playback.GetCurrent(0)?.AnimationName == animation), $"the field never played {animation}; started: {string.Join(", ", Started)}");

    public void Dispose() => Game.Dispose();
}
