using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.UI;
using Kestova.Procedure;
using Kestova.UI;

namespace Kestova.Tests.Support;

/// <summary>
/// The main view open over the home cameras in the stepped host, on a world started as the start-up does; the
/// test arranges the saved state first. Screens the buttons open are found by name once they are open.
/// </summary>
public sealed class HomeScreen : IDisposable
{
    private HomeScreen(GameHost game, MainView view)
    {
        Game = game;
        View = view;
    }

    public GameHost Game { get; }

    public MainView View { get; }

    /// <summary>Starts the world, runs <paramref name="arrange"/> (saved flags, counts), then opens the main view and lets it fade in.</summary>
    public static HomeScreen Open(Action? arrange = null, GameHost? game = null)
    {
        game ??= new GameHost();
        GameWorld.Start(game);
        GameEntry.Currency.Init();
        HomeCameraRig.Build();
        arrange?.Invoke();
        GameEntry.UI.OpenUI(ProcedureMain.MainViewName, UIExtension.DefaultGroup, false, false, null);
        game.Host.RunFor(0.5f);
        var view = Assert.IsType<MainView>(GameEntry.UI.GetUIForm(ProcedureMain.MainViewName)?.Logic);
        return new HomeScreen(game, view);
    }

    /// <summary>Taps an object of an open form by its path below the form's root, and lets what it opens load.</summary>
    public void Tap(FormLogic form, string path, float seconds = 0.5f)
    {
        Game.Host.TapOn(Find(form, path));
        Game.Host.RunFor(seconds);
    }

    public static SceneObject Find(FormLogic form, string path) =>
        form.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"'{form.SceneObject.Name}' has no '{path}'.");

    /// <summary>The open popup of that name, of its type.</summary>
    public static T Popup<T>(string name) where T : BasePopup => Assert.IsType<T>(GameEntry.UI.GetPopup(name));

    /// <summary>Taps the phone button and returns the phone menu it opened.</summary>
    public FunctionEntryPopup OpenPhone()
    {
        Tap(View, MainViewAssets.PhoneButtonName);
        return Popup<FunctionEntryPopup>(FunctionEntryPopup.PopupName);
    }

    public void Dispose() => Game.Dispose();
}
