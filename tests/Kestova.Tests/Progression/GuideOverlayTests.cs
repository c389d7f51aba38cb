/*
 * Opens the guide overlay over a prepared stage and checks where its hole lies, which taps it lets
 * through, and that game time stops and starts again. A typical test creates a GameHost, opens
 * GuideStage, calls Show with an anchor name and the settings from an Overlay, taps screen points,
 * and reads the callbacks, the stage's clicks and the time scale. Opening, fading and hiding take
 * time, so the host has to run between an action and the check of its result. The hole follows one
 * of two cameras, the UI camera for UI anchors and the main camera for objects of the scene.
 */
using Kestova.Guide;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Progression;

/// <summary>The guide overlay in the boot scene: its backdrops, holes, relayed taps, time scale and ways out.</summary>
public sealed class GuideOverlayTests
{
    /// <summary>
    /// Collects the overlay's callbacks in the order they come. All settings made by one instance
    /// write to the same list, so a second overlay opened from it adds to the calls of the first.
    /// </summary>
    private sealed class Overlay
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// The defaults give the strict form: a dark backdrop, and only the hole answers. With
        /// hintClicked false a tap anywhere is accepted.
        /// </summary>
        public GuidePopupVo Vo(bool dark = true, bool hintClicked = true, int fingerDir = 0) => new()
        {
            DesText = "Tap the button",
            ShowBlackBackground = dark,
            IsHintClicked = hintClicked,
            FingerDir = fingerDir,
            OnAccepted = () => Calls.Add("accepted"),
            OnClosed = () => Calls.Add("closed"),
        };
    }

    /// <summary>
    /// Returns null in spite of its type if the overlay did not open, so the caller fails at its
    /// first use of it.
    /// </summary>
    private static GuidePopup Show(GameHost game, string anchor, GuidePopupVo vo)
    {
        GameEntry.Guide.ShowGuidePopup(anchor, vo);
        // Loaded on the next frame; its holes show once the backdrop has faded in.
        game.Host.RunFor(0.4f);
        return Popup()!;
    }

    /// <summary>
    /// The form is looked up by prefix plus name within the guide group, whereas HasGuide and
    /// CloseGuide take the bare name. The result is null when no such form is open.
    /// </summary>
    private static GuidePopup? Popup() => GameEntry.UI.GetUIForm(UIExtension.GuidePrefix + GuidePopup.PopupName, UIExtension.GuideGroup)?.Logic as GuidePopup;

    private static bool IsOpen => GameEntry.UI.HasGuide(GuidePopup.PopupName);

    /// <summary>
    /// Runs one frame after the tap, so its direct effects can be checked at once; closing takes
    /// longer and needs RunFor.
    /// </summary>
    private static void Tap(GameHost game, Vector2 point)
    {
        PointerSystem.Current.Tap(point);
        game.Host.Step();
    }

    /// <summary>
    /// Only valid while the overlay has its first hole. The UI camera is used even for an anchor in
    /// the world, because the hole itself is part of the UI.
    /// </summary>
    private static Vector2 HoleCentre(GuidePopup popup) => popup.maskList[0].TapArea!.CenterOnScreen(GameEntry.UICamera);

    [Fact]
    public void A_dark_overlay_that_only_the_hole_answers_stops_game_time_ignores_the_backdrop_and_relays_one_click_at_the_holes_centre()
    {
        using var game = new GameHost();
        var stage = GuideStage.Open(game);
        var overlay = new Overlay();
        var popup = Show(game, "StackPos", overlay.Vo());

        // Step: the backdrop is dark, time stands still, the hole sits over the anchor.
        Assert.Equal(GuidePopup.BG_DIALOG_ALPHA, popup.bg!.Color.a, 3);
        Assert.Equal(0.5f, popup.bgClone!.Color.a, 3);
        Assert.Equal(0f, EngineTime.TimeScale);
        // Read while the scale is 0. The next three taps run a frame each, and the time must still
        // agree after them.
        var gameTime = EngineTime.Time;
        Assert.Equal(GuideStage.StackPoint, HoleCentre(popup));
        Assert.True(popup.maskList[0].ShowsColorMask);
        Assert.Equal("Tap the button", popup.des!.Text);

        // Step: taps on the backdrop do nothing.
        Tap(game, new Vector2(100f, 100f));
        Tap(game, GuideStage.BuyPoint);
        Assert.True(IsOpen);
        Assert.Empty(overlay.Calls);
        // No clicks on the stage means that the backdrop swallows the taps and does not just leave
        // them unanswered.
        Assert.Empty(stage.Clicks);

        // Step: a tap inside the hole but away from its centre, on another control, reaches the top control at the
        // centre once (through its label), none under it and not the one tapped.
        Tap(game, GuideStage.BesidePoint);
        Assert.Equal(1, stage.ClicksOf("Stack3"));
        Assert.Equal(new[] { "Stack3" }, stage.Clicks.Keys);
        Assert.Equal(new[] { "accepted" }, overlay.Calls);
        // The scale is back to 1 in the frame of the accepted tap, when "closed" has not been
        // heard yet, so game time does not wait for the hide.
        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.Equal(gameTime, EngineTime.Time, 3);

        // Step: the overlay closes after its short hide; a tap in that time is not relayed again.
        Tap(game, GuideStage.BesidePoint);
        game.Host.RunFor(0.5f);
        Assert.False(IsOpen);
        Assert.Equal(new[] { "accepted", "closed" }, overlay.Calls);
        Assert.Equal(1, stage.ClicksOf("Stack3"));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void A_light_overlay_that_only_the_hole_answers_darkens_on_the_first_backdrop_tap_and_then_shows_the_holes_tint()
    {
        using var game = new GameHost();
        GuideStage.Open(game);
        var overlay = new Overlay();
        var popup = Show(game, "BuyPos", overlay.Vo(dark: false));
        var hole = popup.maskList[0];
        Assert.Equal(0f, popup.bg!.Color.a);
        Assert.False(hole.ShowsColorMask);

        Tap(game, new Vector2(100f, 100f));
        // The hole is hidden while the backdrop darkens and comes back, now with its tint, when
        // the fade is over.
        Assert.Equal(0f, hole.canvasGroup!.Alpha);
        game.Host.RunFor(0.3f);
        Assert.Equal(GuidePopup.BG_DIALOG_ALPHA, popup.bg.Color.a, 3);
        Assert.True(hole.ShowsColorMask);
        Assert.Equal(1f, hole.canvasGroup.Alpha);

        // The second tap on the backdrop must do nothing: the first one only darkened it, and from
        // there on the rules of a dark overlay hold.
        Tap(game, new Vector2(100f, 100f));
        game.Host.RunFor(0.5f);
        Assert.True(IsOpen);
        Assert.Empty(overlay.Calls);
        Assert.Equal(0f, EngineTime.TimeScale);
    }

    [Theory]
    [InlineData(true, "hole")]
    [InlineData(true, "elsewhere")]
    [InlineData(false, "hole")]
    [InlineData(false, "elsewhere")]
    public void Without_only_the_hole_the_first_tap_anywhere_accepts_and_closes_and_nothing_under_the_hole_is_clicked(bool dark, string where)
    {
        using var game = new GameHost();
        var stage = GuideStage.Open(game);
        var overlay = new Overlay();
        var popup = Show(game, "BuyPos", overlay.Vo(dark, hintClicked: false));
        // A hole that cannot be clicked relays nothing, which is why the stage stays without
        // clicks even when the tap lands in it.
        Assert.False(popup.maskList[0].CanClick);

        Tap(game, where == "hole" ? GuideStage.BuyPoint : new Vector2(900f, 1800f));
        game.Host.RunFor(0.5f);

        Assert.Equal(new[] { "accepted", "closed" }, overlay.Calls);
        Assert.Empty(stage.Clicks);
        Assert.False(IsOpen);
        Assert.Equal(1f, EngineTime.TimeScale);
    }

    [Fact]
    public void A_ui_anchor_is_placed_with_the_ui_camera_and_a_world_anchor_with_the_main_camera_current_when_the_overlay_opened()
    {
        using var game = new GameHost();
        GuideStage.Open(game);
        var shop = Show(game, "BuyPos", new Overlay().Vo());
        Assert.Equal(GuideStage.BuyPoint, HoleCentre(shop));
        var circle = shop.maskList[0].circle!.LocalScale;
        Assert.Equal((0.7f, 0.3f), (circle.x, circle.y));
        Assert.False(shop.maskList[0].IsMirrored);
        // The first overlay has to be gone before the next opens, since both go by the same name
        // and Popup would find either.
        GameEntry.UI.CloseGuide(GuidePopup.PopupName);
        game.Host.RunFor(0.5f);

        var first = NewMainCamera("First", new Vector3(0f, 0f, -10f));
        var pet = new SceneObject("AIGuidePos");
        pet.Transform.Position = new Vector3(1f, 2f, 0f);
        pet.AddComponent<GuideCollector>();
        var petTaps = pet.AddComponent<ClickCounter>();
        // Puts the pet under every point, so a relayed tap would certainly reach its counter;
        // without this the count of 0 at the end would prove nothing.
        PointerSystem.Current.AddRaycaster(new HitsEverywhere(pet));
        // Show is not used here, because the main camera must change after the frame that opens
        // the overlay and before the holes appear.
        GameEntry.Guide.ShowGuidePopup("AIGuidePos", new Overlay().Vo(fingerDir: 1));
        game.Host.Step();
        // A camera made current after the open does not move the hole.
        first.SceneObject.SetActive(false);
        NewMainCamera("Second", new Vector3(5f, 5f, -10f));
        game.Host.RunFor(0.4f);

        var popup = Popup()!;
        // Worked out with the first camera although it is now inactive. The second one stands 5
        // units further right and up, so a hole placed with it would miss this point clearly.
        var expected = first.WorldToScreenPoint(pet.Transform.Position);
        var centre = HoleCentre(popup);
        Assert.Equal(expected.x, centre.x, 2);
        Assert.Equal(expected.y, centre.y, 2);
        Assert.True(popup.maskList[0].IsMirrored);

        // The tap in the hole over the pet goes on, and is not relayed to the pet: the step that points there acts on it.
        Tap(game, centre);
        Assert.False(popup.maskList[0].IsShown);
        Assert.Equal(0, petTaps.Clicks);
    }

    /// <summary>
    /// On the screen of 1080 by 1920 the expected centres keep 120 from each edge, so x stays
    /// within 120 to 960 and y within 120 to 1800. The corner anchor at (20, 1900) therefore gets
    /// its hole at (120, 1800), and (540, 960) is left alone.
    /// </summary>
    [Theory]
    [InlineData(540f, 110f, 540f, 120f)] // the shop's back button, low on the screen
    [InlineData(20f, 1900f, 120f, 1800f)] // a corner
    [InlineData(1075f, 960f, 960f, 960f)]
    [InlineData(540f, 960f, 540f, 960f)] // room all round: the hole stays over its anchor
    public void A_hole_over_an_anchor_near_an_edge_is_moved_in_until_all_of_it_lies_on_the_screen(float x, float y, float holeX, float holeY)
    {
        using var game = new GameHost();
        var stage = GuideStage.Open(game);
        UIObjects.Create("EdgePos", stage.Transform, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(10f, 10f)).AddComponent<GuideCollector>();
        var overlay = new Overlay();

        var popup = Show(game, "EdgePos", overlay.Vo());

        var centre = HoleCentre(popup);
        // Rounded to two decimals first, because tuples are compared exactly.
        Assert.Equal((holeX, holeY), (MathF.Round(centre.x, 2), MathF.Round(centre.y, 2)));
        var corners = new Vector3[4];
        popup.maskList[0].TapArea!.GetWorldCorners(corners);
        // Two opposite corners are enough to bound the hole; the 0.01 allowed below absorbs
        // rounding.
        var (low, high) = (GameEntry.UICamera!.WorldToScreenPoint(corners[0]), GameEntry.UICamera.WorldToScreenPoint(corners[2]));
        Assert.True(low.x > -0.01f && low.y > -0.01f && high.x < 1080.01f && high.y < 1920.01f, $"the hole lies at ({low.x}, {low.y})-({high.x}, {high.y})");
        Tap(game, centre);
        Assert.Equal(new[] { "accepted" }, overlay.Calls);
    }

    [Fact]
    public void An_anchor_of_the_scene_off_the_screen_gets_its_hole_only_once_it_has_come_into_view()
    {
        using var game = new GameHost();
        GuideStage.Open(game);
        var camera = NewMainCamera("Main", new Vector3(0f, 0f, -10f));
        var pet = new SceneObject("AIGuidePos");
        pet.Transform.Position = new Vector3(1000f, 0f, 0f);
        pet.AddComponent<GuideCollector>();
        var overlay = new Overlay();

        // Step: no hole, and the backdrop does not go on: only the hole may, once it shows.
        var popup = Show(game, "AIGuidePos", overlay.Vo());
        Assert.Empty(popup.ShownHoles);
        // The overlay remembers the anchor it waits for. This is what separates the case from a
        // missing anchor, where a tap on the backdrop is accepted.
        Assert.Same(pet.Transform, popup.AwaitedAnchor);
        Tap(game, new Vector2(540f, 960f));
        Assert.True(IsOpen);
        Assert.Empty(overlay.Calls);

        // Step: in view, its hole shows over it.
        pet.Transform.Position = new Vector3(1f, 2f, 0f);
        // One frame is enough for the waiting overlay to notice the anchor and place the hole,
        // without opening again.
        game.Host.Step();
        var expected = camera.WorldToScreenPoint(pet.Transform.Position);
        var shown = HoleCentre(popup);
        Assert.Equal(expected.x, shown.x, 2);
        Assert.Equal(expected.y, shown.y, 2);
        Assert.Null(popup.AwaitedAnchor);
    }

    private sealed class ClickCounter : SceneBehaviour, IPointerClickReceiver
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    // A world raycaster of the tests: the object lies under every point, below the UI.
    private sealed class HitsEverywhere(SceneObject obj) : IPointerRaycaster
    {
        public int Priority => 0;

        public void Raycast(Vector2 screenPoint, List<PointerHit> hits) => hits.Add(new PointerHit(obj, this, 0, Priority, screenPoint));
    }

    private static Camera NewMainCamera(string name, Vector3 position)
    {
        // The tag is set before the component is added, so the camera carries the main tag from
        // its first moment. The position follows before any frame runs.
        var camera = new SceneObject(name) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = position;
        return camera;
    }

    /// <summary>
    /// A scale left at 0 would freeze the game after the overlay, so each route out is tried: the
    /// player's tap, closing by name, and closing all forms at once.
    /// </summary>
    [Theory]
    [InlineData("hole tap")]
    [InlineData("framework close")]
    [InlineData("all forms closed")]
    public void The_time_scale_is_0_while_the_overlay_is_open_and_1_after_each_way_it_closes(string way)
    {
        using var game = new GameHost();
        GuideStage.Open(game);
        var overlay = new Overlay();
        var popup = Show(game, "BuyPos", overlay.Vo());
        Assert.Equal(0f, EngineTime.TimeScale);

        switch (way)
        {
            case "hole tap":
                Tap(game, GuideStage.BuyPoint);
                break;
            case "framework close":
                GameEntry.UI.CloseGuide(GuidePopup.PopupName);
                break;
            default:
                GameEntry.UI.CloseAllLoadedForms();
                break;
        }

        game.Host.RunFor(0.5f);
        Assert.False(IsOpen);
        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.Equal("closed", overlay.Calls[^1]);
        // Counts "closed" alone, because the list may also hold "accepted" when the hole was
        // tapped.
        Assert.Single(overlay.Calls, "closed");
        Assert.False(popup.Available);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Bare")]
    public void A_step_whose_anchor_is_missing_or_unmarked_gets_an_overlay_without_a_hole_that_a_tap_on_the_backdrop_answers(string anchor)
    {
        using var game = new GameHost();
        GuideStage.Open(game);
        // An unmarked object of the same name as a marked one further on is passed over for the marked one.
        var bare = UIObjects.Create("Bare", GameEntry.UI.Root.Transform);
        bare.Transform.SetAsFirstSibling();
        var overlay = new Overlay();

        var popup = Show(game, anchor, overlay.Vo());

        Assert.Empty(popup.ShownHoles);
        Assert.True(game.Log.Contains(LogLevel.Warning, $"No active anchor \"{anchor}\""));
        // Accepted even though the settings ask for a tap in the hole: with no hole to tap, the
        // player would otherwise be stuck with time stopped.
        Tap(game, new Vector2(100f, 100f));
        game.Host.RunFor(0.5f);
        Assert.Equal(new[] { "accepted", "closed" }, overlay.Calls);
        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.Empty(game.Host.Exceptions);

        // Now two objects are called "BuyPos", the unmarked one first. The hole must still lie
        // over the marked one.
        bare.Name = "BuyPos";
        var marked = Show(game, "BuyPos", overlay.Vo());
        Assert.Equal(GuideStage.BuyPoint, HoleCentre(marked));
    }

    [Fact]
    public void The_finger_moves_to_its_target_over_and_over_in_game_time_while_shown()
    {
        using var game = new GameHost();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(8f, 0f, 0f);
        var finger = new SceneObject("Finger").AddComponent<GuideFinger>();
        finger.guideFingerTarget = target.Transform;

        finger.Show(true);
        game.Host.RunFor(GuideFinger.MoveSeconds / 2f);
        // A wide range, as the test fixes no exact path: halfway through, the finger has left 0
        // and not yet reached the target at 8.
        Assert.InRange(finger.Transform.Position.x, 1f, 7.9f);
        game.Host.RunFor(GuideFinger.MoveSeconds / 2f + 0.1f);
        // A tenth of a second into the next round the finger is back in the first half of the way.
        // After a single move it would rest at 8 and fail here.
        Assert.InRange(finger.Transform.Position.x, 0f, 4f);

        finger.Show(false);
        Assert.False(finger.SceneObject.ActiveSelf);
        Assert.False(finger.IsMoving);
    }
}
