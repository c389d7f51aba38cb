using Kestova.Platform.Engine.Objects;
using RZ.Main;

namespace Game;

/// <summary>The memory-cards game: each opening makes a new match controller in the loaded scene, which starts the match itself.</summary>
public sealed class MemoryCardsGame : GameBase
{
    public const string ControllerObjectName = "MemoryCardsController";

    private MemoryCardsController? _controller;

    public override GameType GameType => GameType.MemoryCards;

    public override Level? CurrentLevel => Component.IsLive(_controller) ? _controller : null;

    public override void Initialize()
    {
        base.Initialize();
        _controller = new SceneObject(ControllerObjectName).GetOrAddComponent<MemoryCardsController>();
    }

    public override void StartGame()
    {
        base.StartGame();
        if (Component.IsLive(_controller)) _controller!.StartGame();
    }

    public override void GameOver()
    {
        base.GameOver();
        if (Component.IsLive(_controller)) _controller!.Over();
    }
}
