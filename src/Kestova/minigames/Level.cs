using Kestova.Platform.Engine.Objects;

namespace Game;

/// <summary>The scene component that runs one level of a game inside its scene; it ends with the scene.</summary>
public abstract class Level : SceneBehaviour
{
    public virtual void Init(int currentLevel, int actualLevel)
    {
    }

    public virtual void Restart()
    {
    }

    public virtual void Over()
    {
    }
}
