using Game;
using Game.Sorting;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Localisation;
using Kestova.Procedure;
using Kestova.UI;
using RZ.Main;

namespace Kestova.Player;

/// <summary>
/// The way home from inside a mini-game as the screen shows it: the board's own button (the puzzle's Back, the
/// cards' Pause), which opens the quit menu, then the menu's Go home. It names the taps from the last of them that
/// a finger reaches now; where none is reached, what lies over the way, to be finished first. A full-screen ad
/// covers the whole screen: it is what to finish first, and the way goes on from the screen it leaves, which its
/// reward may change (a skipped level's result), so no tap beneath it is named.
/// </summary>
public static class MiniGameWayHome
{
    // The quit menu's answer that goes home, on the common question popup that the menu opens.
    private static readonly Step GoHome = new(f => f.Logic is ConfirmPopup, e => e.Kind == ElementKind.Button && e.Caption == QuitMenu.GoHomeText, QuitMenu.GoHomeText);

    /// <summary>Inside a mini-game, the refusal of another game that says how to go home from it; none elsewhere.</summary>
    public static string? Refusal(ProcedureState? procedure, EngineRuntime runtime)
    {
        var (game, board) = procedure switch
        {
            ProcedureSortingGame or ProcedureSortingGamePass => ("the ball-sorting puzzle", BoardButton<SortingGameView>(SortingGameView.BackButtonName, SortingGameView.BackCaptionKey)),
            ProcedureMemoryCardsGame => ("memory cards", BoardButton<MemoryCardsView>(MemoryCardsView.PauseButtonName, MemoryCardsView.PauseCaptionKey)),
            _ => (null, null),
        };
        if (game == null) return null;
        var way = AdScreen.Kind(runtime) is { } ad ? $"{ad} covers the screen: finish with it first; the way home then goes on from the screen it leaves" : WayHome([board!, GoHome]);
        return $"a mini-game opens from the home scene, not from inside {game}: go home first ({way})";
    }

    private static Step BoardButton<TView>(string name, string captionKey) =>
        new(f => f.Logic is TView, e => e.Object.Name == name, Localization.GetString(captionKey));

    private static string WayHome(Step[] steps)
    {
        var ui = ComponentRegistry.Get<FormManager>();
        var shown = steps.Select(s => ui == null ? null : ScreenElements.OpenForms(ui).Where(s.Form).SelectMany(ScreenElements.Of).FirstOrDefault(s.Control)).ToArray();
        for (var i = steps.Length - 1; i >= 0; i--)
        {
            if (shown[i] is { } control && ScreenCovers.Of(control) == null) return Taps(steps, i);
        }

        // No tap of the way is reached: the way goes on from its last step shown, once what covers that is done.
        for (var i = steps.Length - 1; i >= 0; i--)
        {
            if (shown[i] is { } control && ScreenCovers.Of(control) is { } cover) return $"{cover.Name} covers {control.Caption}: finish with it first, then {Taps(steps, i)}";
        }

        var top = ui == null ? null : ScreenElements.OpenForms(ui).FirstOrDefault();
        return top == null
            ? $"{steps[0].Caption} is not on the screen yet: wait until it shows, then {Taps(steps, 0)}"
            : $"{steps[0].Caption} is not on the screen while {ScreenElements.ShortName(top)} shows: finish with it first, then {Taps(steps, 0)}";
    }

    private static string Taps(Step[] steps, int from) => "tap " + string.Join(", then ", steps[from..].Select(s => s.Caption));

    // A tap of the way home: the form it is on, the control, and its caption as a player names it.
    private sealed record Step(Func<Form, bool> Form, Func<ScreenElement, bool> Control, string Caption);
}
