/*
 * Tests skeleton manifests, track playback and skins by stepping a host one fixed frame at a time.
 * Most playback tests build a SkeletonScene, call Play or Enqueue, step, and compare the journal
 * of notices with exact frame numbers, so a duration and the count of steps must be changed
 * together. The two loading tests instead point the static ContentRoot.Path at a temporary folder
 * and put it back afterwards, since the whole process shares it.
 */
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Hosting;
using Kestova.Platform.Skeleton;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Skeleton;

public class SkeletonTests
{
    // Frames of 1/8 s and durations in eighths keep every sum exact.
    private const float Frame = 0.125f;

    /// <summary>
    /// In frames of 0.125 s, harvest, idle and sleep3 last 2, up lasts 3 and sleep4 lasts 4; the
    /// frame numbers the tests expect follow from these. The skin "face/common" has no hat, which
    /// lets a test see the default skin show through.
    /// </summary>
    private const string Manifest = """
        {
          "animations": { "harvest": 0.25, "up": 0.375, "idle": 0.25, "sleep3": 0.25, "sleep4": 0.5 },
          "skins": {
            "default": { "face": "face-plain", "hat": "no-hat" },
            "face/common": { "face": "face-common" }
          }
        }
        """;

    /// <summary>A host with one skeleton whose notices go to a journal as "frame:notice:name".</summary>
    private sealed class SkeletonScene : IDisposable
    {
        /// <summary>
        /// Subscribes before any test code can, so the journal records a completion before a
        /// handler the test adds acts on it. No frame has run yet: the first Step is frame 1.
        /// </summary>
        public SkeletonScene(string manifest = Manifest)
        {
            Host = new SteppedHost(new SteppedHostOptions { FrameLength = Frame });
            Player = new SceneObject("field").AddComponent<SkeletonPlayer>();
            Player.Manifest = SkeletonManifest.Parse("field", manifest);
            Player.Playback.Started += OnStarted;
            Player.Playback.Completed += OnCompleted;
        }

        public SteppedHost Host { get; }

        public SkeletonPlayer Player { get; }

        public List<string> Notices { get; } = new();

        public void Step(int frames = 1) => Host.Step(frames);

        /// <summary>
        /// The frame number is read when the notice is raised, so an entry tells which update
        /// raised it, not when Play was called.
        /// </summary>
        public void OnStarted(PlaybackEntry e) => Notices.Add($"{Host.Runtime.Clock.FrameCount}:start:{e.AnimationName}");

        /// <summary>
        /// A named method rather than a lambda, so that a test can unsubscribe it again.
        /// </summary>
        public void OnCompleted(PlaybackEntry e) => Notices.Add($"{Host.Runtime.Clock.FrameCount}:complete:{e.AnimationName}");

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_manifest_under_the_content_root_gives_names_durations_and_skins_and_leaves_out_bad_entries()
    {
        using var folder = new TempFolder();
        using var log = new CapturedLog();
        var previous = ContentRoot.Path;
        try
        {
            ContentRoot.Path = folder.Path;
            Directory.CreateDirectory(Path.Combine(folder.Path, "skeletons"));
            // Comments and a trailing comma must be accepted. A duration of zero, a duration that
            // is text and an attachment that is a number each cost only their own entry, not the
            // whole manifest.
            File.WriteAllText(Path.Combine(folder.Path, "skeletons", "pet.json"), """
                {
                  // durations in seconds
                  "animations": { "sleep1": 1.5, "broken": 0, "words": "long" },
                  "skins": { "face/common": { "face": "face-common" }, "bad": { "face": 3 } },
                }
                """);

            var manifest = SkeletonManifest.Load("skeletons/pet.json");

            Assert.NotNull(manifest);
            Assert.Equal("pet", manifest.Name);
            Assert.Equal(new[] { "sleep1" }, manifest.AnimationNames);
            Assert.True(manifest.TryGetDuration("sleep1", out var seconds) && seconds == 1.5f);
            Assert.Equal("face-common", manifest.GetSkin("face/common")!.GetAttachment("face"));
            Assert.Null(manifest.GetSkin("bad"));
            Assert.Null(manifest.GetSkin("missing"));
            // The JSON above has no "default" skin, yet a base skin must be there.
            Assert.Equal(SkeletonManifest.BaseSkinName, manifest.BaseSkin.Name);
            Assert.True(log.Contains(LogLevel.Error, "'broken' left out"));
            Assert.True(log.Contains(LogLevel.Error, "'words' left out"));
            Assert.True(log.Contains(LogLevel.Error, "skin 'bad' left out"));
        }
        finally
        {
            // Runs before the using declarations dispose, so the root no longer points at the
            // temporary folder when that goes.
            ContentRoot.Path = previous;
        }
    }

