/*
 * Plays the toast, network error, waiting, confirmation and rename popups through a simulated game
 * and checks their texts, closing times and callbacks. A test boots a GameHost first, opens a
 * popup through the static GameEntry.UI, then lets frames pass with Step or RunFor and acts on the
 * popup with TapOn. Setting the static EngineTime.TimeScale to zero separates closes that count
 * real time from those that count game time. Several tests open the same popup twice, because a
 * closed popup's instance is reused and must not carry anything over from its last opening.
 */
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.UI;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.UI;

public class CommonPopupsTests
{
    private static GameHost Boot()
    {
        var game = new GameHost();
        // Twenty frames make one second, so the waits used here are whole frames: 1.45 s is 29
        // frames and 0.1 s is 2.
        game.Host.FrameLength = 0.05f;
        return game;
    }

    /// <summary>
    /// OpenPopup only starts the load; the one frame after it lets GetPopup find the popup. A
    /// refused opening returns null and fails at the first assertion, not later as a missing popup.
    /// IsType demands exactly T, not a subclass, and returns the popup already cast.
    /// </summary>
    private static T Open<T>(GameHost game, string popupName, object? vo) where T : BasePopup
    {
        Assert.NotNull(GameEntry.UI.OpenPopup(popupName, vo));
        game.Host.Step();
        return Assert.IsType<T>(GameEntry.UI.GetPopup(popupName));
    }

    private static SceneObject Child(FormLogic popup, string path) => popup.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Gives null when no toast is open, so comparing with null also checks that no toast is
    /// showing.
    /// </summary>
    private static string? ToastText() => (GameEntry.UI.GetPopup(CommonTips.PopupName) as CommonTips)?.tips?.Text;

