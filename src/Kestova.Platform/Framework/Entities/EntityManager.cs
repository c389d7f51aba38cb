using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Framework.Entities;

/// <summary>
/// Entities: scene objects with a logic, shown and hidden by id in groups. <see cref="ShowEntity"/> returns at once
/// and shows the entity on a later frame: from a hidden instance of the same asset kept by the group (no new init),
/// else from its template, loaded through the resource component. Shows complete in the order they were asked for,
/// so an entity shown after another is never ready before it. Hiding an entity hides the ones attached to it first,
/// detaches it, runs its hide and recycle and keeps the instance for reuse; hiding one that is still loading cancels
/// it. Entities live under the component's root in the boot scene, so a scene change does not end them.
/// </summary>
public sealed class EntityManager : FrameworkModule, IShutdownParticipant
{
    private readonly List<EntityGroup> _groups = new();
    private readonly Dictionary<int, Entity> _entities = new();
    private readonly List<Pending> _loading = new();
    private readonly List<Entity> _buffer = new();
    private SceneObject? _root;

    /// <summary>The groups made at wake; set in the boot scene.</summary>
    public List<EntityGroupSetting> GroupSettings { get; } = new();

    public int EntityCount => _entities.Count;

    public int EntityGroupCount => _groups.Count;

    public IReadOnlyList<EntityGroup> Groups => _groups;

    /// <summary>The root object every group hangs under.</summary>
    public SceneObject Root => _root ?? throw new InvalidOperationException("The entity manager has not woken yet.");

    protected override int Order => FrameworkOrder.Entities;

    protected internal override void OnWake()
    {
        base.OnWake();
        _root = new SceneObject("Entity Instances", EngineRuntime.Current.BootScene);
        foreach (var setting in GroupSettings) AddEntityGroup(setting.Name, setting.InstanceCapacity);
    }

    public bool HasEntityGroup(string name) => GetEntityGroup(name) != null;

    public EntityGroup? GetEntityGroup(string name)
    {
        foreach (var g in _groups)
        {
            if (g.Name == name) return g;
        }

        return null;
    }

    /// <summary>Adds a group under the root; false when one of that name exists.</summary>
    public bool AddEntityGroup(string name, int instanceCapacity)
    {
        if (string.IsNullOrEmpty(name) || HasEntityGroup(name)) return false;
        var obj = new SceneObject("Entity Group - " + name);
        obj.Transform.SetParent(Root.Transform, false);
        _groups.Add(new EntityGroup(name, instanceCapacity, obj));
        return true;
    }

    public bool HasEntity(int entityId) => _entities.ContainsKey(entityId);

    public Entity? GetEntity(int entityId) => _entities.GetValueOrDefault(entityId);

    public bool IsLoadingEntity(int entityId) => FindLoading(entityId) >= 0;

    /// <summary>Fills <paramref name="results"/> with every shown entity.</summary>
    public void GetAllLoadedEntities(List<Entity> results) => results.AddRange(_entities.Values);

    public Entity? GetParentEntity(int childEntityId) => GetEntity(childEntityId)?.ParentEntity;

    /// <summary>
    /// Shows an entity of logic <paramref name="logicType"/> (found on the template's root object, else added to it)
    /// from the asset, in the group, on a later frame; the logic's show gets <paramref name="userData"/>. An id that
    /// is shown or loading already, an unknown group or a type that is no entity logic is an error and shows nothing.
    /// </summary>
    public void ShowEntity(int entityId, Type logicType, string entityAssetName, string entityGroupName, int priority, object? userData = null)
    {
        if (!typeof(EntityLogic).IsAssignableFrom(logicType) || logicType.IsAbstract)
        {
            EngineLog.Error($"Entity {entityId} cannot show: {logicType.Name} is not a concrete entity logic.");
            return;
        }

        var group = GetEntityGroup(entityGroupName);
        if (group == null)
        {
            EngineLog.Error($"Entity {entityId} cannot show: there is no entity group '{entityGroupName}'.");
            return;
        }

        if (HasEntity(entityId) || IsLoadingEntity(entityId))
        {
            EngineLog.Error($"Entity {entityId} cannot show: an entity with that id is {(HasEntity(entityId) ? "shown" : "loading")} already.");
            return;
        }

        var pending = new Pending(entityId, logicType, entityAssetName, group, userData);
        _loading.Add(pending);
        var reused = group.Spawn(entityAssetName);
        if (reused != null)
        {
            pending.Instance = reused;
            pending.ReadyFrame = EngineRuntime.Current.Clock.FrameCount + 1;
            return;
        }

        var resources = ComponentRegistry.Get<ResourceLoader>();
        if (resources == null)
        {
            pending.Error = "There is no resource component to load entities with.";
            return;
        }

        resources.LoadAsset(entityAssetName, typeof(ObjectTemplate), priority, new LoadAssetCallbacks(
            (_, asset, _, _) => pending.Template = (ObjectTemplate)asset,
            (_, _, error, _) => pending.Error = error));
    }

