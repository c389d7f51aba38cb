namespace Game;

/// <summary>
/// A mini-game the host keeps for the whole run: its type, the level component of its scene, and what the host
/// asks of it. The base does nothing but remember the level it was given.
/// </summary>
public abstract class GameBase
{
    /// <summary>The level number given to the game (for sorting, the saved level).</summary>
    protected int currentLevelNum;

    /// <summary>The data-table row used for that level.</summary>
    protected int actualLevel;

    public abstract GameType GameType { get; }

    public abstract Level? CurrentLevel { get; }

    public virtual void Initialize()
    {
    }

    public virtual void Initialize(int level)
    {
        currentLevelNum = level;
        actualLevel = GetCircleLevel(level);
    }

    public virtual void StartGame()
    {
    }

    public virtual int GetCircleLevel(int level) => currentLevelNum;

    public virtual void NextLevel()
    {
    }

    public virtual void RestartLevel()
    {
    }

    public virtual void SkipLevel()
    {
    }

    public virtual void GameOver()
    {
    }

    public virtual void Update(float elapseSeconds, float realElapseSeconds)
    {
    }
}
