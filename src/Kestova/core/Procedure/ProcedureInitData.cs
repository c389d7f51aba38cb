using Kestova.Definition;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Tweening;
using GameType = Game.GameType;

namespace Kestova.Procedure;

/// <summary>
/// Once per run, after preloading: initialises the components in their fixed order (the game component's
/// initialisation replays the time the app was closed), names the home scene as the next one and changes scene.
/// </summary>
public sealed class ProcedureInitData : ProcedureState
{
    protected override void OnEnter(StateMachine<ProcedureHost> fsm)
    {
        base.OnEnter(fsm);
        Tweens.SetTweensCapacity(200, 150);
        GameEntry.GM.Init();
        GameEntry.Asset.Init();
        GameEntry.Currency.Init();
        GameEntry.Guide.Init();
        GameEntry.Props.Init();
        GameEntry.Reward.Init();
        GameEntry.Game.Init();
        GameEntry.Chat.Init();
        GameEntry.MiniGame.Init();
        fsm.SetData(Constant.ProcedureData.GameType, (byte)GameType.None);
        fsm.SetData(Constant.ProcedureData.NextSceneId, Constant.MainGame);
        ChangeState<ProcedureChangeScene>(fsm);
    }
}
