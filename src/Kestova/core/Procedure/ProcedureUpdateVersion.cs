/*
 * Starts the version list update with four numbers that an earlier step left in the state
 * machine's data. Success sets the flag that makes the base class call MoveOn at its next update;
 * failure goes to Retry, which runs the same request again.
 */
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;

namespace Kestova.Procedure;

/// <summary>Downloads the version list the version check asked for, then goes on to the resource check.</summary>
public sealed class ProcedureUpdateVersion : StartupStepProcedure
{
    /// <summary>
    /// Held in a field because a retry runs after Take has removed the values from the state
    /// machine.
    /// </summary>
    private (int Length, int HashCode, int CompressedLength, int CompressedHashCode) _list;
    private Action _onSuccess = null!;
    private Action<string> _onFailure = null!;

    public ProcedureUpdateVersion()
        : base("The version list update")
    {
    }

    protected override void OnInit(StateMachine<ProcedureHost> fsm)
    {
        base.OnInit(fsm);
        _onSuccess = () => IsStepComplete = true;
        // Failures one and two each schedule another attempt after a second; the third shows the
        // prompt instead.
        _onFailure = error => Retry.Fail(error, "UI/Startup/VersionCheckFailed", UpdateVersionList);
    }

    protected override void Begin(StateMachine<ProcedureHost> fsm)
    {
        _list = (Take(fsm, ProcedureCheckVersion.VersionListLengthKey), Take(fsm, ProcedureCheckVersion.VersionListHashCodeKey),
            Take(fsm, ProcedureCheckVersion.VersionListCompressedLengthKey), Take(fsm, ProcedureCheckVersion.VersionListCompressedHashCodeKey));
        UpdateVersionList();
    }

    protected override void MoveOn(StateMachine<ProcedureHost> fsm) => ChangeState<ProcedureCheckResources>(fsm);

    private void UpdateVersionList() =>
        GameEntry.Resource.UpdateVersionList(_list.Length, _list.HashCode, _list.CompressedLength, _list.CompressedHashCode, _onSuccess, _onFailure);

    /// <summary>
    /// Removes what it reads, so a later entry needs the key set anew.
    /// </summary>
    private static int Take(StateMachine<ProcedureHost> fsm, string key)
    {
        var value = fsm.GetData<int>(key);
        fsm.RemoveData(key);
        return value;
    }
}
