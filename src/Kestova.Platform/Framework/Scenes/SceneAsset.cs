using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Framework.Scenes;

/// <summary>
/// A scene as an asset: a name and a builder that makes its objects. Loading it makes a new scene, makes it
/// the active one and runs the builder, so that every object the builder makes belongs to the scene.
/// </summary>
public sealed class SceneAsset
{
    private readonly Action<Scene> _build;

    public SceneAsset(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The scene's name, as the loaded scene carries it.</summary>
    public string Name { get; }

    internal void Build(Scene scene) => _build(scene);

    public override string ToString() => Name;
}
