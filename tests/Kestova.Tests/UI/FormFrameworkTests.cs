/*
 * Checks the rules that forms share, using small registered test forms: single instances, reuse,
 * sorting order, fades, hide animations, delayed closes and close callbacks. Boot registers the
 * forms under full names with their options; a test then opens them through GameEntry.UI and lets
 * frames pass before it looks at the result. OpenPopup, GetPopup and HasPopup take a popup's name
 * without the leading "Popup/", while OpenUI and GetUIForm take the full name. Timing checks run
 * just short of a limit and then just past it, often with game time stopped to show which clock is
 * used.
 */
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.UI;

public class FormFrameworkTests
{
    private static GameHost Boot()
    {
        var game = new GameHost();
        game.Host.FrameLength = 1f / 30f;
        // The options decide how a form behaves later: "First" and "Second" have neither fade nor
        // animator and so close at once, "Fading" has a fade, sounds and a close button, and
        // "Hiding" has an animator with a hide animation.
        TestForms.Register<TestPopup>("Popup/Test/First");
        TestForms.Register<TestPopup>("Popup/Test/Second");
        TestForms.Register<TestPopup>("Popup/Test/Fading", new FormOptions(FadeIn: true, Sound: true, CloseButton: true));
        TestForms.Register<TestPopup>("Popup/Test/Hiding", new FormOptions(Animator: true));
        TestForms.Register<TestView>("Test/FirstView", new FormOptions(FadeIn: true));
        TestForms.Register<TestView>("Test/SecondView");
        TestForms.Register<TestBaseForm>("Test/FirstForm");
        TestForms.Register<TestBaseForm>("Test/SecondForm");
        TestForms.Register<TestWidget>("Widget/Test/First");
        TestForms.Register<TestWidget>("Widget/Test/Second");
        return game;
    }

    /// <summary>
    /// The form must already be loaded; a missing form or another logic type ends the test with an
    /// exception here.
    /// </summary>
    private static T Logic<T>(string shortName) where T : FormLogic => (T)GameEntry.UI.GetUIForm(shortName)!.Logic;

    [Fact]
    public void A_single_instance_popup_opens_once_while_loading_or_open_and_reopens_from_its_recycled_instance()
    {
        using var game = Boot();
        var ui = GameEntry.UI;

        var first = ui.OpenPopup("Test/First");
        Assert.NotNull(first);
        // No frame has passed, so the first opening is still loading. It already counts as the
        // single instance and the second request is refused with null.
        Assert.Null(ui.OpenPopup("Test/First"));
        game.Host.Step();
        Assert.True(ui.HasPopup("Test/First"));
        Assert.Null(ui.OpenPopup("Test/First"));
        var popup = Assert.IsType<TestPopup>(ui.GetPopup("Test/First"));
        Assert.Equal(1, ui.GetPopupCount());

        ui.ClosePopup("Test/First");
        Assert.False(ui.HasPopup("Test/First"));
        game.Host.Step();
        var again = ui.OpenPopup("Test/First");
        // The opening gets a new number although the instance behind it is the old one, so a
        // number kept from the first opening does not match the second.
        Assert.NotEqual(first, again);
        game.Host.Step();
        Assert.Same(popup, ui.GetPopup("Test/First"));
        // One Init and two Opens: state set up in Init survives recycling, while anything that
        // belongs to one opening has to be reset in Open.
        Assert.Equal((1, 2), (popup.Inits, popup.Opens));

        // With the third flag set, the request is not refused while the popup is open. The open
        // one closes at once and the new one is still loading, hence HasPopup is false straight
        // after.
        var replaced = ui.OpenUI("Popup/Test/First", UIExtension.PopupGroup, false, false, true, null);
        Assert.NotNull(replaced);
        Assert.False(ui.HasPopup("Test/First"));
        Assert.False(ui.HasUIForm("Popup/Test/First", "NoSuchGroup"));
        // Closing a popup that was never opened, or naming a group that does not hold it, must
        // pass quietly; an exception would fail the test.
        ui.ClosePopup("Test/NeverOpened");
        ui.CloseUI("Popup/Test/First", UIExtension.DefaultGroup);
    }

