/*
 * Checks the buttons, tweened effects and small UI components frame by frame on a stepped host.
 * Each test boots its own GameHost, places objects on a WidgetStage canvas or bare in the scene,
 * acts through PointerSystem or a direct call, and runs the host for a set time before it asserts.
 * Many set EngineTime.TimeScale to 0 to tell real time from game time: what still moves runs on
 * real time. Components that read their fields on waking are added under DeferWake, so that the
 * fields are set first.
 */
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Tests.Support;
using Kestova.UI;
using UI.Common;
using UI.Custom;

namespace Kestova.Tests.UI;

public class ButtonsAndEffectsTests
{
    private static GameHost Boot()
    {
        // Frames of 0.05 s make the waits below countable: RunFor(0.5f) covers ten frames. The
        // expected times and tolerances in this class rest on this length, so changing it means
        // working them out again.
        var game = new GameHost();
        game.Host.FrameLength = 0.05f;
        return game;
    }

    private static Vector2 Centre(SceneObject obj) => obj.Rect().CenterOnScreen(null);

    [Fact]
    public void A_custom_button_clicks_on_release_over_it_at_most_once_per_half_second_of_real_time()
    {
        using var game = Boot();
        var sounds = new SoundLog();
        var clicks = new List<string>();
        // Holds back waking until the sound, the button type and the animator are all in place;
        // disposing it below lets the button wake fully set up.
        var wake = game.Host.Runtime.DeferWake();
        var canvas = WidgetStage.Canvas();
        var button = WidgetStage.Button<CustomButton>(canvas.Transform, "Buy", clicks);
        button.m_SoundName = "Click";
        button.m_BtnType = ButtonType.Custom;
        var graph = new AnimatorGraph();
        graph.BaseLayer.AddState("Idle", 1f, loop: true);
        graph.BaseLayer.AddState("Down", 1f, loop: true);
        graph.BaseLayer.AddState("Up", 1f, loop: true);
        // The null source ties the trigger to no single state: Down is entered from Idle here, and
        // Up from Down.
        graph.BaseLayer.OnTrigger(null, CustomButton.OnPointerDownAnimName, "Down");
        graph.BaseLayer.OnTrigger(null, CustomButton.OnPointerUpAnimName, "Up");
        var animator = button.SceneObject.AddComponent<StateAnimator>();
        animator.Graph = graph;
        wake.Dispose();
        game.Host.Step();

        PointerSystem.Current.Press(Centre(button.SceneObject));
        game.Host.Step(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Down"));
        PointerSystem.Current.Release();
        game.Host.Step(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Up"));
        EngineTime.TimeScale = 0f;
        // With the two steps above, this tap comes about 0.3 s after the release, inside the 0.5 s
        // guard, so the count stays at one. The tap after the next wait comes at about 0.6 s. It
        // would still be blocked if the refused tap had restarted the guard.
        game.Host.RunFor(0.2f);
        game.Host.TapOn(button.SceneObject);
        Assert.Single(clicks);
        // The first release's guard ends 0.5 s after it, whatever the time scale.
        game.Host.RunFor(0.25f);
        game.Host.TapOn(button.SceneObject);
        Assert.Equal(2, clicks.Count);
        game.Host.Step(3);
        // Three presses have been made but only two clicks counted: the tap refused by the guard
        // still plays its sound.
        Assert.Equal(3, sounds.UISounds.Count(s => s == "Click"));

        // A press that leaves the button before its release clicks nothing, and still starts the guard.
        game.Host.RunFor(0.6f);
        var pointer = PointerSystem.Current;
        pointer.Press(Centre(button.SceneObject));
        pointer.Move(new Vector2(100f, 100f));
        pointer.Release();
        game.Host.Step();
        Assert.True(button.IsPointerUpping);
        // This tap is on the button itself, so only the guard started by the release outside can
        // stop it.
        game.Host.TapOn(button.SceneObject);
        Assert.Equal(2, clicks.Count);

        // Waits out the guard first, so that the next tap can be refused for no reason but
        // Interactable.
        game.Host.RunFor(0.6f);
        button.Interactable = false;
        game.Host.TapOn(button.SceneObject);
        Assert.Equal(2, clicks.Count);
    }

    [Theory]
    [InlineData(typeof(CustomButton))]
    [InlineData(typeof(GrayableButton))]
    public void A_disabled_button_turns_grey_and_an_enabled_one_gets_its_own_look_back(Type kind)
    {
        using var game = Boot();
        var canvas = WidgetStage.Canvas();
        var obj = WidgetStage.Box(canvas.Transform, "Play");
        // Plain objects will do as materials because the assertions compare them by identity.
        var ownMaterial = new object();
        var grayMaterial = new object();
        obj.GetComponent<Image>()!.Material = ownMaterial;
        var caption = UIObjects.CreateStretched("Text", obj.Transform);
        caption.AddComponent<Label>().Text = "Play";
        var outline = caption.AddComponent<GraphicOutline>();
        // The outline and the shadow get different colours, so a button that restored one colour
        // to both, or swapped them, would fail the last assertion.
        outline.EffectColor = Color.Red;
        var shadow = caption.AddComponent<GraphicShadow>();
        shadow.EffectColor = new Color(0f, 0f, 1f);
        Button button;
        using (game.Host.Runtime.DeferWake())
        {
            button = (Button)obj.AddComponent(kind);
            button.TargetGraphic = obj.GetComponent<Image>();
            // The theory passes just these two kinds; a row with any other button type would fail
            // on the cast in the else branch.
            if (button is CustomButton custom) custom.m_GrayMaterial = grayMaterial;
            else ((GrayableButton)button).m_GrayMaterial = grayMaterial;
        }

        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        button.Interactable = false;
        Assert.Equal((grey, grey, grayMaterial), (outline.EffectColor, shadow.EffectColor, button.TargetGraphic!.Material));
        button.Interactable = true;
        Assert.Equal((Color.Red, new Color(0f, 0f, 1f), ownMaterial), (outline.EffectColor, shadow.EffectColor, button.TargetGraphic.Material));
    }

    [Theory]
    // a safe button on the object, the quick bounce, the time scale -> onClick count of clicks at 0, 0.2 and 0.8 s
    [InlineData(true, false, 0f, 2)]
    [InlineData(false, false, 0f, 3)]
    [InlineData(true, true, 1f, 2)]
    [InlineData(false, true, 1f, 3)]
    [InlineData(false, true, 0f, 0)]
    public void Two_bounces_within_half_a_second_raise_one_click_with_a_safe_button_and_two_without(bool safe, bool quick, float timeScale, int expected)
    {
        using var game = Boot();
        var canvas = WidgetStage.Canvas();
        var obj = WidgetStage.Box(canvas.Transform, "Bounce");
        if (safe) obj.AddComponent<SafeButton>();
        var rebound = obj.AddComponent<ButtonRebound>();
        var raised = 0;
        rebound.onClick.AddListener(() => raised++);
        EngineTime.TimeScale = timeScale;

        // The waits follow the clicks, which puts them at 0, 0.2 and 0.8 s. A safe button drops
        // the second, only 0.2 s after the first, and lets the third through, hence 2 instead of
        // 3.
        foreach (var wait in new[] { 0.2f, 0.6f, 0f })
        {
            if (quick) rebound.ClickQuickly();
            else rebound.btnClick();
            game.Host.RunFor(wait);
        }

        // The last click has no wait of its own, so this gives its bounce time to finish before
        // the count is read.
        game.Host.RunFor(0.3f);
        Assert.Equal(expected, raised);
        // The quick bounce runs on game time, so at time scale 0 it raises nothing and never ends;
        // its scale is left unchecked in that row. The ordinary bounce finishes even then.
        if (timeScale > 0f || !quick) Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void The_show_hide_and_fade_effects_run_on_real_time_and_call_back_at_their_end()
    {
        using var game = Boot();
        var canvas = WidgetStage.Canvas();
        var a = WidgetStage.Box(canvas.Transform, "a");
        var b = WidgetStage.Box(canvas.Transform, "b");
        var c = WidgetStage.Box(canvas.Transform, "c", y: 40f);
        var d = WidgetStage.Box(canvas.Transform, "d");
        var group = d.AddComponent<AlphaGroup>();
        var done = new List<string>();
        EngineTime.TimeScale = 0f;

        // The global:: prefix is needed because inside this namespace a bare UI means
        // Kestova.Tests.UI, which has no Common. The scale is asserted before any frame runs: the
        // call itself must set the starting 0.3.
        global::UI.Common.Effect.PlayScaleAnimOut(a.Transform, () => done.Add("out"));
        Assert.Equal(new Vector3(0.3f, 0.3f, 1f), a.Transform.LocalScale);
        global::UI.Common.Effect.PlayScaleAnimIn(b.Transform, () => done.Add("in"));
        global::UI.Common.Effect.PlayDownAnim(c.Transform, () => done.Add("down"), -200f);
        global::UI.Common.Effect.PlayFade(group, 1f, 0.25f, 0.2f, () => done.Add("fade"));
        game.Host.RunFor(0.45f);
        // The list keeps the order of completion, not of the calls: the fade is started last and
        // ends first.
        Assert.Equal(new[] { "fade", "out", "in", "down" }, done);
        Assert.Equal((Vector3.One, Vector3.Zero, 0.25f), (a.Transform.LocalScale, b.Transform.LocalScale, group.Alpha));
        // The box was placed at y 40 and must end there; the -200 passed to PlayDownAnim is not
        // its resting place. PlayUpAnim below does end at the 100 it is given.
        Assert.Equal(40f, c.Rect().AnchoredPosition.y, 3);

        global::UI.Common.Effect.PlayUpAnim(c.Transform, () => done.Add("up"), 100f);
        game.Host.RunFor(0.55f);
        Assert.Equal("up", done[^1]);
        Assert.Equal(100f, c.Rect().AnchoredPosition.y, 3);
    }

    /// <summary>
    /// Runs an action once from inside a frame's update, where a direct call from the test would
    /// run between frames.
    /// </summary>
    private sealed class Deferred : SceneBehaviour
    {
        public Action? Once;

        protected internal override void OnUpdate()
        {
            // The field is cleared before the call, so an action that throws is not run again, and
            // one that sets Once anew is kept for the next update.
            var once = Once;
            Once = null;
            once?.Invoke();
        }
    }

    /// <summary>
    /// The name matters: the test below looks up the object pool as "FlyObj-Coin".
    /// </summary>
    private static ObjectTemplate Coin() => new("Coin", () =>
    {
        var obj = new SceneObject("Coin");
        return obj;
    });

    [Fact]
    public void Flying_objects_leave_one_every_tenth_of_a_second_arrive_half_a_second_later_and_only_the_last_says_so()
    {
        using var game = Boot();
        var effect = new SceneObject("Effect").AddComponent<FlyObjectEffect>();
        effect._flyObjPrefab = Coin();
        game.Host.Step();
        var starts = new List<(float, bool)>();
        var ends = new List<(float, bool)>();
        var start = new Vector3(5f, 0f, 0f);
        var target = new Vector3(-5f, 4f, 0f);

        // Played from a frame's update, as the screens do.
        new SceneObject("Caller").AddComponent<Deferred>().Once = () =>
            effect.Play(start, target, Vector3.One, new Vector3(0.5f, 0.5f, 0.5f), 3, last => starts.Add((EngineTime.Time, last)), last => ends.Add((EngineTime.Time, last)));
        // Three objects leave at 0, 0.1 and 0.2 s and fly for half a second, so the last lands at
        // about 0.7 s and one second covers them all.
        game.Host.RunFor(1f);

        var t0 = starts[0].Item1;
        // Times are taken relative to the first start and rounded to hundredths, which hides float
        // error from adding up frames.
        Assert.Equal(new[] { 0f, 0.1f, 0.2f }, starts.Select(s => MathF.Round(s.Item1 - t0, 2)));
        // A tween takes its first step in the frame it starts: it lands within the last frame of its half second.
        Assert.All(starts.Zip(ends), p => Assert.InRange(p.Second.Item1 - p.First.Item1, 0.5f - 0.051f, 0.5f));
        Assert.Equal(new[] { false, false, true }, starts.Select(s => s.Item2));
        Assert.Equal(new[] { false, false, true }, ends.Select(s => s.Item2));
        var coins = Enumerable.Range(0, effect.Transform.ChildCount).Select(i => effect.Transform.GetChild(i)).ToArray();
        Assert.Equal(3, coins.Length);
        // Landed objects stay as inactive children at the target instead of being destroyed, which
        // is what lets the next play reuse them.
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(coins, c => Assert.True(c.Position == target));

        // A second play reuses the pooled objects; a play of none flies nothing.
        effect.Play(start, target, Vector3.One, Vector3.One, 2, null, null);
        // These callbacks would add to the lists if they were called, so the unchanged count of
        // starts shows that a play of 0 does not report even a last object.
        effect.Play(start, target, Vector3.One, Vector3.One, 0, _ => starts.Add((0f, false)), _ => ends.Add((0f, false)));
        game.Host.RunFor(1f);
        Assert.Equal(3, effect.Transform.ChildCount);
        Assert.Equal(3, starts.Count);
        Assert.NotNull(GameEntry.ObjectPool.GetObjectPool<FlyObjectEffect.FlyObject>("FlyObj-Coin"));

        // Game time: nothing flies while the time scale is 0.
        EngineTime.TimeScale = 0f;
        effect.Play(start, target, Vector3.One, Vector3.One, 1, null, last => ends.Add((0f, last)));
        game.Host.RunFor(1f);
        Assert.Equal(3, ends.Count);
    }

    [Fact]
    public void A_yoyo_bobs_on_game_time_pauses_while_disabled_and_resumes_where_it_stood()
    {
        using var game = Boot();
        var canvas = WidgetStage.Canvas();
        var up = WidgetStage.Box(canvas.Transform, "up", 0f, 100f);
        up.AddComponent<UpDownYoyo>();
        var side = WidgetStage.Box(canvas.Transform, "side", 50f, 0f);
        // The direction has to be set before the component wakes. With false the box goes right
        // first, from 50 to 80.
        using (game.Host.Runtime.DeferWake()) side.AddComponent<LeftRightYoyo>().isLeftYoyoFirst = false;
        var world = new SceneObject("world").AddComponent<UpDownYoyo>();
        var wheel = WidgetStage.Box(canvas.Transform, "wheel");
        using (game.Host.Runtime.DeferWake()) wheel.AddComponent<AutoRotation>()._rotateTime = 2f;

        game.Host.RunFor(0.5f);
        // Half a second is one full leg of 30 units. The wheel, at 2 s a turn, has made a quarter
        // of one in that time, hence -90 degrees.
        Assert.Equal(130f, up.Rect().AnchoredPosition.y, 3);
        Assert.Equal(80f, side.Rect().AnchoredPosition.x, 3);
        // This object is a plain SceneObject, not one made by UIObjects, and the yoyo starts no
        // sequence on it.
        Assert.Null(world.seq);
        Assert.True(wheel.Transform.LocalRotation == Quaternion.Euler(0f, 0f, -90f));

        up.SetActive(false);
        wheel.SetActive(false);
        game.Host.RunFor(0.25f);
        up.SetActive(true);
        wheel.SetActive(true);
        // Read before any further frame: enabling again must not snap the box back to 100. The
        // 0.25 s spent disabled do not count either, so the leg down still needs its full half
        // second.
        Assert.Equal(130f, up.Rect().AnchoredPosition.y, 3);
        game.Host.RunFor(0.5f);
        Assert.Equal(100f, up.Rect().AnchoredPosition.y, 3);

        // A new loop starts again from the first place.
        game.Host.RunFor(0.25f);
        // Halfway through the leg's time the box has covered 22.5 of 30 units, not 15, because the
        // motion eases out: 1 - 0.5 * 0.5 = 0.75 of the way.
        Assert.Equal(122.5f, up.Rect().AnchoredPosition.y, 3);
        EngineTime.TimeScale = 0f;
        game.Host.RunFor(0.3f);
        Assert.Equal(122.5f, up.Rect().AnchoredPosition.y, 3);
    }

    [Fact]
    public void A_bubble_tip_pops_in_on_real_time_closes_at_any_press_and_takes_its_last_owner_only_after_the_close()
    {
        using var game = Boot();
        var canvas = WidgetStage.Canvas();
        var tip = WidgetStage.Box(canvas.Transform, "Tip");
        var bubble = tip.AddComponent<ItemBubbleTips>();
        bubble.tipsCG = tip.AddComponent<AlphaGroup>();
        var owner = new SceneObject("Apple");
        game.Host.Step();
        EngineTime.TimeScale = 0f;

        bubble.Show(owner);
        game.Host.RunFor(0.55f);
        Assert.Equal((1f, Vector3.One), (bubble.tipsCG.Alpha, tip.Transform.LocalScale));

        // The press lands near the bottom left corner, away from the tip at the canvas centre,
        // since a press need not hit the tip to close it.
        PointerSystem.Current.Tap(new Vector2(10f, 10f));
        game.Host.Step();
        Assert.False(bubble.isOpen);
        // The tip is still fading out here, and a Show for the same owner is refused. Once the
        // close has ended and lastOwner is null, the same call opens it again.
        bubble.Show(owner);
        Assert.False(bubble.isOpen);
        game.Host.RunFor(0.45f);
        Assert.Equal(0f, bubble.tipsCG.Alpha);
        Assert.Null(bubble.lastOwner);
        bubble.Show(owner);
        Assert.True(bubble.isOpen);
    }

    [Theory]
    [InlineData(20, 21)]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void A_bezier_path_gives_point_count_plus_one_points_from_the_start_to_the_end(int count, int points)
    {
        using var game = Boot();
        var path = new SceneObject("Path").AddComponent<BezierPath>();
        path.startPoint = new SceneObject("s").Transform;
        path.middlePoint = new SceneObject("m").Transform;
        path.endPoint = new SceneObject("e").Transform;
        path.middlePoint.Position = new Vector3(2f, 4f, 0f);
        path.endPoint.Position = new Vector3(4f, 0f, 0f);
        path.pointCount = count;
        // The start is set through the method while the other two points are moved directly; the
        // check of the first point shows that GetPath uses it.
        path.SetStartPos(new Vector3(0f, 1f, 0f));

        var got = path.GetPath();
        Assert.Equal(points, got.Length);
        Assert.True(got[0] == new Vector3(0f, 1f, 0f));
        // A count of 0 yields the start alone, so there is no end point to compare.
        if (count > 0) Assert.True(got[^1] == new Vector3(4f, 0f, 0f));
        if (count == 20) Assert.True(got[10] == UIUtilBezierMiddle());
    }

    /// <summary>
    /// The quadratic curve's point at t = 10/20 for the positions above: 0.25 * start + 0.5 *
    /// middle + 0.25 * end. That gives x = 0 + 1 + 1 = 2 and y = 0.25 + 2 + 0 = 2.25.
    /// </summary>
    private static Vector3 UIUtilBezierMiddle() => new(2f, 2.25f, 0f);

    [Fact]
    public void A_click_sound_plays_on_a_press_only_while_the_button_can_be_used()
    {
        using var game = Boot();
        var sounds = new SoundLog();
        var canvas = WidgetStage.Canvas();
        var button = WidgetStage.Button<Button>(canvas.Transform, "Ok", new List<string>());
        button.SceneObject.AddComponent<BtnClickEvent>().soundName = "OpenPhone";
        game.Host.TapOn(button.SceneObject);
        button.Interactable = false;
        game.Host.TapOn(button.SceneObject);
        // The extra frames give an unwanted second sound time to show, so the single entry also
        // proves the disabled button stayed silent.
        game.Host.Step(3);
        Assert.Equal(new[] { "OpenPhone" }, sounds.UISounds);
    }
}
