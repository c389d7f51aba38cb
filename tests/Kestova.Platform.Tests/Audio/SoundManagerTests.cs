/*
 * Checks sound playback on a host stepped by hand. Make boots a scene with a sound manager and one
 * group named Sound, registers clips in the current asset catalog and turns play events into short
 * strings. The playback tests queue sounds, step frames so that loading and playing go on, then
 * compare agents and event strings. The manifest test uses neither manager nor group and fills a
 * catalog of its own.
 */
using Kestova.Platform.Engine.Audio;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Sound;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Audio;

public class SoundManagerTests
{
    /// <summary>
    /// Boot runs inside the SteppedHost constructor, so sound is set and its group is in place
    /// before a test can play anything. The caller owns the host and must dispose it.
    /// </summary>
    private static (SteppedHost Host, SoundManager Sound, List<string> Events) Make(int agents = 2, bool avoidSamePriority = false)
    {
        SoundManager sound = null!;
        var events = new List<string>();
        var host = new SteppedHost(new SteppedHostOptions
        {
            FrameLength = 0.1f,
            Boot = runtime =>
            {
                FrameworkScene.With()(runtime);
                runtime.BootScene.RootObjects[0].AddComponent<ResourceLoader>();
                sound = runtime.BootScene.RootObjects[0].AddComponent<SoundManager>();
                sound.GroupSettings.Add(new SoundGroupSetting("Sound", agents, avoidSamePriority));
            },
        });
        var catalog = AssetCatalog.Current;
        catalog.Register("a.ogg", new SoundClip("a", 1f));
        // At 0.1 seconds a frame this clip lasts three frames, while a.ogg lasts ten and outlives
        // the tests that need a busy agent.
        catalog.Register("b.ogg", new SoundClip("b", 0.3f));
        catalog.Register("not a sound", "text");
        var bus = SceneObject.FindComponent<EventBus>()!;
        bus.Subscribe(SoundPlayedEventArgs.EventId, (_, e) => events.Add("played " + ((SoundPlayedEventArgs)e).AssetName));
        bus.Subscribe(SoundPlayFailedEventArgs.EventId, (_, e) => events.Add("failed " + ((SoundPlayFailedEventArgs)e).Error));
        return (host, sound, events);
    }

    private static SoundPlaySettings Priority(int p)
    {
        var s = SoundPlaySettings.Create();
        s.Priority = p;
        return s;
    }

    [Fact]
    public void A_sound_loads_plays_on_a_free_agent_and_frees_it_when_it_ends()
    {
        var (host, sound, events) = Make();
        using var _ = host;
        var id = sound.PlaySound("b.ogg", "Sound");
        Assert.True(sound.IsLoadingSound(id));
        host.Step();
        var agent = sound.GetAgent(id)!;
        Assert.True(agent.Helper.IsPlaying);
        // Four frames are 0.4 seconds, past the clip's 0.3, so the agent must be free again.
        host.Step(4);
        Assert.Null(sound.GetAgent(id));
        Assert.False(agent.InUse);
        Assert.Equal(new[] { "played b.ogg" }, events);
    }

    [Fact]
    public void A_full_group_gives_the_least_important_oldest_agent_to_a_more_important_sound()
    {
        var (host, sound, events) = Make();
        using var _ = host;
        var low = sound.PlaySound("a.ogg", "Sound", 0, Priority(1));
        var older = sound.PlaySound("a.ogg", "Sound", 0, Priority(5));
        host.Step();
        // Both agents are taken, by priorities 1 and 5. Equal priority is enough to take the agent
        // of low because Make leaves avoidSamePriority false.
        var same = sound.PlaySound("a.ogg", "Sound", 0, Priority(1));
        host.Step();
        Assert.Null(sound.GetAgent(low));
        Assert.NotNull(sound.GetAgent(older));
        // Priority 0 is below both 1 and 5, so no agent gives way and the play ends in a failure
        // event.
        var lower = sound.PlaySound("a.ogg", "Sound", 0, Priority(0));
        host.Step(2);
        Assert.NotNull(sound.GetAgent(same));
        Assert.Equal("failed IgnoredForLowPriority", events[^1]);
        Assert.Null(sound.GetAgent(lower));
    }

    [Fact]
    public void Group_mute_and_volume_reach_every_agent_and_bad_plays_fail_with_a_reason()
    {
        var (host, sound, events) = Make();
        using var _ = host;
        var settings = SoundPlaySettings.Create();
        settings.VolumeInSoundGroup = 0.5f;
        var id = sound.PlaySound("a.ogg", "Sound", 0, settings);
        var cancelled = sound.PlaySound("a.ogg", "Sound");
        Assert.True(sound.StopSound(cancelled));
        sound.PlaySound("missing.ogg", "Sound");
        sound.PlaySound("not a sound", "Sound");
        // An unknown group fails inside the call, before any loading, so its event comes first in
        // the list although it is asked for last.
        sound.PlaySound("a.ogg", "Nowhere");
        host.Step(2);

        var group = sound.GetSoundGroup("Sound")!;
        group.Volume = 0.8f;
        group.Mute = true;
        var helper = sound.GetAgent(id)!.Helper;
        // 0.5 from the play settings times 0.8 from the group.
        Assert.Equal(0.4f, helper.Volume, 4);
        Assert.True(helper.Mute);
        Assert.Null(sound.GetAgent(cancelled));
        // The stopped sound leaves neither a played nor a failed entry.
        Assert.Equal(new[] { "failed UnknownGroup", "played a.ogg", "failed AssetLoadFailed", "failed AssetNotASound" }, events);
    }

    [Fact]
    public void The_sound_manifest_registers_its_clips_by_asset_path_and_leaves_bad_entries_out()
    {
        using var host = TestHosts.Create();
        var catalog = new AssetCatalog();
        var json = """{"clips":[{"path":"Assets/A/Click.ogg","length":0.25},{"path":"Assets/A/Ring.mp3","length":2},{"path":"","length":1},{"path":"Assets/A/Bad.ogg","length":-1}]}""";
        // The entry with an empty path and the one with length -1 are skipped, leaving two of
        // four.
        Assert.Equal(2, SoundManifest.Register(catalog, json));
        var clip = catalog.LoadNow<SoundClip>("Assets/A/Click.ogg")!;
        Assert.Equal(("Click", 0.25f), (clip.Name, clip.Length));
        Assert.False(catalog.Contains("Assets/A/Bad.ogg"));
    }
}