    [Theory]
    [InlineData("Popup", 10)]
    [InlineData("View", 1)]
    [InlineData("Form", 100)]
    [InlineData("Widget", 10)]
    public void Forms_of_a_group_stack_by_depth_and_nested_canvases_keep_their_offsets(string kind, int factor)
    {
        using var game = Boot();
        var ui = GameEntry.UI;
        string first, second, group;
        switch (kind)
        {
            case "Popup":
                (first, second, group) = ("Popup/Test/First", "Popup/Test/Second", UIExtension.PopupGroup);
                break;
            case "Widget":
                (first, second, group) = ("Widget/Test/First", "Widget/Test/Second", UIExtension.WidgetGroup);
                break;
            case "View":
                (first, second, group) = ("Test/FirstView", "Test/SecondView", UIExtension.DefaultGroup);
                break;
            default:
                (first, second, group) = ("Test/FirstForm", "Test/SecondForm", UIExtension.DefaultGroup);
                break;
        }

        // The expected orders build on the group's depth. For popups with factor 10 the first form
        // gets depth + 10, the second depth + 20, and the canvas nested in the second depth + 23.
        var g = ui.GetGroup(group)!.Depth;
        ui.OpenUI(first, group, false, false, null);
        game.Host.Step();
        ui.OpenUI(second, group, false, false, null);
        game.Host.Step();

        int Own(string n) => ui.GetUIForm(n)!.SceneObject.GetComponent<Canvas>()!.SortingOrder;
        int Nested(string n) => ui.GetUIForm(n)!.Transform.Find("Panel/Effect")!.SceneObject.GetComponent<Canvas>()!.SortingOrder;
        int Renderer(string n) => ui.GetUIForm(n)!.Transform.Find("Panel/Effect")!.SceneObject.GetComponent<SortedRenderer>()!.SortingOrder;
        Assert.Equal((g + factor, g + 2 * factor), (Own(first), Own(second)));
        Assert.Equal(Own(second) + 3, Nested(second));
        // In the "Form" case the nested canvas moves with its form, but the renderer keeps its own
        // order of 3. In the other three cases both move.
        Assert.Equal(kind == "Form" ? 3 : Own(second) + 3, Renderer(second));

        ui.CloseUI(second, group);
        // Closing the upper form must leave the lower one at its place, and the nested offset of 3
        // must not be added a second time.
        Assert.Equal(g + factor, Own(first));
        Assert.Equal(g + factor + 3, Nested(first));
    }

    [Fact]
    public void A_popup_fades_in_on_real_time_while_a_view_s_fade_stands_still_at_time_scale_zero()
    {
        using var game = Boot();
        var ui = GameEntry.UI;
        EngineTime.TimeScale = 0f;
        ui.OpenPopup("Test/Fading");
        ui.OpenPopup("Test/First");
        ui.OpenUI("Test/FirstView", UIExtension.DefaultGroup, false, false, null);
        game.Host.Step();

        var fading = ui.GetUIForm("Popup/Test/Fading")!.SceneObject.GetComponent<AlphaGroup>()!;
        var plain = ui.GetUIForm("Popup/Test/First")!.SceneObject.GetComponent<AlphaGroup>()!;
        var view = Logic<TestView>("Test/FirstView").AlphaGroup;
        Assert.Equal(1f, plain.Alpha);
        // One frame after opening, the fade has barely begun, while the popup without a fade is
        // fully visible from the start.
        Assert.True(fading.Alpha < 0.5f);
        game.Host.RunFor(0.34f);
        Assert.Equal(1f, fading.Alpha);
        // The same 0.34 s completed the popup's fade, but the view's fade counts game time, which
        // has not moved.
        Assert.Equal(0f, view.Alpha);

        EngineTime.TimeScale = 1f;
        game.Host.RunFor(0.34f);
        Assert.Equal(1f, view.Alpha);
    }

    [Fact]
    public void Closing_without_fade_waits_for_the_hide_animation_only_when_there_is_one()
    {
        using var game = Boot();
        var ui = GameEntry.UI;
        ui.OpenPopup("Test/Hiding");
        ui.OpenPopup("Test/First");
        game.Host.Step();
        var closed = new List<string>();
        var animator = ui.GetUIForm("Popup/Test/Hiding")!.SceneObject.GetComponent<StateAnimator>()!;
        EngineTime.TimeScale = 0f;

        // The first argument asks for a close without fade. This popup has no hide animation
        // either, so the callback has run before Close returns.
        ui.GetPopup("Test/First")!.Close(true, () => closed.Add("first"));
        ui.ClosePopup("Test/Hiding");
        Assert.Equal(new[] { "first" }, closed);
        Assert.False(ui.HasPopup("Test/First"));
        // The trigger is cleared once the animator moves into the state, so either sign proves
        // that the hide has started.
        Assert.True(animator.IsTriggerSet("Hide") || animator.GetCurrentStateInfo(0).IsName("Hide"));
        game.Host.RunFor(0.3f);
        // The popup stays open at 0.3 s and is gone at 0.35 s, with game time stopped, so the hide
        // runs on real time.
        Assert.True(ui.HasPopup("Test/Hiding"));
        game.Host.RunFor(0.05f);
        Assert.False(ui.HasPopup("Test/Hiding"));
    }

