/*
 * Checks two pieces of the home scene on a simulated host: a decoration whose skeleton parts play
 * in turn, and the map with its visit hint. The first test builds a decoration from a template and
 * compares the log its parts write with the expected order. The second taps the map, closes the
 * preview it opens, then restarts on the same saved data.
 */
using Kestova.Definition;
using Kestova.Game;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Skeleton;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.World;

/// <summary>The home's decoration, whose skeletons take turns, and its map with the visit hint and preview.</summary>
public class HomeDecorTests
{
    /// <summary>Writes into a shared log when its object is shown ("name+") and hidden ("name-").</summary>
    private sealed class Visibility : SceneBehaviour
    {
        /// <summary>
        /// Null until the template assigns it after AddComponent returns, so a callback that runs
        /// before then writes nothing.
        /// </summary>
        public List<string>? Log;

        protected internal override void OnEnabled() => Log?.Add(Name + "+");

        protected internal override void OnDisabled() => Log?.Add(Name + "-");
    }

    [Theory]
    [InlineData(new[] { "a" }, new[] { "a+", "a-", "a+", "a-", "a+" })]
    [InlineData(new[] { "a", "b" }, new[] { "a+", "a-", "b+", "b-", "a+" })]
    public void The_decorations_skeletons_take_turns_one_pass_each_and_a_single_one_is_hidden_and_shown_after_each_pass(string[] names, string[] shown)
    {
        using var game = new GameHost();
        // Each skeleton's pass lasts one second.
        var manifest = SkeletonManifest.Parse("decoration", "{ \"animations\": { " + string.Join(", ", names.Select(n => $"\"{n}\": 1.0")) + " } }");
        var log = new List<string>();
        EngineRuntime.Current.Instantiate(new ObjectTemplate("Decoration", () =>
        {
            var decoration = new SceneObject("Decoration");
            var anims = names.Select((name, i) =>
            {
                var part = ScenePoints.Child(decoration.Transform, name, default);
                var skeleton = part.AddComponent<SkeletonPlayer>();
                skeleton.Manifest = manifest;
                skeleton.InitialAnimation = name;
                part.AddComponent<Visibility>().Log = log;
                // Just the first part starts active; a later part can enter the log only when its
                // turn comes.
                part.SetActive(i == 0);
                return skeleton;
            }).ToArray();
            decoration.AddComponent<DecorationController>()._anims = anims;
            return decoration;
        }));

        // With one-second passes, 2.1 seconds covers two whole passes and the start of a third: a+
        // at the start, a- b+ after one second, b- a+ after two.
        game.Host.RunFor(2.1f);

        Assert.Equal(shown, log);
    }

    [Fact]
    public void The_visit_hint_shows_until_the_map_is_first_tapped_also_across_restarts_and_a_tap_opens_the_preview()
    {
        var first = new GameHost();
        GameWorld.Start(first);
        HomeCameraRig.Build();
        var map = HomeDecorAssets.Place();
        first.Host.Step();
        Assert.True(map._tips!.ActiveSelf);

        var sounds = new SoundLog();
        // The map's centre is a world position and a tap needs a screen position, so it goes
        // through the main camera.
        PointerSystem.Current.Tap(Camera.WorldToScreen(Camera.Main, map.GetComponent<Shape2D>()!.Bounds.Center));
        first.Host.Step(3);
        Assert.False(map._tips.ActiveSelf);
        var popup = Assert.IsType<VisitPreviewPopup>(GameEntry.UI.GetPopup(VisitPreviewPopup.PopupName));
        first.Host.TapOn(popup.SceneObject.Transform.Find("Panel/CloseBtn")!.SceneObject);
        first.Host.Step(2);
        Assert.Null(GameEntry.UI.GetPopup(VisitPreviewPopup.PopupName));
        Assert.Contains(Constant.Sound.Click, sounds.UISounds);

        using var game = first.Restart();
        GameWorld.Start(game);
        var again = HomeDecorAssets.Place();
        game.Host.Step();
        // Nothing was tapped in this launch, so the hidden hint can only come from what the first
        // launch saved.
        Assert.False(again._tips!.ActiveSelf);
    }
}
