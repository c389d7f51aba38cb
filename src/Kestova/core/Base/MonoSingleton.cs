using Kestova.Platform.Engine.Objects;

namespace Kestova.Base;

/// <summary>A scene behaviour of which one instance lives: a second one destroys its own object when it wakes.</summary>
public abstract class MonoSingleton<T> : SceneBehaviour where T : MonoSingleton<T>
{
    public static T? Instance { get; private set; }

    protected override void OnWake()
    {
        // An instance left over from a torn-down scene or runtime no longer counts as set.
        if (Instance is { IsAlive: true } && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        Instance = (T)this;
    }
}
