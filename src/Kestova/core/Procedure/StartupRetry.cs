using Kestova.UI.Common;
using Kestova.Utils;

namespace Kestova.Procedure;

/// <summary>
/// How a step of the start-up recovers from a failure: it is tried again by itself, a second after each
/// failure, up to <see cref="MaxAttempts"/> attempts in all; after that the player is shown what went wrong with
/// a retry button, which starts a new round of attempts. Nothing waits without end: every failure either leads
/// to a new attempt or to the prompt. The owning procedure drives the wait from its update and calls
/// <see cref="Cancel"/> when it is left.
/// </summary>
public sealed class StartupRetry
{
    public const int MaxAttempts = 3;

    /// <summary>Real seconds between a failure and the next automatic attempt.</summary>
    public const float RetryDelay = 1f;

    private readonly string _step;
    private Action? _pending;
    private float _wait;

    public StartupRetry(string step) => _step = step;

    /// <summary>Failed attempts since the last success or the last retry from the prompt.</summary>
    public int Failures { get; private set; }

    public bool IsWaiting => _pending != null;

    /// <summary>Starts counting afresh: the step worked, or a new round begins.</summary>
    public void Reset()
    {
        Failures = 0;
        _pending = null;
    }

    /// <summary>
    /// Notes a failure: schedules <paramref name="retry"/> while attempts are left, else shows the prompt of
    /// <paramref name="messageKey"/> whose retry button runs it again with a fresh count.
    /// </summary>
    public void Fail(string error, string messageKey, Action retry, object?[]? messageArgs = null)
    {
        Failures++;
        KestovaLogger.LogWarning(Definition.Constant.ProcedureData.ProcedureTAG, $"{_step} failed ({Failures}/{MaxAttempts}): {error}");
        if (Failures < MaxAttempts)
        {
            _pending = retry;
            _wait = RetryDelay;
            return;
        }

        KestovaLogger.LogError(Definition.Constant.ProcedureData.ProcedureTAG, $"{_step} failed {MaxAttempts} times; the player is asked to retry.");
        StartupPrompt.Show(messageKey, () =>
        {
            Reset();
            retry();
        }, messageArgs);
    }

    /// <summary>Runs a scheduled attempt once its delay of real time has passed.</summary>
    public void Update(float realElapseSeconds)
    {
        if (_pending == null) return;
        _wait -= realElapseSeconds;
        if (_wait > 0f) return;
        var retry = _pending;
        _pending = null;
        retry();
    }

    /// <summary>Drops a scheduled attempt and closes the prompt; the step is being left.</summary>
    public void Cancel()
    {
        _pending = null;
        StartupPrompt.Close();
    }
}
