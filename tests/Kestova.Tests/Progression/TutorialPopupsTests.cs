/*
 * Drives the tutorial's popups in a started game and checks what the player sees and hears, frame
 * by frame. Each popup test boots a game, opens a popup through the UI service, then moves it on
 * with taps and with either single steps, where typed characters are counted, or spans of seconds,
 * where animations and delays run. A sound log hears only what plays after it is made, so where it
 * is created decides which sounds a test can expect. The typewriter's text function is also tested
 * alone, without a game.
 */
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.UI;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Progression;

/// <summary>The tutorial's popups: the pet's letter, the name dialogue and the two sheets.</summary>
public sealed class TutorialPopupsTests
{
    /// <summary>
    /// The caller owns the started game and must dispose it; the time is given only where a test
    /// depends on the date.
    /// </summary>
    private static GameHost Boot(DateTimeOffset? at = null)
    {
        var game = new GameHost();
        GameWorld.Start(game, at);
        return game;
    }

    /// <summary>
    /// Runs one frame after opening, so a popup that types text may already show some of it when it
    /// is returned; tests that count characters have to allow for that.
    /// </summary>
    private static T Open<T>(GameHost game, string popupName) where T : BasePopup
    {
        Assert.NotNull(GameEntry.UI.OpenPopup(popupName));
        game.Host.Step();
        return Assert.IsType<T>(GameEntry.UI.GetPopup(popupName));
    }

