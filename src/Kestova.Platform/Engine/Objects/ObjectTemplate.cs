namespace Kestova.Platform.Engine.Objects;

/// <summary>
/// An object template: a builder that makes the object tree, sets its values and binds its handlers.
/// Instantiating it runs the builder; the new objects wake only after the builder has finished.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build() => _build();

    public override string ToString() => Name;
}
