/*
 * Checks sound playback through the running game: fades, saved settings, pausing, priorities,
 * sounds tied to an entity and the choice of home music. A play call returns a serial id, by which
 * Helper finds the agent's helper and its audio source. An agent is freed once its sound has
 * ended, and its id then finds nothing, so tests fetch the helper while the sound is live and keep
 * it. Time moves just when the host is stepped or run, so fades and endings are reached by running
 * for longer than they last.
 */
using Kestova.Audio;
using Kestova.Platform.Engine.Audio;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Sound;
using Kestova.Tests.Support;

namespace Kestova.Tests.Audio;

public class AudioTests
{
    private sealed class Walker : EntityLogic
    {
    }

    /// <summary>
    /// Works for a live sound alone: GetAgent gives null for one whose agent has been freed, and
    /// the null is not checked here.
    /// </summary>
    private static KestovaSoundAgentHelper Helper(int serialId) => (KestovaSoundAgentHelper)GameEntry.Sound.GetAgent(serialId)!.Helper;

    private static SoundAgent[] Busy(string group) => GameEntry.Sound.GetSoundGroup(group)!.Agents.Where(a => a.InUse).ToArray();

    /// <summary>
    /// The two tracks overlap in one group during the change, each on its own agent, while
    /// MusicSerialId names the newer one alone. Half a second into the fade both volumes are near
    /// the middle, and after 1.2 seconds the old track's agent is free.
    /// </summary>
    [Fact]
    public void A_new_track_fades_in_while_the_old_one_fades_out_and_stopping_stops_only_the_kept_one()
    {
        using var game = new GameHost();
        var sound = GameEntry.Sound;
        sound.StopMusic();
        var first = sound.PlayMusic("Music1");
        game.Host.RunFor(1.2f);
        Assert.Equal(1f, Helper(first).Volume, 3);
        Assert.True(Helper(first).Loop);
        Assert.Equal(64, Helper(first).Priority);

        var second = sound.PlayMusic("Music2");
        Assert.Equal(second, SoundExtension.MusicSerialId);
        game.Host.RunFor(0.5f);
        var fadingOut = Helper(first).Volume;
        var fadingIn = Helper(second).Volume;
        Assert.InRange(fadingOut, 0.3f, 0.7f);
        Assert.InRange(fadingIn, 0.3f, 0.7f);
        game.Host.RunFor(0.7f);
        Assert.Equal(new[] { second }, Busy(SoundExtension.MusicGroup).Select(a => a.SerialId));
        Assert.Equal(1f, Helper(second).Volume, 3);

        sound.StopMusic();
        Assert.Null(SoundExtension.MusicSerialId);
        // Stopping again with no kept track must do no harm, even while the last one is still
        // fading out.
        sound.StopMusic();
        game.Host.RunFor(1.2f);
        Assert.Empty(Busy(SoundExtension.MusicGroup));
    }

    /// <summary>
    /// An unknown group reads as muted and at volume 0, and no setting is written under its name.
    /// </summary>
    [Fact]
    public void Mute_and_volume_are_saved_at_once_for_a_known_group_and_ignored_for_any_other()
    {
        using var game = new GameHost();
        var sound = GameEntry.Sound;
        sound.Mute("Music", true);
        sound.SetVolume("Sound", 0.3f);
        sound.Mute("", true);
        sound.Mute("Nope", true);
        sound.SetVolume("Nope", 0.5f);

        Assert.True(sound.IsMuted("Music"));
        Assert.True(GameEntry.Setting.GetBool("Setting.MusicMuted"));
        Assert.Equal(0.3f, sound.GetVolume("Sound"));
        Assert.DoesNotContain(GameEntry.Setting.GetAllSettingNames(), n => n.Contains("Nope") || n == "Setting.Muted");
        // Reads the settings back from the data directory, which shows that they were written and
        // not merely held in memory, with no save call in between.
        var saved = GameWorld.ReadSavedSettings(game.DataDirectory);
        Assert.Contains("Setting.MusicMuted", saved.Keys);
        Assert.Contains("Setting.SoundVolume", saved.Keys);
        Assert.True(sound.IsMuted("Nope"));
        Assert.True(sound.IsMuted(""));
        Assert.Equal(0f, sound.GetVolume("Nope"));

        var click = sound.PlayUISound("Click");
        game.Host.Step();
        Assert.False(Helper(click).Mute);
        // Muting a group also reaches a sound that is already playing in it.
        sound.Mute("UISound", true);
        Assert.True(Helper(click).Mute);
    }

