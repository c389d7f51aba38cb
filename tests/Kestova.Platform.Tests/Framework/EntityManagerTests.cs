/*
 * Drives the entity manager through showing, hiding, attaching and updating entities, and checks
 * the order of the callbacks it makes. Make builds a host with one entity group and a "Piece"
 * template, and the tests request entities and step frames so that loads can complete.
 * JournalEntity writes each callback to a static journal, which the tests compare with the
 * expected sequence. The journal and the manager reference are shared by the class and reset by
 * Make, so each test calls Make first and the tests must not run in parallel with each other.
 */
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.ObjectPools;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Framework;

public class EntityManagerTests
{
    private sealed class JournalEntity : EntityLogic
    {
        /// <summary>
        /// Static because the manager creates the logic instances, so a test has no object of its
        /// own to pass in.
        /// </summary>
        public static readonly Journal Shared = new();

        public int Updates;

        /// <summary>
        /// Id is read at the time of the call, so a reused instance logs under its new id: the same
        /// object writes "2.recycle" and later "3.show(c)".
        /// </summary>
        private void Log(string what) => Shared.Add($"{Id}.{what}");

        protected internal override void OnInit(object? userData)
        {
            base.OnInit(userData);
            Log("init");
        }

        protected internal override void OnShow(object? userData)
        {
            base.OnShow(userData);
            Log($"show({userData})");
        }

        protected internal override void OnHide(bool isShutdown, object? userData)
        {
            base.OnHide(isShutdown, userData);
            Log("hide");
        }

        protected internal override void OnRecycle() => Log("recycle");

        protected internal override void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) => Log($"attached({childEntity.Id})");

        protected internal override void OnDetached(EntityLogic childEntity, object? userData) => Log($"detached({childEntity.Id})");