    [Fact]
    public void A_faded_close_plays_the_close_sound_once_fades_and_then_calls_back()
    {
        using var game = Boot();
        var sounds = new SoundLog();
        var ui = GameEntry.UI;
        ui.OpenPopup("Test/Fading");
        // Covers the load and the fade-in, so the close below starts from a fully shown popup.
        game.Host.RunFor(0.4f);
        var popup = ui.GetPopup("Test/Fading")!;
        var closed = 0;

        popup.Close(false, () => closed++);
        // The button is switched off as soon as the close begins, so another tap during the fade
        // cannot ask for a second one.
        Assert.False(popup.closeBtn!.Interactable);
        game.Host.RunFor(0.2f);
        Assert.True(ui.HasPopup("Test/Fading"));
        Assert.Equal(0, closed);
        game.Host.RunFor(0.2f);
        Assert.False(ui.HasPopup("Test/Fading"));
        Assert.Equal(1, closed);
        Assert.Equal(new[] { "OpenPopup", "ClosePopup" }, sounds.UISounds);
    }

    [Fact]
    public void Two_closes_during_a_fade_call_each_caller_back_exactly_once()
    {
        using var game = Boot();
        var ui = GameEntry.UI;
        ui.OpenPopup("Test/Fading");
        game.Host.RunFor(0.4f);
        var popup = ui.GetPopup("Test/Fading")!;
        var calls = new List<string>();

        popup.Close(false, () => calls.Add("first"));
        game.Host.RunFor(0.1f);
        popup.Close(false, () => calls.Add("second"));
        // Runs well past the end of the fade, so a callback that was called twice would show up in
        // the list.
        game.Host.RunFor(1f);
        Assert.Equal(new[] { "first", "second" }, calls);

        ui.OpenPopup("Test/Fading");
        game.Host.RunFor(0.4f);
        calls.Clear();
        popup.Close(false, () => calls.Add("faded"));
        // Closing the form directly cuts the fade short. The waiting callback must still run, and
        // the end of the old fade must not run it again.
        ui.CloseUIForm(popup);
        game.Host.RunFor(1f);
        Assert.Equal(new[] { "faded" }, calls);
    }

    [Fact]
    public void A_stale_hide_or_timed_close_never_closes_a_later_opening()
    {
        using var game = Boot();
        var ui = GameEntry.UI;
        ui.OpenPopup("Test/Hiding");
        game.Host.Step();
        var popup = ui.GetPopup("Test/Hiding")!;

        popup.Close(true);
        game.Host.RunFor(0.1f);
        popup.Close(true);
        // The popup closes 0.35 s after the first request but 0.25 s after the second, so a
        // repeated close does not restart the hide.
        game.Host.RunFor(0.25f);
        Assert.False(ui.HasPopup("Test/Hiding"));
        ui.OpenPopup("Test/Hiding");
        game.Host.Step(2);
        Assert.True(ui.HasPopup("Test/Hiding"));
        // Longer than a whole hide animation, so a wait left over from either earlier close would
        // have ended by now and closed the new opening.
        game.Host.RunFor(0.5f);
        Assert.True(ui.HasPopup("Test/Hiding"));

        // The timed close is due after 1 s, but the popup is closed and reopened before that. At
        // 1.5 s the old timer's moment has passed and the new opening must still be there.
        popup.Close(1f, false, true);
        ui.CloseUIForm(popup);
        ui.OpenPopup("Test/Hiding");
        game.Host.RunFor(1.5f);
        Assert.True(ui.HasPopup("Test/Hiding"));
    }

    [Fact]
    public void A_timed_close_waits_on_the_clock_it_is_given()
    {
        using var game = Boot();
        var ui = GameEntry.UI;
        ui.OpenPopup("Test/First");
        ui.OpenPopup("Test/Second");
        game.Host.Step();
        EngineTime.TimeScale = 0f;
        ui.GetPopup("Test/First")!.Close(0.5f, true, ignoreTime: true);
        ui.GetPopup("Test/Second")!.Close(0.5f, true, ignoreTime: false);
        game.Host.RunFor(0.6f);
        Assert.False(ui.HasPopup("Test/First"));
        Assert.True(ui.HasPopup("Test/Second"));
        // None of the second popup's 0.5 s passed while game time stood still, so it needs the
        // full wait from here.
        EngineTime.TimeScale = 1f;
        game.Host.RunFor(0.6f);
        Assert.False(ui.HasPopup("Test/Second"));
    }
}
