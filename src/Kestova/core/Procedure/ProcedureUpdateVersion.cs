using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;

namespace Kestova.Procedure;

/// <summary>Downloads the version list the version check asked for, then goes on to the resource check.</summary>
public sealed class ProcedureUpdateVersion : ProcedureState
{
    private readonly StartupRetry _retry = new("The version list update");
    private bool _updateVersionComplete;
    private (int Length, int HashCode, int CompressedLength, int CompressedHashCode) _list;
    private Action _onSuccess = null!;
    private Action<string> _onFailure = null!;

    protected override void OnInit(StateMachine<ProcedureHost> fsm)
    {
        base.OnInit(fsm);
        _onSuccess = () => _updateVersionComplete = true;
        _onFailure = error => _retry.Fail(error, "UI/Startup/VersionCheckFailed", UpdateVersionList);
    }

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        _updateVersionComplete = false;
        _retry.Reset();
        _list = (Take(fsm, ProcedureCheckVersion.VersionListLengthKey), Take(fsm, ProcedureCheckVersion.VersionListHashCodeKey),
            Take(fsm, ProcedureCheckVersion.VersionListCompressedLengthKey), Take(fsm, ProcedureCheckVersion.VersionListCompressedHashCodeKey));
        UpdateVersionList();
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        _retry.Update(realElapseSeconds);
        if (_updateVersionComplete) ChangeState<ProcedureCheckResources>(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        _retry.Cancel();
        base.OnLeave(fsm, isShutdown);
    }

    private void UpdateVersionList() =>
        GameEntry.Resource.UpdateVersionList(_list.Length, _list.HashCode, _list.CompressedLength, _list.CompressedHashCode, _onSuccess, _onFailure);

    private static int Take(StateMachine<ProcedureHost> fsm, string key)
    {
        var value = fsm.GetData<int>(key);
        fsm.RemoveData(key);
        return value;
    }
}