    /// <summary>
    /// A paused source does not play, yet must not be taken for one that has ended, or its agent
    /// would be freed and the sound could not resume.
    /// </summary>
    [Fact]
    public void A_paused_sound_is_not_freed_and_comes_back_at_the_volume_it_had()
    {
        using var game = new GameHost();
        var sound = GameEntry.Sound;
        var ring = sound.PlaySound("PhoneTips");
        game.Host.Step();
        var helper = Helper(ring);
        helper.Volume = 0.6f;

        helper.Pause(0f);
        // Three seconds is longer than the sound lasts, as the last run of this test shows, so a
        // pause mistaken for an end would free the agent here.
        game.Host.RunFor(3f);
        Assert.True(GameEntry.Sound.GetAgent(ring)!.InUse);
        // A volume set during the pause does not replace the remembered one: Resume brings back
        // 0.6.
        helper.Volume = 0.1f;
        helper.Resume(0f);
        Assert.Equal(0.6f, helper.Volume);
        Assert.True(helper.IsPlaying);

        // The system halts the sound while the app is in the background: that is no end either.
        game.Host.Pause();
        // Pauses the source directly, past the helper, so the helper has no pause of its own to go
        // by and must heed the app's state.
        helper.AudioSource.Pause();
        game.Host.Step(3);
        Assert.True(GameEntry.Sound.GetAgent(ring)!.InUse);
        game.Host.Resume();
        helper.AudioSource.UnPause();
        game.Host.RunFor(3f);
        Assert.Null(GameEntry.Sound.GetAgent(ring));
    }

    /// <summary>
    /// A pause keeps an agent from being freed, so stopping the sound or giving the agent to
    /// another must end that hold; otherwise the agent would stay in use for good. One of the four
    /// is released each time, and three paused ones remain.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("stop with fade")]
    [InlineData("taken over")]
    public void A_paused_sound_that_is_stopped_or_taken_over_frees_its_agent_when_it_ends(string how)
    {
        using var game = new GameHost();
        var sound = GameEntry.Sound;
        var rings = Enumerable.Range(0, 4).Select(_ => sound.PlaySound("PhoneTips")).ToArray();
        game.Host.Step();
        foreach (var ring in rings) sound.PauseSound(ring);
        var helper = Helper(rings[0]);

        var ended = rings[0];
        if (how == "taken over")
        {
            // A fifth sound takes the agent of the oldest one, which was paused.
            ended = sound.PlaySound("BallUp", isMp3: true);
            game.Host.Step();
            // Shows that the new sound really runs on the helper that was paused, which is what
            // the case is about.
            Assert.Same(helper, Helper(ended));
        }
        else
        {
            sound.StopSound(rings[0], how == "stop" ? 0f : 0.5f);
        }

        game.Host.RunFor(1f);
        Assert.Null(sound.GetAgent(ended));
        Assert.Equal(3, Busy(SoundExtension.SoundGroup).Length);
    }