        protected internal override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData) => Log($"attachTo({parentEntity.Id})");

        protected internal override void OnDetachFrom(EntityLogic parentEntity, object? userData) => Log($"detachFrom({parentEntity.Id})");

        protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            // Waiting for the second update means the entity has been through one normal pass
            // before it disappears in the middle of another.
            Updates++;
            // Hiding itself from its own update must not upset the manager's pass.
            if (Updates == 2 && Id == 9) GameEntities.HideEntity(this);
        }
    }

    /// <summary>
    /// Lets JournalEntity reach the manager of the running test from inside OnUpdate. Make replaces
    /// it each time.
    /// </summary>
    private static EntityManager GameEntities = null!;

    /// <summary>
    /// Returns a running host and its manager. The caller must dispose the host.
    /// </summary>
    private static (SteppedHost Host, EntityManager Entities) Make()
    {
        EntityManager entities = null!;
        var host = TestHosts.Create(runtime =>
        {
            // With() returns a setup delegate that is invoked at once, because the next line needs
            // the root object it puts in the boot scene.
            FrameworkScene.With()(runtime);
            var framework = runtime.BootScene.RootObjects[0];
            framework.AddComponent<ResourceLoader>();
            framework.AddComponent<ObjectPoolManager>();
            entities = framework.AddComponent<EntityManager>();
            entities.GroupSettings.Add(new EntityGroupSetting("Pieces", 4));
        });
        // Registered once the host exists and before a test makes its first request. "Missing"
        // gets no template, which is what makes that show fail later.
        AssetCatalog.Current.RegisterTemplate("Piece", () => new SceneObject("Piece"));
        GameEntities = entities;
        JournalEntity.Shared.Clear();
        return (host, entities);
    }

    [Fact]
    public void Shows_complete_on_a_later_frame_in_request_order_and_a_hidden_instance_is_shown_again_without_a_new_init()
    {
        var (host, entities) = Make();
        using var _ = host;
        var journal = JournalEntity.Shared.Entries;
        entities.ShowEntity(2, typeof(JournalEntity), "Piece", "Pieces", 0, "b");
        entities.ShowEntity(1, typeof(JournalEntity), "Piece", "Pieces", 0, "a");
        // Until a frame is stepped the request counts as loading, and GetEntity returns null for
        // it.
        Assert.True(entities.IsLoadingEntity(2));
        Assert.Null(entities.GetEntity(2));
        host.Step();
        // Id 2 was requested before id 1, so this order follows the requests and not the ids.
        Assert.Equal(new[] { "2.init", "2.show(b)", "1.init", "1.show(a)" }, journal);
        var first = entities.GetEntity(2)!;
        Assert.Equal(new[] { 2, 1 }, entities.GetEntityGroup("Pieces")!.Entities.Select(e => e.Id));
        Assert.True(first.SceneObject.ActiveInHierarchy);

        journal.Clear();
        entities.HideEntity(2);
        // Hiding deactivates the object during the call, without waiting for a step.
        Assert.False(first.SceneObject.ActiveSelf);
        entities.ShowEntity(3, typeof(JournalEntity), "Piece", "Pieces", 0, "c");
        host.Step();
        // There is no "3.init": entity 3 takes over the instance that entity 2 gave back, and init
        // runs once per instance. The next check confirms that it is the same object.
        Assert.Equal(new[] { "2.hide", "2.recycle", "3.show(c)" }, journal);
        Assert.Same(first, entities.GetEntity(3));

        // Capturing starts before the three bad requests so that errors logged during the calls
        // are caught as well as those logged while stepping.
        using var log = new CapturedLog();
        entities.ShowEntity(3, typeof(JournalEntity), "Piece", "Pieces", 0);
        entities.ShowEntity(4, typeof(JournalEntity), "Piece", "Nowhere", 0);
        entities.ShowEntity(5, typeof(JournalEntity), "Missing", "Pieces", 0);
        host.Step(2);
        Assert.True(log.Contains(LogLevel.Error, "with that id is shown"));
        Assert.True(log.Contains(LogLevel.Error, "no entity group 'Nowhere'"));
        Assert.True(log.Contains(LogLevel.Error, "Entity 5 ('Missing') failed to show"));
        // Entities 1 and 3 remain. The repeated request for id 3 neither replaced the shown entity
        // nor added another.
        Assert.Equal(2, entities.EntityCount);
    }

    [Fact]
    public void Attaching_keeps_the_world_placement_and_tells_the_parent_then_the_child_and_a_hidden_parent_hides_its_children_first()
    {
        var (host, entities) = Make();
        using var _ = host;
        var journal = JournalEntity.Shared.Entries;
        entities.ShowEntity(1, typeof(JournalEntity), "Piece", "Pieces", 0);
        entities.ShowEntity(2, typeof(JournalEntity), "Piece", "Pieces", 0);
        host.Step();
        var parent = entities.GetEntity(1)!;
        var child = entities.GetEntity(2)!;
        // The parent is both moved and scaled, so an attach that ignored either one would give a
        // wrong local position.
        parent.Transform.Position = new Vector3(2f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        child.Transform.Position = new Vector3(4f, 1f, 0f);
        journal.Clear();

        entities.AttachEntity(2, 1);
        Assert.Equal(new[] { "1.attached(2)", "2.attachTo(1)" }, journal);
        Assert.Same(parent, entities.GetParentEntity(2));
        // The world offset from the parent is (4 - 2, 1 - 0, 0) = (2, 1, 0), and dividing by the
        // parent's scale of 2 gives (1, 0.5, 0).
        Assert.Equal(new Vector3(1f, 0.5f, 0f), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(4f, 1f, 0f), child.Transform.Position);

        journal.Clear();
        entities.DetachEntity(2);
        Assert.Equal(new[] { "1.detached(2)", "2.detachFrom(1)" }, journal);
        // A detached entity goes back under its group's root object, again without moving in the
        // world.
        Assert.Same(entities.GetEntityGroup("Pieces")!.Root.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(4f, 1f, 0f), child.Transform.Position);

        entities.AttachEntity(2, 1);
        journal.Clear();
        entities.HideEntity(1);
        // The child is detached, hidden and recycled before the parent's own hide. The parent's
        // "1.detached" entry is filtered out, so this check does not fix where that notice falls.
        Assert.Equal(new[] { "2.detachFrom(1)", "2.hide", "2.recycle", "1.hide", "1.recycle" }, journal.Where(e => !e.StartsWith("1.detached", StringComparison.Ordinal)));
        Assert.Equal(0, entities.EntityCount);
    }

    [Fact]
    public void A_hide_while_loading_cancels_the_show_and_hiding_a_group_or_everything_covers_loading_and_shown_entities()
    {
        var (host, entities) = Make();
        using var _ = host;
        entities.AddEntityGroup("Others", 1);
        entities.ShowEntity(1, typeof(JournalEntity), "Piece", "Pieces", 0);
        entities.HideEntity(1);
        // The step gives the cancelled load a chance to finish; without it, the entity would be
        // absent simply because no frame had run.
        host.Step();
        Assert.False(entities.HasEntity(1));

        entities.ShowEntity(2, typeof(JournalEntity), "Piece", "Pieces", 0);
        entities.ShowEntity(3, typeof(JournalEntity), "Piece", "Others", 0);
        host.Step();
        entities.ShowEntity(4, typeof(JournalEntity), "Piece", "Pieces", 0);
        // At this point "Pieces" has entity 2 shown and entity 4 still loading. Both must go,
        // while entity 3 in "Others" stays.
        entities.HideGroupEntities("Pieces");
        host.Step();
        Assert.Equal(new[] { 3 }, entities.Groups.SelectMany(g => g.Entities).Select(e => e.Id));

        entities.ShowEntity(5, typeof(JournalEntity), "Piece", "Pieces", 0);
        // Two calls are needed here: the first covers entity 3, which is shown, and the second
        // covers entity 5, which is still loading.
        entities.HideAllLoadedEntities();
        entities.HideAllLoadingEntities();
        host.Step();
        Assert.Equal(0, entities.EntityCount);
    }

    [Fact]
    public void Shown_entities_are_updated_every_frame_and_one_may_hide_itself_from_its_update()
    {
        var (host, entities) = Make();
        using var _ = host;
        // Entity 9 is requested first so that it comes before 8 in the group. When it removes
        // itself during the pass, a plain indexed loop would skip 8.
        entities.ShowEntity(9, typeof(JournalEntity), "Piece", "Pieces", 0);
        entities.ShowEntity(8, typeof(JournalEntity), "Piece", "Pieces", 0);
        host.Step();
        var stays = (JournalEntity)entities.GetEntity(8)!.Logic!;
        host.Step(3);
        Assert.False(entities.HasEntity(9));
        // The frame that shows an entity also updates it, so one step plus three gives 4. A result
        // of 3 would mean that 8 lost its update in the frame where 9 was hidden.
        Assert.Equal(4, stays.Updates);
    }
}