    [Theory]
    [InlineData("../outside.json", null, "outside the content root")]
    [InlineData("skeletons/missing.json", null, "not loaded")]
    [InlineData("skeletons/bad.json", "{ \"animations\": ", "not loaded")]
    [InlineData("skeletons/bad.json", "[1, 2]", "needs an object \"animations\"")]
    public void A_manifest_that_cannot_be_read_is_an_error_in_the_log_and_loads_nothing(string path, string? content, string message)
    {
        using var folder = new TempFolder();
        using var log = new CapturedLog();
        var previous = ContentRoot.Path;
        try
        {
            // The root is a subfolder, which leaves room in the temporary folder for a file
            // outside it.
            ContentRoot.Path = Path.Combine(folder.Path, "content");
            Directory.CreateDirectory(Path.Combine(ContentRoot.Path, "skeletons"));
            // A valid manifest really stands at "../outside.json", so that row can fail to load
            // only because of where the file is, not because it is missing or malformed.
            File.WriteAllText(Path.Combine(folder.Path, "outside.json"), "{ \"animations\": { \"a\": 1 } }");
            // Null content writes no file, which makes the missing-file row.
            if (content != null) File.WriteAllText(Path.Combine(ContentRoot.Path, path), content);

            Assert.Null(SkeletonManifest.Load(path));
            Assert.True(log.Contains(LogLevel.Error, message));
        }
        finally
        {
            ContentRoot.Path = previous;
        }
    }

    [Fact]
    public void Notices_come_at_the_next_update_and_a_one_shot_completes_once()
    {
        using var scene = new SkeletonScene();
        scene.Step();

        var entry = scene.Player.Playback.Play(0, "harvest", loop: false);
        Assert.Empty(scene.Notices);
        Assert.Same(entry, scene.Player.Playback.GetCurrent(0));

        // Starting and advancing share frame 2: 0.125 s there and 0.25 s at frame 3, which
        // completes it. The four frames left over show that the entry stays current, its elapsed
        // time held at the duration, with no second completion.
        scene.Step(6);
        Assert.Equal(new[] { "2:start:harvest", "3:complete:harvest" }, scene.Notices);
        Assert.Equal(0.25f, entry!.Elapsed);
        Assert.Same(entry, scene.Player.Playback.GetCurrent(0));
    }

    [Fact]
    public void Queued_entries_follow_at_the_completion_before_them_and_a_loop_completes_at_every_loop_end()
    {
        using var scene = new SkeletonScene();
        var playback = scene.Player.Playback;
        playback.Play(0, "harvest", loop: false);
        playback.Enqueue(0, "up", loop: false);
        playback.Enqueue(0, "idle", loop: true);

        // A queued entry starts in the frame that completes the one before it, but its time
        // advances only from the next: up starts at frame 2 and uses 3, 4 and 5. Idle then loops
        // at 7 and 9 and is halfway through a pass at frame 10.
        scene.Step(10);

        Assert.Equal(new[]
        {
            "1:start:harvest", "2:complete:harvest", "2:start:up", "5:complete:up", "5:start:idle", "7:complete:idle", "9:complete:idle",
        }, scene.Notices);

        // A loop hands over to what is queued behind it at its next loop end.
        scene.Notices.Clear();
        playback.Enqueue(0, "harvest", loop: false);
        scene.Step(4);
        Assert.Equal(new[] { "11:complete:idle", "11:start:harvest", "13:complete:harvest" }, scene.Notices);
    }

