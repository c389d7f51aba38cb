using Kestova.Definition;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.UI.Common;
using Kestova.Utils;

namespace Kestova.Procedure;

/// <summary>
/// Compares the version list with the resources on the device; goes on to the update when any are to download,
/// else to preloading. A list that cannot be read is not tried again by itself (reading it again would find the
/// same): the player is asked, and the retry goes back to the version check, which fetches the list anew.
/// </summary>
public sealed class ProcedureCheckResources : ProcedureState
{
    public const string UpdateResourceCountKey = "UpdateResourceCount";
    public const string UpdateResourceTotalCompressedLengthKey = "UpdateResourceTotalCompressedLength";

    private bool _checkResourcesComplete;
    private bool _needUpdateResources;
    private int _updateResourceCount;
    private long _updateResourceTotalCompressedLength;

    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        _checkResourcesComplete = false;
        _needUpdateResources = false;
        _updateResourceCount = 0;
        _updateResourceTotalCompressedLength = 0;
        CheckResources(fsm);
    }

    protected override void OnUpdate(StateMachine<ProcedureHost> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (!_checkResourcesComplete) return;
        if (!_needUpdateResources)
        {
            ChangeState<ProcedurePreload>(fsm);
            return;
        }

        fsm.SetData(UpdateResourceCountKey, _updateResourceCount);
        fsm.SetData(UpdateResourceTotalCompressedLengthKey, _updateResourceTotalCompressedLength);
        ChangeState<ProcedureUpdateResources>(fsm);
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        StartupPrompt.Close();
        base.OnLeave(fsm, isShutdown);
    }

    private void CheckResources(StateMachine<ProcedureHost> fsm) =>
        GameEntry.Resource.CheckResources((_, _, updateCount, _, updateTotalCompressedLength) =>
            {
                _checkResourcesComplete = true;
                _needUpdateResources = updateCount > 0;
                _updateResourceCount = updateCount;
                _updateResourceTotalCompressedLength = updateTotalCompressedLength;
            },
            error =>
            {
                KestovaLogger.LogError(Constant.ProcedureData.ProcedureTAG, $"The resource check failed: {error}");
                StartupPrompt.Show("UI/Startup/VersionCheckFailed", () =>
                {
                    if (fsm.CurrentState == this) ChangeState<ProcedureCheckVersion>(fsm);
                });
            });
}