    /// <summary>
    /// An inactive helper cannot carry out a fade over frames, so the pause takes hold at once in
    /// spite of the one second asked for. The volume from before is still remembered and outlives
    /// the 0.2 set during the pause.
    /// </summary>
    [Fact]
    public void A_fading_pause_of_an_inactive_helper_pauses_at_once()
    {
        using var game = new GameHost();
        var ring = GameEntry.Sound.PlaySound("PhoneTips");
        game.Host.Step();
        var helper = Helper(ring);
        helper.Volume = 0.8f;
        helper.SceneObject.SetActive(false);
        helper.Pause(1f);
        Assert.True(helper.AudioSource.IsPaused);
        Assert.Equal(0.8f, helper.Volume);
        helper.SceneObject.SetActive(true);
        helper.Volume = 0.2f;
        helper.Resume(0f);
        Assert.Equal(0.8f, helper.Volume);
    }

    /// <summary>
    /// The two scales run in opposite directions, so 0 becomes 128. Reading the helper's priority
    /// maps back and gives the framework's number again.
    /// </summary>
    [Theory]
    [InlineData(64, 64)]
    [InlineData(0, 128)]
    [InlineData(128, 0)]
    public void Framework_priority_maps_to_the_source_as_128_minus_it(int framework, int source)
    {
        using var game = new GameHost();
        var helper = GameEntry.Sound.GetSoundGroup("Sound")!.Agents[0].Helper;
        helper.Priority = framework;
        Assert.Equal(source, ((KestovaSoundAgentHelper)helper).AudioSource.Priority);
        Assert.Equal(framework, helper.Priority);
    }

    [Fact]
    public void A_sound_follows_its_entity_and_frees_its_agent_once_the_entity_is_gone()
    {
        using var game = new GameHost();
        var obj = new SceneObject("walker");
        var walker = obj.AddComponent<Walker>();
        var entity = obj.AddComponent<Platform.Framework.Entities.Entity>();
        // Logic and entity are linked by hand in both directions, and the logic is marked as
        // available, before the sound is bound to it.
        entity.Logic = walker;
        walker.Entity = entity;
        walker.Available = true;
        obj.Transform.Position = new Vector3(3, 4, 0);

        var step = GameEntry.Sound.PlaySound("CollectWheat", false, true, walker);
        game.Host.Step();
        var helper = Helper(step);
        Assert.Equal(new Vector3(3, 4, 0), helper.Transform.Position);
        obj.Transform.Position = new Vector3(5, 5, 0);
        game.Host.Step();
        Assert.Equal(new Vector3(5, 5, 0), helper.Transform.Position);

        // An entity counts as gone when its logic is no longer available, even though its object
        // still exists; the next step then frees the agent.
        walker.Available = false;
        game.Host.Step();
        Assert.Null(GameEntry.Sound.GetAgent(step));
        Assert.False(helper.SetSoundAsset("not a clip"));
        Assert.True(helper.SetSoundAsset(new SoundClip("x", 1f)));
    }
}

/// <summary>
/// The day is split at 5:00, 12:00 and 21:00, and the cases stand on both sides of each split. The
/// night track runs past midnight, up to 4:59.
/// </summary>
public class BackgroundMusicTests
{
    [Theory]
    [InlineData(4, 59, "Music3")]
    [InlineData(5, 0, "Music1")]
    [InlineData(11, 59, "Music1")]
    [InlineData(12, 0, "Music2")]
    [InlineData(20, 59, "Music2")]
    [InlineData(21, 0, "Music3")]
    public void The_home_music_follows_the_local_hour(int hour, int minute, string track)
    {
        // 2026-07-14 is summer time in the test zone: local = UTC + 2.
        var clock = new Kestova.Platform.Engine.Clocks.ManualDeviceClock(
            new DateTimeOffset(2026, 7, 14, 0, 0, 0, TimeSpan.Zero).AddHours(hour - 2).AddMinutes(minute), GameHost.TestZone);
        using var game = new GameHost(clock: clock);
        // Made before the music is asked for, so that the request falls within what is logged.
        var played = new SoundLog();
        GameEntry.Game.PlayBackgroundMusic();
        game.Host.Step(2);
        Assert.Equal(new[] { track }, played.Played(SoundExtension.MusicGroup));
    }
}
