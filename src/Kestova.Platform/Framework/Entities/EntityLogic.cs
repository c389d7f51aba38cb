using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Framework.Entities;

/// <summary>
/// The logic of an entity, on its root object. The entity manager drives it: init once per instance, then for
/// each show show (the object is active from here) and, every frame while shown, update; hide (the object goes
/// inactive), then recycle as the hidden instance is kept for reuse. Attach and detach tell the parent and then the
/// child; the manager has already moved the child's object under the parent's (world placement kept) when they
/// hear of it, and moves it back under its group when it is detached. The logic is available from show to hide.
/// </summary>
public abstract class EntityLogic : SceneBehaviour
{
    private bool _visible;

    public Entity? Entity { get; set; }

    public bool Available { get; set; }

    public Transform CachedTransform => Transform;

    /// <summary>The id of the entity this logic drives; 0 before its first show.</summary>
    public int Id => Entity?.Id ?? 0;

    /// <summary>The layer the object had when the instance was made; a hide puts it back.</summary>
    public int OriginalLayer { get; private set; }

    public bool Visible
    {
        get => Available && _visible;
        set
        {
            if (!Available || _visible == value) return;
            _visible = value;
            SceneObject.SetActive(value);
        }
    }

    protected internal virtual void OnInit(object? userData) => OriginalLayer = SceneObject.Layer;

    protected internal virtual void OnRecycle()
    {
    }

    protected internal virtual void OnShow(object? userData)
    {
        Available = true;
        _visible = true;
        SceneObject.SetActive(true);
    }

    protected internal virtual void OnHide(bool isShutdown, object? userData)
    {
        SceneObject.Layer = OriginalLayer;
        _visible = false;
        SceneObject.SetActive(false);
        Available = false;
    }

    /// <summary>Another entity was attached to this one.</summary>
    protected internal virtual void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData)
    {
    }

    /// <summary>An entity attached to this one was detached.</summary>
    protected internal virtual void OnDetached(EntityLogic childEntity, object? userData)
    {
    }

    /// <summary>This entity was attached to another.</summary>
    protected internal virtual void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
    {
    }

    /// <summary>This entity was detached from the one it was attached to.</summary>
    protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object? userData)
    {
    }

    /// <summary>Once a frame while shown, with the frame's game and real seconds.</summary>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }
}
