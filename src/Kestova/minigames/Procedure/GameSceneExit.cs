using Kestova.Definition;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.StateMachines;
using Kestova.UI;
using Kestova.Utils;
using GameType = Game.GameType;

namespace Kestova.Procedure;

/// <summary>
/// The way out of a mini-game's scene: the back curtain in the game's colour, and once its halves have closed the
/// procedure data of the target and the scene change, from the procedure's own update. A curtain that cannot open
/// does not keep the player in the game: the scene changes without it.
/// </summary>
internal sealed class GameSceneExit
{
    private readonly GameType _sourceGame;
    private int? _curtainSerialId;
    private bool _isReady;
    private bool _isLeaving;
    private GameType _targetType;
    private string _targetScene = string.Empty;

    public GameSceneExit(GameType sourceGame) => _sourceGame = sourceGame;

    /// <summary>Whether the way out has begun: from then on the game is over for its procedure.</summary>
    public bool IsLeaving => _isLeaving;

    public void Reset()
    {
        _curtainSerialId = null;
        _isReady = false;
        _isLeaving = false;
    }

    /// <summary>Opens the curtain towards the target; a second request while it is up opens nothing and keeps the first target.</summary>
    public void Begin(GameType targetType, string targetScene)
    {
        if (_isLeaving) return;
        _isLeaving = true;
        _targetType = targetType;
        _targetScene = targetScene;
        _curtainSerialId = GameEntry.UI.OpenPopup(BackTransitionPopup.PopupName, new TransitionPopupVo
        {
            BgColor = Constant.GameTransitionColor[_sourceGame],
            OnReady = () => _isReady = true,
        });
        if (_curtainSerialId != null) return;
        KestovaLogger.LogWarning(Constant.ProcedureData.ProcedureTAG, "The back curtain is showing already; the scene changes at once.");
        _isReady = true;
    }

    /// <summary>The curtain of this way out failed to load: the scene changes without it.</summary>
    public void OnFormOpenFailed(int serialId, string error)
    {
        if (serialId != _curtainSerialId) return;
        KestovaLogger.LogError(Constant.ProcedureData.ProcedureTAG, $"The back curtain could not open ({error}); the scene changes without it.");
        _isReady = true;
    }

    /// <summary>Once the curtain covers the screen: writes "GameType" and "NextSceneId" and changes to the scene change.</summary>
    public void Update(StateMachine<ProcedureHost> fsm)
    {
        if (!_isReady) return;
        _isReady = false;
        fsm.SetData(Constant.ProcedureData.GameType, (byte)_targetType);
        fsm.SetData(Constant.ProcedureData.NextSceneId, _targetScene);
        fsm.ChangeState<ProcedureChangeScene>();
    }
}