    /// <summary>
    /// The path starts at the popup's root and must exist, as a missing child fails here with a
    /// null reference.
    /// </summary>
    private static SceneObject Child(FormLogic popup, string path) => popup.Transform.Find(path)!.SceneObject;

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("a", new[] { "a" })]
    [InlineData("abc", new[] { "a▐", "ab▐", "abc" })]
    public void The_typewriter_types_a_character_a_frame_with_the_caret_after_it_until_the_last(string message, string[] frames)
    {
        // For "abc" the queue holds a, b, c; two steps give "a▐" and "ab▐", and the third empties
        // the queue, so "abc" comes back without the caret.
        var queue = new Queue<char>();
        TypedText.Fill(queue, message);
        var text = string.Empty;
        var seen = new List<string>();
        for (var i = 0; i < frames.Length; i++)
        {
            text = TypedText.Step(queue, text);
            seen.Add(text);
        }

        Assert.Equal(frames, seen);
        Assert.Empty(queue);
        // A further step on the empty queue adds nothing and only strips a caret left at the end:
        // "abc▐" becomes "abc".
        Assert.Equal(message, TypedText.Step(queue, text + TypedText.Caret));
    }

    [Fact]
    public void The_letter_types_its_messages_then_its_box_opens_page_by_page_and_only_its_close_button_ends_it()
    {
        // 23:30 in UTC is half past one the next morning in Berlin: the letter is dated by the device's own day.
        using var game = Boot(new DateTimeOffset(2026, 7, 14, 23, 30, 0, TimeSpan.Zero));
        // Made before the letter opens, so that the opening sound is the first entry.
        var sounds = new SoundLog();
        var letter = Open<GuideShowEmailPopup>(game, GuideShowEmailPopup.PopupName);
        Assert.Equal("2026/7/15", letter.date!.Text);

        // Step: the first message is typed into its line, then the second; the box can't be had meanwhile.
        var msg1 = Localization("UI/Guide/Text3_Msg1");
        var msg2 = Localization("UI/Guide/Text3_Msg2");
        // Stops one character short of the end, less what opening has already typed: with 10
        // characters and 1 typed, 8 steps leave 9 showing and the caret still on.
        game.Host.Step(msg1.Length - 1 - TypedText.WithoutCaret(letter.msg1!.Text).Length);
        Assert.Equal(msg1[..^1] + "▐", letter.msg1.Text);
        Assert.Equal(string.Empty, letter.msg2!.Text);
        // The handler is called directly because the box is still inactive; the call must change
        // no page, and the sound list below shows that it makes no click either.
        letter.OnBoxClicked();
        Assert.True(letter.step1!.ActiveSelf);
        Assert.False(letter.step1Box!.ActiveSelf);
        // One frame does two things: it types the last character of the first message and the
        // first character of the second.
        game.Host.Step();
        Assert.Equal(new[] { "OpenPhone" }, sounds.UISounds);
        Assert.Equal(msg1, letter.msg1.Text);
        Assert.Equal(msg2[..1] + "▐", letter.msg2.Text);
        Assert.False(letter.msg3Obj!.ActiveSelf);

        // Step: with the second message typed, the closing line, the finger and the box show at once.
        game.Host.Step(msg2.Length - 1);
        Assert.Equal(msg2, letter.msg2.Text);
        Assert.True(letter.IsShowMsgFinished);
        Assert.Equal(Localization("UI/Guide/Text3_Msg4"), letter.msg3!.Text);
        Assert.True(letter.msg3Obj.ActiveSelf);
        Assert.True(letter.finger!.ActiveSelf);
        Assert.True(letter.step1Box.ActiveSelf);

        // Step: the box of page 1 opens page 2, whose box grows from nothing with its sound at the end.
        game.Host.TapOn(letter.step1Box);
        Assert.False(letter.step1.ActiveSelf);
        Assert.True(letter.step2!.ActiveSelf);
        // Read straight after the tap, while the box is still growing; a scale of 1 here would
        // mean that the growth was skipped.
        Assert.InRange(letter.step2Box!.LocalScale.x, 0f, 0.9f);
        game.Host.RunFor(0.45f);
        Assert.Equal(1f, letter.step2Box.LocalScale.x, 3);
        Assert.Equal(new[] { "OpenPhone", "Click", "OpenPopup" }, sounds.UISounds);

        // Step: its open button squeezes and bursts the box, then page 3 shows; its close button ends the letter.
        game.Host.TapOn(Child(letter, "Panel/Step2/Box/OpenBtn"));
        game.Host.RunFor(0.4f);
        Assert.False(letter.step2.ActiveSelf);
        Assert.True(letter.step3!.ActiveSelf);
        Assert.True(GameEntry.UI.HasPopup(GuideShowEmailPopup.PopupName));
        game.Host.TapOn(Child(letter, "Panel/Step3/CloseBtn"));
        game.Host.RunFor(0.4f);
        Assert.False(GameEntry.UI.HasPopup(GuideShowEmailPopup.PopupName));
        // The last two taps add just two sounds between them, and page 3 showing adds none.
        Assert.Equal(new[] { "OpenPhone", "Click", "OpenPopup", "Click", "ClosePhone" }, sounds.UISounds);
        Assert.Empty(game.Host.Exceptions);
    }

    [Theory]
    [InlineData("   ", true, "nothing")]
    [InlineData("Sam", false, "network error")]
    [InlineData("Sam", true, "stored")]
    public void The_name_dialogue_takes_a_name_only_when_it_is_not_blank_and_the_device_is_online(string typed, bool online, string outcome)
    {
        using var game = Boot();
        var dialogue = Open<GuideSetPlayerNamePopup>(game, GuideSetPlayerNamePopup.PopupName);
        // Kept so that the two refused cases can prove the stored name was left alone.
        var before = GameEntry.Game.Player.Name;
        Assert.Equal("front-query", dialogue.tavletAnim!.Playback.GetCurrent(0)?.AnimationName);
        Assert.Equal("Tavlet", dialogue.aiName!.Text);
        Assert.False(dialogue.sendObj!.ActiveSelf);

        // The question is typed, then the send button shows.
        var question = Localization("UI/Guide/Text10", "Tavlet");
        // Opening has already run a frame, so this is more than the question needs; the surplus
        // frames must leave the full text unchanged.
        game.Host.Step(question.Length + 1);
        Assert.Equal(question, dialogue.aiContent!.Text);
        Assert.True(dialogue.sendObj.ActiveSelf);
        Assert.True(dialogue.sendObjBg!.ActiveSelf);

        // Set only after the question is typed, so the connection is tested at the moment of
        // sending.
        AppServices.Connection = online ? NetworkConnection.LocalNetwork : NetworkConnection.None;
        dialogue.playerName!.Text = typed;
        var sounds = new SoundLog();
        game.Host.TapOn(dialogue.sendObj);
        game.Host.Step(2);
        // Only the first sound is compared, so the check holds for all three outcomes whatever
        // plays after the click.
        Assert.Equal("Click", sounds.UISounds.First());
        Assert.Equal(outcome == "network error", GameEntry.UI.HasPopup(NetworkErrorPopup.PopupName));
        Assert.Equal(outcome == "stored" ? "Sam" : before, GameEntry.Game.Player.Name);
        if (outcome != "stored")
        {
            // It stays open, its send button still there.
            game.Host.RunFor(3f);
            // Three seconds is longer than the 2 s after which an accepted name closes the
            // dialogue, so a close scheduled by mistake would show here.
            Assert.True(GameEntry.UI.HasPopup(GuideSetPlayerNamePopup.PopupName));
            Assert.True(dialogue.sendObj.ActiveSelf);
            return;
        }

        // The pet answers the name and the dialogue closes 2 s of real time later, also while game time stands still.
        Assert.False(dialogue.sendObj.ActiveSelf);
        Assert.Equal("Sam", dialogue.playerContent!.Text);
        Assert.Equal("front-happy2", dialogue.tavletAnim.Playback.GetCurrent(0)?.AnimationName);
        // With game time stopped, both the typing of the answer and the closing delay have to run
        // on real time to pass the checks below.
        EngineTime.TimeScale = 0f;
        var answer = Localization("UI/Guide/Text11", "Sam");
        game.Host.RunFor(1.8f);
        Assert.Equal(answer, dialogue.aiContent.Text);
        Assert.True(GameEntry.UI.HasPopup(GuideSetPlayerNamePopup.PopupName));
        // Brings the wait to 2.4 s, which leaves room after the 2 s delay for the closing itself;
        // at 1.8 s the dialogue had to be open still.
        game.Host.RunFor(0.6f);
        Assert.False(GameEntry.UI.HasPopup(GuideSetPlayerNamePopup.PopupName));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void The_two_sheets_open_and_close_with_their_buttons_and_the_journey_sheet_shows_the_pet_s_avatar_when_there_is_one()
    {
        using var game = Boot();
        var sounds = new SoundLog();
        var howTo = Open<HowToPlayPopup>(game, HowToPlayPopup.PopupName);
        game.Host.TapOn(Child(howTo, "Panel/CloseBtn"));
        game.Host.RunFor(0.4f);
        Assert.False(GameEntry.UI.HasPopup(HowToPlayPopup.PopupName));
        Assert.Equal(new[] { "OpenPopup", "Click", "ClosePopup" }, sounds.UISounds);

        var journey = Open<BrisfenPopup>(game, BrisfenPopup.PopupName);
        // The avatar is checked two frames later, not at once on opening.
        game.Host.Step(2);
        Assert.Equal(AvatarSprite(GameEntry.Game.AI.AvatarId), journey._avatarImage!.Sprite?.Name);
        game.Host.TapOn(Child(journey, "Panel/CloseBtn"));
        game.Host.RunFor(0.4f);
        Assert.False(GameEntry.UI.HasPopup(BrisfenPopup.PopupName));
        Assert.Empty(game.Host.Exceptions);
    }

    private static string AvatarSprite(int avatarId) => "Avatar/touxiang" + avatarId;

    /// <summary>
    /// Expected texts are looked up by the same keys as the game's, so the tests don't depend on
    /// the wording. The class is written with its namespace because this method has the same name.
    /// </summary>
    private static string Localization(string key, params object[] args) => Platform.Localisation.Localization.GetString(key, args);
}
