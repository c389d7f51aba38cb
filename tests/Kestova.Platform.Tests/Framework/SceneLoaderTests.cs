/*
 * Checks scene loading, unloading and failure, and what survives a change of scene. A scene is
 * registered in the catalog with a builder that runs when it is loaded, and its outcome arrives as
 * a bus event. Probes and Listen write to one journal, so object life cycles and events can be
 * compared in order. Loading takes later steps, while unloading acts within the call and only its
 * event waits. The boot scene stays loaded throughout and holds the framework and the forms.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Scenes;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Framework;

public class SceneLoaderTests
{
    private const string Home = "Assets/Scenes/Home.scene";

    private static SteppedHost Host(Journal journal) => TestHosts.Create(runtime =>
    {
        var obj = new SceneObject("Framework", runtime.BootScene);
        obj.AddComponent<EventBus>();
        obj.AddComponent<ResourceLoader>();
        obj.AddComponent<SceneLoader>();
        // Registering does not run the builder. It runs when the scene is loaded, and the objects
        // it makes without naming a scene end up in the new one.
        AssetCatalog.Current.Register(Home, new SceneAsset("Home", _ =>
        {
            var root = new SceneObject("HomeRoot");
            var probe = root.AddComponent<Probe>();
            probe.Journal = journal;
            probe.Label = "home";
        }));
        // Lives in the boot scene, as a control: it must not be destroyed when Home is unloaded.
        var listener = new SceneObject("Listener", runtime.BootScene).AddComponent<Probe>();
        listener.Journal = journal;
        listener.Label = "listener";
    });

    /// <summary>
    /// Looked up on every use, so it follows the host of the running test instead of holding on to
    /// a loader from an earlier one.
    /// </summary>
    private static SceneLoader Scenes => ComponentRegistry.Get<SceneLoader>()!;

    private static void Listen(Journal journal)
    {
        // The bus comes from the registry, so Listen can be called only after the host has been
        // created.
        var bus = ComponentRegistry.Get<EventBus>()!;
        bus.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, e) => journal.Add($"loaded {((LoadSceneSuccessEventArgs)e).SceneAssetName} {((LoadSceneSuccessEventArgs)e).UserData}"));
        bus.Subscribe(LoadSceneFailureEventArgs.EventId, (_, e) => journal.Add($"failed {((LoadSceneFailureEventArgs)e).SceneAssetName} {((LoadSceneFailureEventArgs)e).UserData}: {((LoadSceneFailureEventArgs)e).ErrorMessage}"));
        bus.Subscribe(UnloadSceneSuccessEventArgs.EventId, (_, e) => journal.Add($"unloaded {((UnloadSceneSuccessEventArgs)e).SceneAssetName}"));
    }

    [Fact]
    public void A_scene_loads_on_a_later_frame_its_objects_wake_and_start_before_the_success_event_and_it_becomes_the_active_scene()
    {
        var journal = new Journal();
        using var host = Host(journal);
        Listen(journal);
        // Lets the listener wake and start first, so that the journal can be cleared of those
        // entries before the load.
        host.Step();
        journal.Clear();

        Scenes.LoadScene(Home, 0, "me");
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("home", StringComparison.Ordinal));
        host.Step(2);

        var loaded = journal.Entries.IndexOf("loaded " + Home + " me");
        // IndexOf gives -1 for a missing entry, so this line fails if the scene was never reported
        // as loaded, and the next one fails if home.start is missing.
        Assert.True(loaded > journal.Entries.IndexOf("home.start"), string.Join(", ", journal.Entries));
        Assert.True(journal.Entries.IndexOf("home.start") > journal.Entries.IndexOf("home.wake"));
        Assert.Equal(new[] { Home }, Scenes.GetLoadedSceneAssetNames());
        var scene = Scenes.GetScene(Home)!;
        Assert.Same(scene, host.Runtime.ActiveScene);
        Assert.Equal("Home", scene.Name);
        // Objects made at run time belong to the active scene and end with it.
        var made = new SceneObject("Made");
        Assert.Same(scene, made.Scene);

        // Loading a scene that is already loaded fails through the event, with the user data of
        // the second request, and the loaded scene stays as it is.
        Scenes.LoadScene(Home, 0, "again");
        host.Step(2);
        Assert.Contains(journal.Entries, e => e.StartsWith("failed " + Home + " again: Scene '" + Home + "' is already loaded.", StringComparison.Ordinal));

        // No step is needed for the effects: the objects are destroyed and the boot scene is
        // active again when the call returns. The unloaded event goes out with the next step.
        Assert.True(Scenes.UnloadScene(Home));
        Assert.True(made.IsDestroyed);
        Assert.Contains("home.destroy", journal.Entries);
        Assert.Same(host.Runtime.BootScene, host.Runtime.ActiveScene);
        Assert.Empty(Scenes.GetLoadedSceneAssetNames());
        Assert.False(Scenes.UnloadScene(Home));
        host.Step();
        Assert.Contains("unloaded " + Home, journal.Entries);
        Assert.DoesNotContain("listener.destroy", journal.Entries);
    }

    [Fact]
    public void A_missing_a_broken_and_a_cancelled_scene_each_fail_with_their_user_data_and_leave_nothing_behind()
    {
        var journal = new Journal();
        using var host = Host(journal);
        Listen(journal);
        AssetCatalog.Current.Register("Assets/Scenes/Broken.scene", new SceneAsset("Broken", _ =>
        {
            // Made before the builder throws, so the loader has to remove a half-built scene; the
            // search for "Half" at the end proves that it did.
            new SceneObject("Half");
            throw new InvalidOperationException("no floor");
        }));
        host.Step();

        Scenes.LoadScene("Assets/Scenes/Missing.scene", 0, 1);
        Scenes.LoadScene("Assets/Scenes/Broken.scene", 0, 2);
        Scenes.LoadScene(Home, 0, 3);
        // The scene is still loading, yet this returns true: the request is cancelled and ends as
        // a failure event carrying its own user data, 3.
        Assert.True(Scenes.UnloadScene(Home));
        host.Step(3);

        Assert.Contains(journal.Entries, e => e.StartsWith("failed Assets/Scenes/Missing.scene 1:", StringComparison.Ordinal));
        Assert.Contains(journal.Entries, e => e == "failed Assets/Scenes/Broken.scene 2: Scene 'Assets/Scenes/Broken.scene' failed to build: no floor");
        Assert.Contains(journal.Entries, e => e.StartsWith("failed " + Home + " 3: Scene '" + Home + "' was unloaded while it was loading.", StringComparison.Ordinal));
        // The cancelled scene must not have been built at all, so no home entry may appear, not
        // even a wake followed by a destroy.
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("loaded", StringComparison.Ordinal) || e.StartsWith("home.", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("Half"));
        Assert.Equal(new[] { "Boot" }, host.Runtime.Scenes.Select(s => s.Name));
        // The builder's exception has become a failure event, and must not also show up as an
        // unhandled one.
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void Forms_live_in_the_boot_scene_and_survive_a_scene_change()
    {
        var journal = new Journal();
        using var host = TestHosts.Create(runtime =>
        {
            var obj = new SceneObject("Framework", runtime.BootScene);
            obj.AddComponent<EventBus>();
            obj.AddComponent<ResourceLoader>();
            obj.AddComponent<SceneLoader>();
            obj.AddComponent<FormManager>().GroupSettings.Add(new FormGroupSetting("Default", 0));
            AssetCatalog.Current.Register(Home, new SceneAsset("Home", _ => new SceneObject("HomeRoot")));
            AssetCatalog.Current.RegisterTemplate("Assets/Forms/Curtain.template", () =>
            {
                var root = new SceneObject("Curtain");
                root.AddComponent<CurtainLogic>();
                return root;
            });
        });
        var ui = ComponentRegistry.Get<FormManager>()!;
        Scenes.LoadScene(Home);
        host.Step(2);
        // Opened while Home is the active scene, where new objects would land by default. The form
        // has to go to the boot scene instead, or it would be destroyed along with Home.
        var serial = ui.OpenForm("Assets/Forms/Curtain.template", "Default");
        host.Step(2);

        Scenes.UnloadScene(Home);
        // Loading again in the same frame works because the unload has already taken effect;
        // otherwise this request would fail as already loaded.
        Scenes.LoadScene(Home);
        host.Step(2);

        var form = ui.GetForm(serial)!;
        Assert.True(form.IsOpen);
        Assert.Same(host.Runtime.BootScene, form.SceneObject.Scene);
        Assert.Empty(host.Exceptions);
    }

    /// <summary>
    /// Adds no behaviour, but the template needs some FormLogic on its object, since a form without
    /// one fails to open.
    /// </summary>
    private sealed class CurtainLogic : FormLogic
    {
    }
}