    [Fact]
    public void A_toast_closes_itself_on_real_time_after_one_and_a_half_seconds_and_a_second_toast_meanwhile_takes_its_place()
    {
        using var game = Boot();
        // With game time stopped, a toast that counted game time would never close, so the closes
        // below prove that it counts real time.
        EngineTime.TimeScale = 0f;
        CommonTips.Show("Saved!");
        game.Host.Step();
        var toast = Assert.IsType<CommonTips>(GameEntry.UI.GetPopup(CommonTips.PopupName));
        Assert.Equal("Saved!", toast.tips!.Text);

        // Step 1: a second line while it shows: the same toast shows it, and counts its 1.5 s again.
        game.Host.RunFor(1f);
        CommonTips.Show("second");
        Assert.Equal("second", ToastText());
        // By now 2.45 s have passed since the first line but 1.45 s since the second. The close is
        // still pending, which shows that the second Show restarted the count.
        game.Host.RunFor(1.45f);
        Assert.True(toast.IsClosePending);
        game.Host.RunFor(0.1f);
        // At 1.55 s the wait is over and the fade has begun: no close is pending any more, yet the
        // popup still exists. The third line has to arrive inside this short window.
        Assert.False(toast.IsClosePending);
        Assert.True(GameEntry.UI.HasPopup(CommonTips.PopupName));

        // Step 2: a third line while it fades out: a toast of its own, at once, with the full time.
        CommonTips.Show("third");
        game.Host.Step();
        Assert.Equal("third", ToastText());
        game.Host.RunFor(1.45f);
        Assert.Equal("third", ToastText());
        // The first 0.1 s takes the third toast past its 1.5 s, and the other 0.35 s leaves room
        // for its fade.
        game.Host.RunFor(0.1f + 0.35f);
        Assert.False(GameEntry.UI.HasPopup(CommonTips.PopupName));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void The_toast_s_close_button_cancels_the_pending_close_and_a_reopened_toast_keeps_its_full_time()
    {
        using var game = Boot();
        var toast = Open<CommonTips>(game, CommonTips.PopupName, new CommonTipsVo { Tips = "one" });
        game.Host.RunFor(0.5f);
        game.Host.TapOn(Child(toast, "Bar/CloseBtn"));
        // The tap starts the close itself, so the timed one is dropped at once and cannot fire
        // later.
        Assert.False(toast.IsClosePending);
        game.Host.RunFor(0.35f);
        Assert.False(GameEntry.UI.HasPopup(CommonTips.PopupName));

        // A second opening of the recycled toast is not closed by anything left of the first.
        Assert.Same(toast, Open<CommonTips>(game, CommonTips.PopupName, new CommonTipsVo { Tips = "two" }));
        // The first opening's timer would have run out about 0.6 s into this one. Waiting 1.4 s
        // goes past that moment but stays under the new toast's own 1.5 s.
        game.Host.RunFor(1.4f);
        Assert.True(GameEntry.UI.HasPopup(CommonTips.PopupName));
        Assert.Equal("two", ToastText());
        Assert.Empty(game.Host.Exceptions);
    }

    /// <summary>
    /// Attribute arguments must be constants, so a flag stands for the argument object. Without one
    /// the popup still opens and leaves the brackets around the code empty.
    /// </summary>
    [Theory]
    [InlineData(true, "Network error (500). Please check your connection and try again.")]
    [InlineData(false, "Network error (). Please check your connection and try again.")]
    public void The_network_error_shows_its_code_in_the_localised_text_and_closes_after_two_seconds_of_game_time(bool withVo, string text)
    {
        using var game = Boot();
        var popup = Open<NetworkErrorPopup>(game, NetworkErrorPopup.PopupName, withVo ? new NetworkErrorPopupVo { ErrorCode = 500 } : null);
        Assert.Equal(text, popup.conetnt!.Text);

        EngineTime.TimeScale = 0f;
        // Three real seconds exceed the two-second limit, so a popup counting real time would be
        // gone here.
        game.Host.RunFor(3f);
        Assert.True(GameEntry.UI.HasPopup(NetworkErrorPopup.PopupName));
        EngineTime.TimeScale = 1f;
        game.Host.RunFor(1.9f);
        Assert.True(GameEntry.UI.HasPopup(NetworkErrorPopup.PopupName));
        // This brings game time to 2.4 s: the missing 0.1 s of the limit, and the rest for the
        // close to finish.
        game.Host.RunFor(0.5f);
        Assert.False(GameEntry.UI.HasPopup(NetworkErrorPopup.PopupName));
    }

    [Fact]
    public void The_waiting_popup_closes_itself_five_seconds_of_game_time_after_it_opened()
    {
        using var game = Boot();
        Open<WaitingPopup>(game, WaitingPopup.PopupName, null);
        EngineTime.TimeScale = 0f;
        // Six real seconds are more than the five-second limit, but none of them count while game
        // time stands still. The full five seconds are still to run afterwards.
        game.Host.RunFor(6f);
        Assert.True(GameEntry.UI.HasPopup(WaitingPopup.PopupName));
        EngineTime.TimeScale = 1f;
        game.Host.RunFor(5.4f);
        Assert.False(GameEntry.UI.HasPopup(WaitingPopup.PopupName));
    }

    [Theory]
    [InlineData("Panel/LeftBtn", "left")]
    [InlineData("Panel/RightBtn", "right")]
    [InlineData("Panel/CloseBtn", "close")]
    public void Each_confirmation_button_plays_click_once_runs_its_own_action_and_closes_at_once(string button, string action)
    {
        using var game = Boot();
        var sounds = new SoundLog();
        var ran = new List<string>();
        var popup = Open<ConfirmPopup>(game, ConfirmPopup.PopupName, new ConfirmVo
        {
            Title = "Leave?",
            Content = "Your level is lost.",
            LeftButtonText = "Stay",
            RightButtonText = "Leave",
            LeftButtonAction = () => ran.Add("left"),
            RightButtonAction = () =>
            {
                ran.Add("right");
                // An action may open another popup at once.
                Assert.NotNull(GameEntry.UI.OpenPopup(CommonTips.PopupName, new CommonTipsVo { Tips = "Bye" }));
            },
            CloseButtonAction = () => ran.Add("close"),
        });
        Assert.Equal(new[] { "Leave?", "Your level is lost.", "Stay", "Leave" },
            new[] { popup._txtTitle!.Text, popup._txtContent!.Text, popup._txtLeft!.Text, popup._txtRight!.Text });
        // Lets the sounds of the opening reach the log before its length is taken, so that
        // Skip(before) leaves just what the tap caused.
        game.Host.Step(3);
        var before = sounds.UISounds.Length;

        game.Host.TapOn(Child(popup, button));
        // No frame passes between the tap and these two checks, so the action and the close must
        // both happen within the tap itself.
        Assert.Equal(new[] { action }, ran);
        Assert.False(GameEntry.UI.HasPopup(ConfirmPopup.PopupName));
        game.Host.Step(3);
        // The same two sounds are expected for each button, also for the right one, so the toast
        // opened by its action must add no interface sound.
        Assert.Equal(new[] { "Click", "ClosePopup" }, sounds.UISounds.Skip(before).ToArray());
        // Compares two truth values: the toast must show "Bye" after the right button and must not
        // after the other two.
        Assert.Equal(action == "right", ToastText() == "Bye");
    }

    [Fact]
    public void A_confirmation_opened_without_arguments_shows_its_template_s_texts_and_its_buttons_only_close_it()
    {
        using var game = Boot();
        var ran = 0;
        var popup = Open<ConfirmPopup>(game, ConfirmPopup.PopupName, new ConfirmVo { Title = "First", RightButtonAction = () => ran++ });
        game.Host.TapOn(Child(popup, "Panel/RightBtn"));
        Assert.Equal(1, ran);
        game.Host.Step();

        // The same instance comes back, so the title "First" and the counting action of the
        // earlier opening could still be in it. The checks below show that the texts return to the
        // template's and the count stays at 1.
        Assert.Same(popup, Open<ConfirmPopup>(game, ConfirmPopup.PopupName, null));
        Assert.Equal(new[] { "Please confirm", "Are you sure?", "Cancel", "OK" },
            new[] { popup._txtTitle!.Text, popup._txtContent!.Text, popup._txtLeft!.Text, popup._txtRight!.Text });
        game.Host.TapOn(Child(popup, "Panel/RightBtn"));
        Assert.Equal(1, ran);
        Assert.False(GameEntry.UI.HasPopup(ConfirmPopup.PopupName));
    }

    /// <summary>
    /// Names the popup accepts end up in the caller's list, so an empty list means that no rename
    /// went through. Leaving out defaultText passes null, which opens the popup with an empty
    /// field.
    /// </summary>
    private static RenamePopup OpenRename(GameHost game, List<string> accepted, string? defaultText = null) =>
        Open<RenamePopup>(game, RenamePopup.PopupName, new RenamePopupVo
        {
            IsAIRenamed = true,
            TitleText = "Your pet's name",
            DefaultText = defaultText,
            IsShowCloseBtn = false,
            SuccessTips = "Name changed",
            OnRenameAccepted = accepted.Add,
        });

    private static void TypeName(GameHost game, RenamePopup popup, string text)
    {
        // The tap gives the field focus before the typing. Typed text is added to what the field
        // already holds: "lo" typed after the default "Tav" gives "Tavlo".
        game.Host.TapOn(popup.inputField!.SceneObject);
        popup.inputField.Type(text);
        game.Host.Step();
    }

    /// <summary>
    /// Each row triggers one refusal and expects null for the other message: three spaces while
    /// online bring the toast, and a valid name while offline brings the network error with code
    /// 500.
    /// </summary>
    [Theory]
    [InlineData("   ", true, "Please enter a name.", null)]
    [InlineData("Bob", false, null, "Network error (500). Please check your connection and try again.")]
    public void A_rename_refused_as_empty_or_offline_says_why_and_stays_open(string typed, bool online, string? toast, string? networkError)
    {
        using var game = Boot();
        // Set before the tap on OK, so the popup finds the chosen connection state when it handles
        // the name.
        AppServices.Connection = online ? NetworkConnection.LocalNetwork : NetworkConnection.None;
        var accepted = new List<string>();
        var popup = OpenRename(game, accepted);
        TypeName(game, popup, typed);

        game.Host.TapOn(Child(popup, "Panel/OkBtn"));
        game.Host.Step();
        Assert.True(GameEntry.UI.HasPopup(RenamePopup.PopupName));
        Assert.Empty(accepted);
        Assert.Equal(toast, ToastText());
        Assert.Equal(networkError, (GameEntry.UI.GetPopup(NetworkErrorPopup.PopupName) as NetworkErrorPopup)?.conetnt?.Text);
    }

    [Fact]
    public void A_successful_rename_hands_over_the_name_as_typed_as_plain_text_shows_the_success_line_and_closes()
    {
        using var game = Boot();
        var sounds = new SoundLog();
        var accepted = new List<string>();
        var popup = OpenRename(game, accepted, defaultText: "Tav");
        Assert.Equal("Your pet's name", popup.title!.Text);
        Assert.False(popup.closeObj!.ActiveSelf);
        Assert.Equal("Tav", popup.inputField!.Text);
        Assert.False(popup.inputField.TextComponent!.RichText);

        // Clears the default first; otherwise the typed text would follow "Tav" and the comparison
        // below would fail.
        popup.inputField.Text = string.Empty;
        // Markup and format braces are only characters of the name.
        TypeName(game, popup, " <b>{0}</b> ");
        game.Host.TapOn(Child(popup, "Panel/OkBtn"));
        // The outer spaces must survive: a name made of nothing but spaces is refused, yet an
        // accepted one is handed over untrimmed.
        Assert.Equal(new[] { " <b>{0}</b> " }, accepted);
        Assert.False(GameEntry.UI.HasPopup(RenamePopup.PopupName));
        // The popup is gone at once, but the success toast is a popup of its own and needs frames
        // to load.
        game.Host.Step(3);
        Assert.Equal("Name changed", ToastText());
        Assert.Contains("Click", sounds.UISounds);
    }

    [Fact]
    public void The_rename_s_close_button_closes_without_a_name_and_a_rename_without_arguments_accepts_with_an_empty_toast()
    {
        using var game = Boot();
        var accepted = new List<string>();
        var popup = Open<RenamePopup>(game, RenamePopup.PopupName, new RenamePopupVo { IsShowCloseBtn = true, OnRenameAccepted = accepted.Add });
        Assert.True(popup.closeObj!.ActiveSelf);
        TypeName(game, popup, "Max");
        game.Host.TapOn(popup.closeObj);
        Assert.False(GameEntry.UI.HasPopup(RenamePopup.PopupName));
        Assert.Empty(accepted);
        game.Host.Step();

        // This opening passes no callback. If the recycled popup kept the one from before, "Max"
        // would appear in the list when OK is tapped.
        Open<RenamePopup>(game, RenamePopup.PopupName, null);
        TypeName(game, popup, "Max");
        game.Host.TapOn(Child(popup, "Panel/OkBtn"));
        game.Host.Step();
        Assert.Empty(accepted);
        Assert.False(GameEntry.UI.HasPopup(RenamePopup.PopupName));
        // An empty text is not null, so this also shows that a toast did open.
        Assert.Equal(string.Empty, ToastText());
    }

    [Fact]
    public void A_reopened_rename_starts_from_its_default_text_or_an_empty_field_never_from_the_last_opening()
    {
        using var game = Boot();
        var accepted = new List<string>();
        var popup = OpenRename(game, accepted, defaultText: "Tav");
        TypeName(game, popup, "lo");
        game.Host.TapOn(Child(popup, "Panel/OkBtn"));
        // Long enough for the success toast to finish its 1.5 s and fade, so the second opening
        // starts with nothing left on screen.
        game.Host.RunFor(2.5f);
        Assert.Equal(new[] { "Tavlo" }, accepted);

        Assert.Same(popup, OpenRename(game, accepted));
        // The second opening passes no default, so neither "Tav" nor the typed "Tavlo" may remain,
        // and the placeholder has to be visible again.
        Assert.Equal(string.Empty, popup.inputField!.Text);
        Assert.True(popup.inputField.Placeholder!.Enabled);
        TypeName(game, popup, "Rex");
        game.Host.TapOn(Child(popup, "Panel/OkBtn"));
        Assert.Equal(new[] { "Tavlo", "Rex" }, accepted);
    }

    [Fact]
    public void The_empty_name_toast_leaves_the_name_field_beneath_it_usable()
    {
        using var game = Boot();
        var accepted = new List<string>();
        var popup = OpenRename(game, accepted);
        game.Host.TapOn(Child(popup, "Panel/OkBtn"));
        game.Host.Step();
        Assert.Equal("Please enter a name.", ToastText());

        // One frame after the toast was seen it is still well inside its 1.5 s, so this tap lands
        // while it shows. Focus on the field proves that the toast does not take the input.
        game.Host.TapOn(popup.inputField!.SceneObject);
        Assert.True(popup.inputField.IsFocused);
        popup.inputField.Type("Rex");
        game.Host.TapOn(Child(popup, "Panel/OkBtn"));
        Assert.Equal(new[] { "Rex" }, accepted);
    }
}