    /// <summary>Hides a shown entity, or cancels one that is loading; an id that is neither is reported.</summary>
    public void HideEntity(int entityId, object? userData = null)
    {
        var index = FindLoading(entityId);
        if (index >= 0)
        {
            Cancel(index);
            return;
        }

        var entity = GetEntity(entityId);
        if (entity == null)
        {
            EngineLog.Warning($"Entity {entityId} cannot be hidden: it is not shown.");
            return;
        }

        Hide(entity, false, userData);
    }

    public void HideEntity(Entity entity, object? userData = null) => HideEntity(entity.Id, userData);

    public void HideEntity(EntityLogic logic, object? userData = null)
    {
        if (logic.Entity != null) HideEntity(logic.Entity.Id, userData);
    }

    public void HideAllLoadedEntities(object? userData = null)
    {
        _buffer.Clear();
        _buffer.AddRange(_entities.Values);
        foreach (var entity in _buffer) HideIfShown(entity, false, userData);
        _buffer.Clear();
    }

    public void HideAllLoadingEntities()
    {
        for (var i = _loading.Count - 1; i >= 0; i--) Cancel(i);
    }

    /// <summary>Hides every entity of a group and cancels the ones of the group that are still loading.</summary>
    public void HideGroupEntities(string entityGroupName, object? userData = null)
    {
        var group = GetEntityGroup(entityGroupName);
        if (group == null) return;
        for (var i = _loading.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_loading[i].Group, group)) Cancel(i);
        }

        _buffer.Clear();
        group.GetAllEntities(_buffer);
        foreach (var entity in _buffer) HideIfShown(entity, false, userData);
        _buffer.Clear();
    }

    /// <summary>Attaches a shown entity to another, under the child of the parent at <paramref name="parentTransformPath"/> (the parent's root when none or not found).</summary>
    public void AttachEntity(int childEntityId, int parentEntityId, string? parentTransformPath = null, object? userData = null)
    {
        var child = GetEntity(childEntityId);
        var parent = GetEntity(parentEntityId);
        if (child == null || parent == null)
        {
            EngineLog.Error($"Entity {childEntityId} cannot be attached to entity {parentEntityId}: {(child == null ? childEntityId : parentEntityId)} is not shown.");
            return;
        }

        Transform? parentTransform = null;
        if (!string.IsNullOrEmpty(parentTransformPath))
        {
            parentTransform = parent.Transform.Find(parentTransformPath);
            if (parentTransform == null) EngineLog.Warning($"Entity {parentEntityId} has no child '{parentTransformPath}'; entity {childEntityId} is attached to its root.");
        }

        AttachEntity(child, parent, parentTransform, userData);
    }

    /// <summary>
    /// Attaches a shown entity to another (detaching it from the one it was attached to): its object moves under
    /// <paramref name="parentTransform"/> (the parent's root when none) keeping its world placement, then the parent
    /// and then the child hear of it.
    /// </summary>
    public void AttachEntity(Entity child, Entity parent, Transform? parentTransform = null, object? userData = null)
    {
        if (!IsShown(child) || !IsShown(parent) || ReferenceEquals(child, parent) || parent.Transform.IsChildOf(child.Transform))
        {
            EngineLog.Error($"Entity {child.Id} cannot be attached to entity {parent.Id}.");
            return;
        }

        if (child.ParentEntity != null) DetachEntity(child, userData);
        parentTransform ??= parent.Transform;
        child.Transform.SetParent(parentTransform, true);
        child.ParentEntity = parent;
        parent.ChildEntities.Add(child);
        Call(parent, l => l.OnAttached(child.Logic!, parentTransform, userData));
        Call(child, l => l.OnAttachTo(parent.Logic!, parentTransform, userData));
    }

    public void DetachEntity(int childEntityId, object? userData = null)
    {
        var child = GetEntity(childEntityId);
        if (child != null) DetachEntity(child, userData);
    }

    /// <summary>Detaches an entity from the one it is attached to (nothing when it is not): its object goes back under its group, keeping its world placement.</summary>
    public void DetachEntity(Entity child, object? userData = null)
    {
        var parent = child.ParentEntity;
        if (parent == null) return;
        parent.ChildEntities.Remove(child);
        child.ParentEntity = null;
        child.Transform.SetParent(child.EntityGroup!.Root.Transform, true);
        Call(parent, l => l.OnDetached(child.Logic!, userData));
        Call(child, l => l.OnDetachFrom(parent.Logic!, userData));
    }

    public override void OnFrame(FrameClock clock)
    {
        while (_loading.Count > 0 && _loading[0].IsReady(clock.FrameCount))
        {
            var pending = _loading[0];
            _loading.RemoveAt(0);
            Complete(pending);
        }

        if (_entities.Count == 0) return;
        _buffer.Clear();
        foreach (var entity in _entities.Values) _buffer.Add(entity);
        foreach (var entity in _buffer)
        {
            if (!IsShown(entity)) continue;
            try
            {
                entity.Logic!.OnUpdate(clock.Delta, clock.UnscaledDelta);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"update of entity {entity}");
            }
        }

        _buffer.Clear();
    }

    public void Shutdown()
    {
        _loading.Clear();
        foreach (var entity in _entities.Values.ToArray()) HideIfShown(entity, true, null);
    }

    private void Complete(Pending pending)
    {
        if (pending.Error != null)
        {
            EngineLog.Error($"Entity {pending.EntityId} ('{pending.AssetName}') failed to show: {pending.Error}");
            return;
        }

        var entity = pending.Instance;
        var isNew = entity == null;
        if (entity == null)
        {
            try
            {
                entity = Make(pending);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"template of entity '{pending.AssetName}'");
                return;
            }
        }

        entity.Id = pending.EntityId;
        _entities[entity.Id] = entity;
        pending.Group.Add(entity);
        if (isNew) Call(entity, l => l.OnInit(pending.UserData));
        Call(entity, l => l.OnShow(pending.UserData));
    }

    private static Entity Make(Pending pending)
    {
        var obj = EngineRuntime.Current.Instantiate(pending.Template!, pending.Group.Root.Transform);
        var logic = (EntityLogic)(obj.GetComponent(pending.LogicType) ?? obj.AddComponent(pending.LogicType));
        var entity = obj.GetOrAddComponent<Entity>();
        entity.Logic = logic;
        entity.EntityAssetName = pending.AssetName;
        entity.EntityGroup = pending.Group;
        logic.Entity = entity;
        return entity;
    }

    private void HideIfShown(Entity entity, bool isShutdown, object? userData)
    {
        if (IsShown(entity)) Hide(entity, isShutdown, userData);
    }

    private void Hide(Entity entity, bool isShutdown, object? userData)
    {
        while (entity.ChildEntities.Count > 0) HideIfShown(entity.ChildEntities[^1], isShutdown, userData);
        if (entity.ParentEntity != null) DetachEntity(entity, userData);
        _entities.Remove(entity.Id);
        entity.EntityGroup!.Remove(entity);
        Call(entity, l => l.OnHide(isShutdown, userData));
        if (isShutdown || !entity.IsAlive) return;
        Call(entity, static l => l.OnRecycle());
        entity.EntityGroup.Unspawn(entity);
    }

    private bool IsShown(Entity entity) => _entities.TryGetValue(entity.Id, out var shown) && ReferenceEquals(shown, entity);

    private int FindLoading(int entityId)
    {
        for (var i = 0; i < _loading.Count; i++)
        {
            if (_loading[i].EntityId == entityId) return i;
        }

        return -1;
    }

    private void Cancel(int index)
    {
        var pending = _loading[index];
        _loading.RemoveAt(index);
        // A taken instance goes back to its pool; a cancelled template load is dropped when it arrives.
        if (pending.Instance != null) pending.Group.Unspawn(pending.Instance);
    }

    private static void Call(Entity entity, Action<EntityLogic> hook)
    {
        if (entity.Logic == null) return;
        try
        {
            hook(entity.Logic);
        }
        catch (Exception ex)
        {
            EngineRuntime.Current.ReportException(ex, $"entity {entity}");
        }
    }

    private sealed class Pending
    {
        public Pending(int entityId, Type logicType, string assetName, EntityGroup group, object? userData)
        {
            EntityId = entityId;
            LogicType = logicType;
            AssetName = assetName;
            Group = group;
            UserData = userData;
        }

        public int EntityId { get; }
        public Type LogicType { get; }
        public string AssetName { get; }
        public EntityGroup Group { get; }
        public object? UserData { get; }
        public Entity? Instance { get; set; }
        public int ReadyFrame { get; set; }
        public ObjectTemplate? Template { get; set; }
        public string? Error { get; set; }

        public bool IsReady(int frame) => Error != null || Template != null || (Instance != null && ReadyFrame <= frame);
    }
}
