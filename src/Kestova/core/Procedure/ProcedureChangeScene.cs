using Kestova.Definition;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.Scenes;
using Kestova.Platform.Framework.StateMachines;
using Kestova.Platform.Framework.Text;
using Kestova.Utils;
using GameType = Game.GameType;

namespace Kestova.Procedure;

/// <summary>
/// Switches scenes: stops what is loading, unloads the loaded scenes, resets the game speed, loads the scene
/// named by "NextSceneId" and enters the procedure of "GameType". A game that is not part of the build leads
/// home instead; a failed load is tried again, then the player is asked to retry.
/// </summary>
public sealed class ProcedureChangeScene : StartupStepProcedure
{
    private GameType _gameType;
    private bool _isChangeMiniGame;
    private string _sceneAsset = string.Empty;

    public ProcedureChangeScene()
        : base("Loading the scene")
    {
    }

    /// <summary>Whether the scene being loaded is a mini-game's.</summary>
    public bool IsChangeMiniGame => _isChangeMiniGame;

    /// <summary>The procedure that runs a game type's scene; none for a type that has no scene.</summary>
    public static Type? ProcedureOf(GameType gameType) => gameType switch
    {
        GameType.None => typeof(ProcedureMain),
        GameType.Sorting => typeof(ProcedureSortingGame),
        GameType.MemoryCards => typeof(ProcedureMemoryCardsGame),
        _ => null,
    };

    protected override void Begin(StateMachine<ProcedureHost> fsm)
    {
        GameEntry.Event.Subscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        GameEntry.Event.Subscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        GameEntry.Sound.StopAllLoadingSounds();
        GameEntry.Entity.HideAllLoadingEntities();
        GameEntry.Entity.HideAllLoadedEntities();
        foreach (var loaded in GameEntry.Scene.GetLoadedSceneAssetNames()) GameEntry.Scene.UnloadScene(loaded);
        GameEntry.Base.ResetNormalGameSpeed();
        _gameType = (GameType)fsm.GetData<byte>(Constant.ProcedureData.GameType);
        var sceneName = fsm.GetData<string>(Constant.ProcedureData.NextSceneId) ?? string.Empty;
        if (ProcedureOf(_gameType) == null || !fsm.States.Any(s => s.GetType() == ProcedureOf(_gameType)) || !GameEntry.Resource.HasAsset(AssetUtil.GetSceneAsset(sceneName)))
        {
            KestovaLogger.LogError(Constant.ProcedureData.ProcedureTAG, $"The game {_gameType} has no procedure or no scene '{sceneName}' in this build; the home scene loads instead.");
            _gameType = GameType.None;
            sceneName = Constant.MainGame;
        }

        _isChangeMiniGame = _gameType != GameType.None;
        _sceneAsset = AssetUtil.GetSceneAsset(sceneName);
        LoadScene();
    }

    protected override void MoveOn(StateMachine<ProcedureHost> fsm)
    {
        ChangeState(fsm, ProcedureOf(_gameType)!);
        GameEntry.Game.GameType = _gameType;
    }

    protected override void OnLeave(StateMachine<ProcedureHost> fsm, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        GameEntry.Event.Unsubscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        base.OnLeave(fsm, isShutdown);
    }

    private void LoadScene() => GameEntry.Scene.LoadScene(_sceneAsset, Constant.AssetPriority.SceneAsset, this);

    private void OnLoadSceneSuccess(object? sender, BusEventArgs e)
    {
        var args = (LoadSceneSuccessEventArgs)e;
        if (!ReferenceEquals(args.UserData, this)) return;
        IsStepComplete = true;
    }

    private void OnLoadSceneFailure(object? sender, BusEventArgs e)
    {
        var args = (LoadSceneFailureEventArgs)e;
        if (!ReferenceEquals(args.UserData, this)) return;
        EngineLog.Error(TextFormat.Format("Load scene '{0}' failure, error message '{1}'.", args.SceneAssetName, args.ErrorMessage));
        Retry.Fail(args.ErrorMessage, "UI/Startup/SceneFailed", LoadScene);
    }
}
