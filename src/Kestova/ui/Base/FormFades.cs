using System.Collections;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Tweening;

namespace Kestova.UI;

/// <summary>
/// The fades and closes of popups and widgets: tweens on real time, tied to the opening they belong to.
/// A close keeps every caller's callback and calls each exactly once, after the form has closed, whichever
/// of several closes ends first, and also when the form is closed by another route meanwhile. A delayed or
/// faded close only ever closes the opening it was started for: its tween dies when the form's object goes
/// inactive, and it checks the serial id before closing.
/// </summary>
internal sealed class TweenFader
{
    private readonly List<Action> _pendingCallbacks = new();
    private bool _finishing;

    public static void FadeIn(FormLogic logic, AlphaGroup group, bool isFadeIn, float fadeTime)
    {
        if (!isFadeIn)
        {
            group.Alpha = 1f;
            return;
        }

        group.Alpha = 0f;
        Tweens.Kill(group);
        group.FadeTo(1f, fadeTime).SetRealTime().SetLink(logic.SceneObject, LinkBehaviour.KillOnDisable);
    }

    public void Close(FormLogic logic, AlphaGroup group, StateAnimator? animator, int hideTrigger, bool ignoreFade, Action? onClosed, float fadeTime)
    {
        if (!logic.Available)
        {
            // Nothing is open to close: the caller may go on at once.
            onClosed?.Invoke();
            return;
        }

        if (onClosed != null) _pendingCallbacks.Add(onClosed);
        var serialId = logic.Form.SerialId;
        if (ignoreFade)
        {
            if (animator == null)
            {
                Finish(logic, serialId);
                return;
            }

            animator.SetTrigger(hideTrigger);
            Tweens.DelayedCall(fadeTime, () => Finish(logic, serialId), ignoreTimeScale: true).SetLink(logic.SceneObject, LinkBehaviour.KillOnDisable);
            return;
        }

        group.FadeTo(0f, fadeTime).SetRealTime().SetLink(logic.SceneObject, LinkBehaviour.KillOnDisable).OnComplete(() => Finish(logic, serialId));
        animator?.SetTrigger(hideTrigger);
    }

    /// <summary>Called from the form's close: callbacks of a close that another route finished still run.</summary>
    public void OnFormClosed()
    {
        if (!_finishing) FlushCallbacks();
    }

    private void Finish(FormLogic logic, int serialId)
    {
        if (!logic.Available || logic.Form.SerialId != serialId) return;
        _finishing = true;
        try
        {
            GameEntry.UI.CloseUIForm(logic);
        }
        finally
        {
            _finishing = false;
        }

        FlushCallbacks();
    }

    private void FlushCallbacks()
    {
        if (_pendingCallbacks.Count == 0) return;
        var callbacks = _pendingCallbacks.ToArray();
        _pendingCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"close callback {callback.Method.DeclaringType?.Name}.{callback.Method.Name}");
            }
        }
    }
}

/// <summary>The fades and closes of views and of <see cref="BaseForm"/>: timed routines on game time.</summary>
internal static class GameTimeFader
{
    public static void FadeIn(FormLogic logic, AlphaGroup group, float fadeTime)
    {
        group.Alpha = 0f;
        logic.StartRoutine(UIExtension.FadeToAlpha(group, 1f, fadeTime));
    }

    public static void Close(FormLogic logic, AlphaGroup group, bool ignoreFade, float fadeTime)
    {
        if (!logic.Available) return;
        logic.StopAllRoutines();
        if (ignoreFade)
        {
            GameEntry.UI.CloseUIForm(logic);
            return;
        }

        logic.StartRoutine(FadeOutThenClose(logic, group, fadeTime));
    }

    private static IEnumerator FadeOutThenClose(FormLogic logic, AlphaGroup group, float fadeTime)
    {
        var serialId = logic.Form.SerialId;
        yield return UIExtension.FadeToAlpha(group, 0f, fadeTime);
        if (logic.Available && logic.Form.SerialId == serialId) GameEntry.UI.CloseUIForm(logic);
    }
}
