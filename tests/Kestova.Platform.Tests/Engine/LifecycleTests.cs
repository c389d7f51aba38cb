/*
 * Pins down the order in which scene behaviours get their hooks, and how objects are activated,
 * instantiated, found, kept and destroyed. Each test opens a host first, since scene objects are
 * created without naming one, then advances frames with Step and compares what the behaviours
 * wrote. Probes write "label.hook" entries to a journal, and several behaviours often share one so
 * that their relative order shows. Journals are assigned after AddComponent, which has by then run
 * wake and enable on an active object, and are often cleared so that only the step under test
 * remains.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Renames its own object as the mark that it has spawned, so later updates return early and
    /// only one child is made.
    /// </summary>
    private sealed class Spawner : Probe
    {
        public Journal Shared = null!;

        protected internal override void OnUpdate()
        {
            base.OnUpdate();
            if (SceneObject.Name != "spawner") return;
            SceneObject.Name = "spawned-once";
            var child = new SceneObject("child").AddComponent<Probe>();
            // The child woke and was enabled inside AddComponent, so those two entries went to its
            // own journal; its start and later hooks land in this shared one.
            child.Journal = Journal;
            child.Label = "child";
        }
    }

    // On its first update, brings many behaviours to life (more than the live list has room for) and then turns
    // the victim off, which comes after it in this frame's pass.
    private sealed class CrowdThenDisable : Probe
    {
        public Probe Victim = null!;
        public Journal CrowdJournal = new();
        public int Crowd;

        protected internal override void OnUpdate()
        {
            base.OnUpdate();
            // Zero means idle. The test sets the count after a first plain frame, and the reset
            // below limits the crowd to one update.
            if (Crowd == 0) return;
            for (var i = 0; i < Crowd; i++) new SceneObject("crowd" + i).AddComponent<Probe>().Journal = CrowdJournal;
            Crowd = 0;
            Victim.Enabled = false;
        }
    }

    private sealed class UpdateOnly : SceneBehaviour
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent, which works because this type has no
        /// wake or enable hook; it must be set before the next Step.
        /// </summary>
        public Journal Journal = null!;

        protected internal override void OnUpdate() => Journal.Add("u.update");
    }

    private sealed class LateOnly : SceneBehaviour
    {
        public Journal Journal = null!;

        protected internal override void OnLateUpdate() => Journal.Add("l.late");
    }

    // Fills in no hook itself: it has those of the probe it derives from.
    private sealed class InheritsHooks : Probe
    {
    }

    private sealed class ReadsValueOnWake : SceneBehaviour
    {
        public int Value;
        /// <summary>
        /// Starts at -1 so that a hook that never ran differs from one that ran and saw the default
        /// 0.
        /// </summary>
        public int SeenOnWake = -1;

        protected internal override void OnWake() => SeenOnWake = Value;
    }

    [Fact]
    public void Behaviour_wakes_enables_starts_before_its_first_update_and_is_torn_down_in_order()
    {
        using var host = TestHosts.Create();
        var probe = new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { "probe.wake", "probe.enable" }, probe.Journal.Entries);

        host.Step(2);
        // Start runs once, in the first frame, while update and late update repeat in both.
        Assert.Equal(new[] { "probe.wake", "probe.enable", "probe.start", "probe.update", "probe.late", "probe.update", "probe.late" }, probe.Journal.Entries);

        probe.Journal.Clear();
        SceneObject.Destroy(probe.SceneObject);
        host.Step();
        Assert.Equal(new[] { "probe.disable", "probe.destroy" }, probe.Journal.Entries);
        Assert.True(probe.IsDestroyed);
        Assert.Null(probe.SceneObject.Scene);
    }

    [Fact]
    public void Object_created_during_update_starts_on_the_next_frame_before_its_update()
    {
        using var host = TestHosts.Create();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        host.Step();
        spawner.Journal.Clear();
        host.Step();
        // The child's start comes even before the spawner's update: pending starts run ahead of
        // the whole update pass, not just ahead of each behaviour's own update.
        Assert.Equal(new[] { "child.start", "probe.update", "child.update", "probe.late", "child.late" }, spawner.Journal.Entries);
    }

    [Fact]
    public void A_behaviour_disabled_by_an_earlier_update_is_not_updated_in_that_frame_even_when_the_live_list_grew_meanwhile()
    {
        using var host = TestHosts.Create();
        var first = new SceneObject("first").AddComponent<CrowdThenDisable>();
        var victim = new SceneObject("victim").AddComponent<Probe>();
        (first.Label, victim.Journal, victim.Label) = ("first", first.Journal, "victim");
        first.Victim = victim;
        // This frame gets both starts and first updates out of the way, with Crowd still 0, so the
        // next frame holds only the crowding and the disabling.
        host.Step();
        first.Journal.Clear();
        first.Crowd = 200;

        host.Step();

        // The victim went live after "first", so its turn was still to come when it was disabled;
        // the disable hook runs at once, inside that update, and no victim.update follows.
        Assert.Equal(new[] { "first.update", "victim.disable", "first.late" }, first.Journal.Entries);
        Assert.DoesNotContain("probe.update", first.CrowdJournal.Entries);
        host.Step();
        // One update for each of the 200 probes: they joined during the previous frame but had to
        // wait for this one. The filter is needed because their start and late entries share the
        // journal.
        Assert.Equal(200, first.CrowdJournal.Entries.Count(e => e == "probe.update"));
        Assert.Equal(new[] { "first.update", "victim.disable", "first.late", "first.update", "first.late" }, first.Journal.Entries);
    }

    [Fact]
    public void Behaviours_with_one_hook_or_inherited_hooks_get_each_pass_in_the_order_they_went_live()
    {
        using var host = TestHosts.Create();
        var journal = new Journal();
        new SceneObject("u").AddComponent<UpdateOnly>().Journal = journal;
        var probe = new SceneObject("p").AddComponent<Probe>();
        new SceneObject("l").AddComponent<LateOnly>().Journal = journal;
        var inherits = new SceneObject("i").AddComponent<InheritsHooks>();
        (probe.Journal, probe.Label, inherits.Journal, inherits.Label) = (journal, "p", journal, "i");
        host.Step();
        journal.Clear();

        host.Step();
        // They went live as u, p, l, i; each pass keeps that order and skips whoever lacks its
        // hook, so l is absent from update and u from late.
        Assert.Equal(new[] { "u.update", "p.update", "i.update", "p.late", "l.late", "i.late" }, journal.Entries);

        // Enabled again, the probe comes last in both passes.
        probe.Enabled = false;
        probe.Enabled = true;
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "u.update", "i.update", "p.update", "l.late", "i.late", "p.late" }, journal.Entries);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_wake_or_start()
    {
        using var host = TestHosts.Create();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        host.Step();

        // No frame runs between the two SetActive calls, yet the journal holds both a disable and
        // an enable, so the hooks are not merged or put off until Step.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        host.Step();

        Assert.Equal(new[] { "probe.wake", "probe.enable", "probe.start", "probe.update", "probe.late", "probe.disable", "probe.enable", "probe.update", "probe.late" },
            probe.Journal.Entries);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_first_becomes_active()
    {
        using var host = TestHosts.Create();
        var obj = new SceneObject("off");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        host.Step();
        Assert.Empty(probe.Journal.Entries);
        obj.SetActive(true);
        // Waking happens inside SetActive, with no Step after it.
        Assert.Equal(new[] { "probe.wake", "probe.enable" }, probe.Journal.Entries);
    }

    [Fact]
    public void Instantiated_template_wakes_after_the_builder_has_set_its_values()
    {
        using var host = TestHosts.Create();
        var template = new ObjectTemplate("t", () =>
        {
            var root = new SceneObject("root");
            // Outside a template, AddComponent would wake the behaviour before Value is assigned
            // and it would see 0; seeing 42 shows that the wake waits for the builder to finish.
            root.AddComponent<ReadsValueOnWake>().Value = 42;
            return root;
        });
        var parent = new SceneObject("parent");

        var made = SceneObject.Instantiate(template, parent.Transform);

        Assert.Equal(42, made.GetComponent<ReadsValueOnWake>()!.SeenOnWake);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.Same(parent.Scene, made.Scene);
    }

    [Fact]
    public void Pause_resume_and_quit_notices_reach_live_behaviours_and_quit_tears_everything_down()
    {
        using var host = TestHosts.Create();
        var probe = new SceneObject("a").AddComponent<Probe>();
        host.Step();
        probe.Journal.Clear();

        host.Pause();
        // The second Pause changes nothing, so the journal holds a single pause:True.
        host.Pause();
        host.Resume();
        host.Quit();

        Assert.Equal(new[] { "probe.pause:True", "probe.pause:False", "probe.quit", "probe.disable", "probe.destroy" }, probe.Journal.Entries);
        Assert.True(host.Runtime.HasQuit);
    }

    [Fact]
    public void Exceptions_in_a_behaviour_are_reported_and_the_frame_goes_on()
    {
        using var host = TestHosts.Create();
        // Created before the good probe, so its update throws first and the good one's entry
        // proves that the pass carried on.
        new SceneObject("bad").AddComponent<Throwing>();
        var good = new SceneObject("good").AddComponent<Probe>();
        host.Step();
        Assert.Contains("probe.update", good.Journal.Entries);
        Assert.Single(host.Exceptions);
    }

    private sealed class Throwing : SceneBehaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Finds_by_tag_name_and_type_only_among_active_objects()
    {
        using var host = TestHosts.Create();
        var cam = new SceneObject("cam") { Tag = "UICamera" };
        cam.AddComponent<Camera>();
        var hidden = new SceneObject("hidden") { Tag = "UICamera" };
        hidden.SetActive(false);

        Assert.Same(cam, SceneObject.FindWithTag("UICamera"));
        // Both objects carry this tag, so a single result means the inactive one was left out.
        Assert.Single(SceneObject.FindAllWithTag("UICamera"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.NotNull(SceneObject.FindComponent<Camera>());
    }

    [Fact]
    public void A_root_object_kept_for_the_run_moves_to_the_boot_scene_with_its_children_and_outlives_the_unload_of_its_scene()
    {
        using var host = TestHosts.Create();
        var runtime = host.Runtime;
        var level = runtime.CreateScene("Level");
        // New objects join the active scene, which puts all three below in "Level" and so in reach
        // of its unload.
        runtime.ActiveScene = level;
        var kept = new SceneObject("kept");
        var child = new SceneObject("child");
        child.Transform.SetParent(kept.Transform);
        var left = new SceneObject("left");

        kept.KeepForRun();
        // Only a root can be kept; the child gets its place through its parent, as the checks
        // after the unload show.
        Assert.Throws<InvalidOperationException>(() => child.KeepForRun());
        runtime.UnloadScene(level);

        // "left" is the control: it was not kept, so it is destroyed with the scene, and without
        // waiting for a Step.
        Assert.Equal((false, false, true), (kept.IsDestroyed, child.IsDestroyed, left.IsDestroyed));
        Assert.Same(runtime.BootScene, child.Scene);
        Assert.Contains(kept, runtime.BootScene.RootObjects);
    }
}
