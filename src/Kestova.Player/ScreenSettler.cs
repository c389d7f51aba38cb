using Kestova.Game.AI;
using Kestova.Guide;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Scenes;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tweening;
using Kestova.UI;

namespace Kestova.Player;

/// <summary>
/// Runs the game after a command until what the screen shows has come to rest, so that the print shows what the
/// command did: no text typing out or form opening or closing for a short quiet spell, no tween moving a control,
/// no animation on its way (a card turning), no scene loading and no curtain over a change of scene, no web request
/// still answering, and neither the tutorial counting down to its next step nor a game's level to the how-to-play
/// it opens over its board the first time. What the game does next by itself, at a
/// time it has set (a card turning back, the computer player's next move), is not waited for: the print shows the
/// screen at rest before it. Bounded, since some screens never rest. Time is the host's real clock: on the stepped
/// clock that is the frames' length, so a replay settles on the same frame.
/// </summary>
public sealed class ScreenSettler
{
    /// <summary>The longest the game runs for one print.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>How long the print must stay the same, with nothing moving, to be at rest.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.3);

    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(PlayerSession.SteppedFrameLength);

    private readonly IFrameHost _host;

    private HashSet<int> _openBefore = new();

    public ScreenSettler(IFrameHost host) => _host = host;

    /// <summary>Notes the forms open before a command, whose closing the command's print shows anyway.</summary>
    public void Begin() => _openBefore = OpenForms().Select(f => f.SerialId).ToHashSet();

    /// <summary>
    /// Runs frames until the screen is at rest, or <see cref="Limit"/> has passed. Gives a line for each form that
    /// opened since <see cref="Begin"/>, showed a text and closed before the end (a toast), so that what it said is
    /// not lost.
    /// </summary>
    public List<string> Settle()
    {
        var runtime = _host.Runtime;
        // The host's real clock: the wall clock in real time, the frames' length on the stepped clock.
        var start = runtime.RealClock.Seconds;
        TimeSpan Elapsed() => TimeSpan.FromSeconds(runtime.RealClock.Seconds - start);

        var seen = new Dictionary<int, string>();
        NoteForms(seen);
        var shown = ScreenPrinter.RenderStill(runtime);
        var restingSince = TimeSpan.Zero;
        while (!runtime.HasQuit)
        {
            var now = Elapsed();
            if (now >= Limit) break;
            if (IsMoving(runtime)) restingSince = now;
            else if (now - restingSince >= Quiet) break;
            _host.RunFor(Frame);
            NoteForms(seen);
            var next = ScreenPrinter.RenderStill(runtime);
            if (next == shown) continue;
            shown = next;
            restingSince = Elapsed();
        }

        var open = OpenForms().Select(f => f.SerialId).ToHashSet();
        return seen.Where(f => !open.Contains(f.Key)).Select(f => f.Value).ToList();
    }

    private static IEnumerable<Form> OpenForms() =>
        ComponentRegistry.Get<FormManager>() is { } ui ? ScreenElements.OpenForms(ui) : Enumerable.Empty<Form>();

    // Keeps, for each open form that shows texts, the line that tells what it showed.
    private void NoteForms(Dictionary<int, string> seen)
    {
        foreach (var form in OpenForms())
        {
            if (_openBefore.Contains(form.SerialId)) continue;
            var texts = ScreenElements.Of(form).Where(e => e.Kind == ElementKind.Text).Select(e => $"\"{e.Caption}\"").ToList();
            if (texts.Count > 0) seen[form.SerialId] = $"shown and closed meanwhile: {ScreenElements.ShortName(form)} {string.Join(" ", texts)}";
        }
    }

    /// <summary>Whether something the print will show is still on its way.</summary>
    private static bool IsMoving(EngineRuntime runtime)
    {
        if (BackgroundWork.Of(runtime).IsOut) return true;
        if (ComponentRegistry.Get<SceneLoader>() is { } scenes && scenes.GetLoadingSceneAssetNames().Length > 0) return true;
        if (OpenForms().Any(f => f.Logic is TransitionPopup or BackTransitionPopup)) return true;
        var gameTimeRuns = runtime.Clock.TimeScale > 0f;
        if (SceneObject.FindComponent<StateAnimator>(a => a.IsPlayingThrough && (a.UseRealTime || gameTimeRuns)) != null) return true;
        var pet = SceneObject.FindComponent<AIController>()?.SceneObject;
        if (TweenRunner.Of(runtime).Any(t => t.IsPlaying && t.Loops >= 0 && (t.IsRealTime || gameTimeRuns) && Moves(t, pet))) return true;
        return OpensNextAfterPause(runtime, gameTimeRuns);
    }

    // What the game opens by itself once a pause it has begun runs out: the tutorial's next step (its pause counts
    // game time, which stands still under an overlay) and what a game's level opens over its board, as its first-time
    // how-to-play a moment after the board shows. Either is part of what the command set moving.
    private static bool OpensNextAfterPause(EngineRuntime runtime, bool gameTimeRuns)
    {
        if (gameTimeRuns && SceneObject.FindComponent<GuideController>() is { CurrentController: not null } guide && runtime.Routines.IsPausing(guide)) return true;
        return GameEntry.MiniGame?.CurrentGame?.CurrentLevel is { IsAlive: true } level && runtime.Routines.IsPausing(level);
    }

    // A tween that moves something on the screen: it has an object, and that is not the pet at home, which walks,
    // breathes and turns by itself. A delayed call is waited for only when it belongs to a form: that is the form's
    // time on the screen (a toast's, a fade's), which ends in its close. One of the scene is a move the game makes
    // by itself later (a card turning back, the pet's next pick), and the screen is at rest until then.
    private static bool Moves(Tween tween, SceneObject? pet)
    {
        var obj = tween.Target switch
        {
            Component { IsAlive: true } c => c.SceneObject,
            Component => null,
            SceneObject o => o,
            _ => tween.Link,
        };
        if (obj == null) return false;
        if (tween is DelayedCall) return obj.GetComponentInParent<Form>() != null;
        return pet == null || !obj.Transform.IsChildOf(pet.Transform);
    }
}