    [Fact]
    public void Replacing_drops_the_queue_without_a_completion_and_a_handler_may_play_the_next_stage()
    {
        using var scene = new SkeletonScene();
        var playback = scene.Player.Playback;
        void NextStage(PlaybackEntry e)
        {
            // Play is called here from inside the completion notice of frame 3, so the start of
            // sleep4 is told at frame 4.
            if (e.AnimationName == "sleep3") playback.Play(0, "sleep4", loop: true);
        }

        playback.Completed += NextStage;
        playback.Play(0, "idle", loop: true);
        playback.Enqueue(0, "up", loop: false);
        scene.Step();
        // Replaces idle after one of its two frames and discards the queued up, so neither a
        // completion of idle nor any notice of up may appear.
        playback.Play(0, "sleep3", loop: false);
        scene.Step(3);
        Assert.Equal(new[] { "1:start:idle", "2:start:sleep3", "3:complete:sleep3", "4:start:sleep4" }, scene.Notices);

        scene.Notices.Clear();
        playback.Completed -= NextStage;
        playback.Completed -= scene.OnCompleted;
        // With no completion handler left, passes must still be counted. Sleep4 has run 1 frame
        // before this and 9 after it, 1.125 s in all, which is two passes of 0.5 s and a
        // remainder.
        scene.Step(8);
        Assert.Empty(scene.Notices);
        Assert.Equal("sleep4", playback.GetCurrent(0)!.AnimationName);
        Assert.Equal(2, playback.GetCurrent(0)!.CompletedPasses);
    }

    [Fact]
    public void An_animation_the_manifest_lacks_is_an_error_and_leaves_the_track_as_it_was()
    {
        using var scene = new SkeletonScene();
        using var log = new CapturedLog();
        var playing = scene.Player.Playback.Play(0, "idle", loop: true);

        Assert.Null(scene.Player.Playback.Play(0, "dance", loop: true));
        Assert.Null(scene.Player.Playback.Enqueue(0, "dance", loop: false));
        // Track 1 has never played anything, so a refused Play must leave it empty.
        Assert.Null(scene.Player.Playback.Play(1, "dance", loop: false));

        Assert.Same(playing, scene.Player.Playback.GetCurrent(0));
        Assert.Null(scene.Player.Playback.GetCurrent(1));
        Assert.True(log.Contains(LogLevel.Error, "no animation named 'dance'"));
        // Idle completes at frame 2 as if the refused calls had not been made.
        scene.Step(2);
        Assert.Equal(new[] { "1:start:idle", "2:complete:idle" }, scene.Notices);
    }

    [Fact]
    public void A_new_skin_made_from_a_data_skin_shows_its_attachments_at_the_setup_pose_over_the_base_skin()
    {
        using var scene = new SkeletonScene();
        var player = scene.Player;
        var manifest = player.Manifest!;
        scene.Step();
        Assert.Equal("face-plain", player.GetAttachment("face"));

        var custom = new SkeletonSkin("custom");
        // Were the named skin missing, the fallback would copy the base skin and the "face-common"
        // check below would fail.
        custom.CopyFrom(manifest.GetSkin("face/common") ?? manifest.BaseSkin);
        player.ApplySkin(custom);
        player.RestoreSetupPose();

        Assert.Same(custom, player.Skin);
        Assert.Equal("face-common", player.GetAttachment("face"));
        // The custom skin holds only a face, so the hat comes from the base skin.
        Assert.Equal("no-hat", player.GetAttachment("hat"));
        // The base skin refuses changes, which is why a custom look goes into a new skin.
        Assert.Throws<InvalidOperationException>(() => manifest.BaseSkin.SetAttachment("face", "x"));
    }

    [Fact]
    public void The_initial_animation_plays_on_start_and_the_skeleton_stands_still_at_time_scale_zero()
    {
        using var host = new SteppedHost(new SteppedHostOptions { FrameLength = Frame });
        var obj = new SceneObject("decoration");
        // Kept inactive while the manifest, initial animation and handler are set, so that all are
        // in place when the object is activated.
        obj.SetActive(false);
        var player = obj.AddComponent<SkeletonPlayer>();
        player.Manifest = SkeletonManifest.Parse("decoration", Manifest);
        player.InitialAnimation = "idle";
        var completed = 0;
        player.Playback.Completed += _ => completed++;
        obj.SetActive(true);

        host.Runtime.Clock.TimeScale = 0f;
        host.Step(10);
        Assert.Equal("idle", player.Playback.GetCurrent(0)!.AnimationName);
        Assert.Equal(0, completed);

        host.Runtime.Clock.TimeScale = 1f;
        // Four frames are 0.5 s, two passes of idle; time counted during the ten frames at scale
        // zero would give more.
        host.Step(4);
        Assert.Equal(2, completed);
    }
}
