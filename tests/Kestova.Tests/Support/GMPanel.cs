using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Hosting;

namespace Kestova.Tests.Support;

/// <summary>
/// The debug panel opened by its component, its body opened by its own button, and driven by taps and typing
/// through hit testing as a player would; controls are named by their paths below the panel's root.
/// </summary>
public sealed class GMPanel
{
    private readonly SteppedHost _host;

    private GMPanel(SteppedHost host, GMView view)
    {
        _host = host;
        View = view;
    }

    public GMView View { get; }

    /// <summary>The message line of the body.</summary>
    public string Message => View.messageText!.Text;

    /// <summary>Opens the panel as the probe's answer does (or with its parts hidden) and opens its body.</summary>
    public static GMPanel Open(GameHost game, bool isAuto = true)
    {
        GameEntry.GM.OpenGM(isAuto);
        game.Host.Step();
        var panel = new GMPanel(game.Host, GameEntry.GM.GMView!);
        panel.Tap("BtnGM");
        return panel;
    }

    /// <summary>The panels in the loaded scenes.</summary>
    public static int Count(EngineRuntime runtime) => runtime.Scenes.SelectMany(s => s.RootObjects).Count(o => o.GetComponent<GMView>() != null);

    public SceneObject Find(string path) => View.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"the panel has no '{path}'");

    public void Tap(string path) => _host.TapOn(Find(path));

    /// <summary>Taps a field, deletes what it holds, types the text and ends the edit.</summary>
    public void Enter(string path, string text)
    {
        Tap(path);
        var field = Find(path).GetComponent<InputField>()!;
        while (field.Text.Length > 0) field.Backspace();
        field.Type(text + "\n");
        _host.Step();
    }

    public string TextOf(string path) => Find(path).GetComponent<InputField>()!.Text;
}
