/*
 * Opens the talking widget in a hosted home scene and checks it against the game clock and the
 * camera. The theory opens the form with a world position and a text, steps the host frame by
 * frame while noting when each part turns active, and then compares the gaps between those times.
 * It next moves the camera, and last taps the line, which must open the phone chat. A popup
 * registered under the chat's asset name stands in for the real view and keeps what it was opened
 * with.
 */
using Kestova.Game.AI;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Localisation;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.World;

/// <summary>The tutorial's speech bubble over the pet: its reveal, its line, following the pet under the moving camera, and its tap.</summary>
public class TalkingWidgetTests
{
    private sealed class ChatViewStandIn : BasePopup
    {
        /// <summary>
        /// Holds the user data of the last opening, so that the test can check which player, pet
        /// and status the widget passed on.
        /// </summary>
        public object? OpenedWith;

        protected override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            OpenedWith = userData;
        }
    }

    /// <summary>
    /// Looks the form up again on each read and fails when it is not open, so it is read only after
    /// the wait for the form has ended.
    /// </summary>
    private static TalkingWidget Widget => Assert.IsType<TalkingWidget>(GameEntry.UI.GetUIForm(TalkingWidget.AssetName, UIExtension.WidgetGroup)?.Logic);

    [Theory]
    [InlineData("")]
    [InlineData("Look, a suitcase!")]
    public void The_widget_shows_its_two_bubbles_then_its_line_over_the_pet_follows_it_as_the_camera_moves_and_opens_the_phone_chat(string sayContent)
    {
        using var home = new BubbleHome(greetings: BubbleHome.Greeting("Hello"));
        TestForms.Register<ChatViewStandIn>(UIExtension.PopupPrefix + TalkingWidget.PhoneChatViewName);
        // Frames of 0.05 s set how finely the times below can be measured, which is why the ranges
        // leave room above each nominal wait.
        home.Host.FrameLength = 0.05f;
        var point = home.Pet.BubbleTalkingPos;

        GameEntry.UI.OpenUI(TalkingWidget.AssetName, UIExtension.WidgetGroup, false, false, new TalkingWidgetVo { Position = point, SayContent = sayContent });
        home.World.RunUntilByWallClock(() => GameEntry.UI.GetUIForm(TalkingWidget.AssetName, UIExtension.WidgetGroup) != null);
        var widget = Widget;
        var opened = EngineTime.TimeAsDouble;
        var shown = new double?[3];
        // Three seconds of game time bound the loop. A part that never appears leaves its entry
        // null, and reading its value below then fails the test.
        while (shown[2] == null && EngineTime.TimeAsDouble - opened < 3d)
        {
            home.Host.Step();
            var parts = new[] { widget.bubble1!, widget.bubble2!, widget.sayContentObj! };
            // Only the first frame in which a part is active is kept; later frames leave the noted
            // time alone.
            for (var i = 0; i < 3; i++) shown[i] ??= parts[i].ActiveSelf ? EngineTime.TimeAsDouble : null;
        }

        // The first bubble 0.4 s after the opening, the second 0.4 s later, the line 0.5 s after that (each within a
        // frame), measured in the game time that the waits count.
        Assert.InRange(shown[0]!.Value - opened, 0.4, 0.5);
        Assert.InRange(shown[1]!.Value - shown[0]!.Value, 0.4, 0.46);
        Assert.InRange(shown[2]!.Value - shown[1]!.Value, 0.5, 0.56);
        // An empty text falls back to the localised default line.
        Assert.Equal(sayContent.Length > 0 ? sayContent : Localization.GetString(TalkingWidget.SayContentKey), widget.sayContent!.Text);
        Near(Camera.Main!.WorldToScreenPoint(point), widget.containerRtf!.CenterOnScreen(GameEntry.UICamera));

        // The pet's point stays where it was and only the camera moves, so the widget has to work
        // out its screen position again.
        home.Camera.Transform.Position += new Vector3(2f, 1f, 0f);
        home.Host.Step(2);
        Near(Camera.Main!.WorldToScreenPoint(point), widget.containerRtf.CenterOnScreen(GameEntry.UICamera));

        home.Host.TapOn(widget.sayContentObj!);
        home.Host.Step(2);
        var chat = Assert.IsType<ChatViewVo>(Assert.IsType<ChatViewStandIn>(GameEntry.UI.GetPopup(TalkingWidget.PhoneChatViewName)).OpenedWith);
        var game = GameEntry.Game;
        Assert.Equal((game.Player.Id, game.AI.Id, AIStatus.Reading), (chat.PlayerId, chat.AIPetId, chat.AIStatus));
    }

    /// <summary>
    /// Allows less than one pixel of difference on each axis; the depth in the expected point is
    /// ignored.
    /// </summary>
    private static void Near(Vector3 expected, Vector2 actual) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < 1f && MathF.Abs(expected.y - actual.y) < 1f, $"expected ({expected.x}, {expected.y}), got ({actual.x}, {actual.y})");
}
