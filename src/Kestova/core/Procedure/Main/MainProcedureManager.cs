using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Procedure.Main.Procedure;

namespace Kestova.Procedure.Main;

/// <summary>
/// The home scene's hand-out machine, made once per run: the start-up tutorial first, then the came-home tip,
/// the travel photos, the travel coins and the travel tip, and then it waits in the last state. A later
/// <see cref="Start"/> only asks it to run the hand-out states again.
/// </summary>
public sealed class MainProcedureManager
{
    private MainFsmStateBase[]? _fsmStates;

    /// <summary>The one manager of the run.</summary>
    public static MainProcedureManager Instance => EngineRuntime.Current.GetService<MainProcedureManager>();

    /// <summary>The hand-out machine; none until the first start.</summary>
    public StateMachine<MainProcedureManager>? CurrFsm { get; private set; }

    /// <summary>A new round of hand-outs is asked for; the last state answers it.</summary>
    public bool IsRestartProcedure;

    /// <summary>The first call makes the machine and starts it with the tutorial; every later call asks for a new round of hand-outs.</summary>
    public void Start()
    {
        if (CurrFsm is { IsDestroyed: false })
        {
            IsRestartProcedure = true;
            return;
        }

        _fsmStates ??= new MainFsmStateBase[]
        {
            new CheckShowStartupGuideProcedure(),
            new OfflineTimeHomeTipsProcedure(),
            new OfflineTimeTravelPhotoRewardProcedure(),
            new OfflineTimeCoinRewardProcedure(),
            new OfflineTimeTravelTipsProcedure(),
        };
        CurrFsm = GameEntry.Fsm.CreateMachine(this, _fsmStates);
        CurrFsm.Start<CheckShowStartupGuideProcedure>();
    }

    /// <summary>Destroys the machine when there is one; the app is shutting down.</summary>
    public void Dispose()
    {
        if (CurrFsm == null) return;
        GameEntry.Fsm.DestroyMachine(CurrFsm);
        CurrFsm = null;
    }
}
