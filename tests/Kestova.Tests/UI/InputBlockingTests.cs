/*
 * Checks what keeps input from reaching the game: the transparent screens that GameEntry.Common
 * puts over it, and the click guard of EventTriggerListener. Each request to show a screen is
 * matched by one to close it, and both change shared state on GameEntry.Common at once, while the
 * form itself appears in the mask group some frames later. The tests therefore place their closes
 * before, during and after that load.
 */
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.UI;

public class InputBlockingTests
{
    private static GameHost Boot()
    {
        var game = new GameHost();
        TestForms.Register<TestPopup>("Popup/Test/First");
        return game;
    }

    [Fact]
    public void Transparent_screens_stack_and_a_close_asked_for_before_the_load_is_not_lost()
    {
        using var game = Boot();
        var common = GameEntry.Common;

        common.SetTransparentScreen(true);
        common.SetTransparentScreen(true);
        game.Host.Step(2);
        common.SetTransparentScreen(false);
        game.Host.Step(2);
        // Two screens were asked for and one closed, so one form remains and input stays blocked.
        Assert.True(common.IsMaskBlock);
        Assert.Single(GameEntry.UI.GetGroup(UIExtension.MaskGroup)!.Forms);

        common.SetTransparentScreen(false);
        // This screen is closed again before any frame has passed, while it is still loading. The
        // close has to be remembered until the load ends, or the screen would stay up and block
        // the game.
        common.SetTransparentScreen(true);
        common.SetTransparentScreen(false);
        game.Host.Step(3);
        Assert.False(common.IsMaskBlock);
        Assert.Empty(GameEntry.UI.GetGroup(UIExtension.MaskGroup)!.Forms);
        Assert.Equal(0, common.PendingScreenCount);
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void A_screen_closed_between_its_opening_and_its_open_notice_stays_out_of_the_stack()
    {
        using var game = Boot();
        var common = GameEntry.Common;
        common.SetTransparentScreen(true);
        // A single frame is on purpose: the form is already in the group, but its open notice has
        // not arrived yet. A second frame would miss that gap.
        game.Host.Step();
        Assert.Single(GameEntry.UI.GetGroup(UIExtension.MaskGroup)!.Forms);

        common.SetTransparentScreen(false);
        game.Host.Step(2);
        Assert.False(common.IsMaskBlock);
        Assert.Empty(GameEntry.UI.GetGroup(UIExtension.MaskGroup)!.Forms);
    }

    [Fact]
    public void A_tap_never_goes_through_a_transparent_screen()
    {
        using var game = Boot();
        GameEntry.UI.OpenPopup("Test/First");
        game.Host.Step(2);
        var button = GameEntry.UI.GetUIForm("Popup/Test/First")!.Transform.Find("Panel/OkBtn")!.SceneObject;

        GameEntry.Common.SetTransparentScreen(true);
        game.Host.Step(2);
        game.Host.TapOn(button);
        Assert.True(GameEntry.UI.HasPopup("Test/First"));

        GameEntry.Common.SetTransparentScreen(false);
        // The same tap now closes the popup, which shows that the button works and that the screen
        // was what stopped it. No frame passes in between, so the removed screen lets input
        // through at once.
        game.Host.TapOn(button);
        game.Host.RunFor(0.4f);
        Assert.False(GameEntry.UI.HasPopup("Test/First"));
    }

    [Fact]
    public void The_listener_s_click_guard_reopens_on_real_time_also_while_the_time_scale_is_zero()
    {
        using var game = Boot();
        GameEntry.UI.OpenPopup("Test/First");
        game.Host.Step(2);
        var panel = GameEntry.UI.GetUIForm("Popup/Test/First")!.Transform.Find("Panel")!.SceneObject;
        var clicks = 0;
        EventTriggerListener.Get(panel).onClick = _ => clicks++;
        // Get must return the listener already on the object; a second one would lose the handler
        // set above.
        Assert.Same(panel.GetComponent<EventTriggerListener>(), EventTriggerListener.Get(panel));
        // A guard that waited on game time would never open again from here on, and the last tap
        // would not count.
        EngineTime.TimeScale = 0f;

        // Two clicks in one frame pass the guard once; one frame of real time later it is open again.
        var pointer = PointerSystem.Current;
        var inPanel = new Vector2(300, 800);
        pointer.Tap(inPanel);
        pointer.Tap(inPanel);
        game.Host.Step();
        Assert.Equal(1, clicks);
        pointer.Tap(inPanel);
        game.Host.Step();
        Assert.Equal(2, clicks);
    }
}
