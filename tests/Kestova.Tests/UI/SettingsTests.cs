/*
 * Drives the settings popup the way a player would, by simulated taps on a home screen, and checks
 * each change in three places: the controls on screen, the live state behind GameEntry and the
 * stored settings. The tests of the popup start from HomeScreen.Open and reach it through
 * OpenSettings, which goes by way of the phone menu. GameEntry is static, so state is read through
 * it while the test's home or host, held by a using, is still alive. The last test needs only a
 * bare GameHost, since its widget is built by hand.
 */
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.UI;

/// <summary>The settings opened from the phone menu: avatars, names, music and sound.</summary>
public sealed class SettingsTests
{
    private static SettingPopup OpenSettings(HomeScreen home)
    {
        var phone = home.OpenPhone();
        home.Tap(phone, "Phone/Pages/Btns/SettingBtn");
        return HomeScreen.Popup<SettingPopup>(SettingPopup.PopupName);
    }

    /// <summary>
    /// Reads the toggles in id order. Ids start at 1 while the array starts at 0, so { false, true,
    /// false } means avatar 2 is on. The toggle names differ between the two contents, hence the
    /// prefix chosen from the content name.
    /// </summary>
    private static bool[] Selected(SettingPopup settings, string content, int count) =>
        Enumerable.Range(1, count).Select(id => HomeScreen.Find(settings, $"Panel/{content}/{(content == "AvatarContent" ? "PetAvatar" : "PlayerAvatar")}{id}").GetComponent<Toggle>()!.IsOn).ToArray();

    [Fact]
    public void Opening_selects_the_saved_avatars_a_pet_without_one_gets_avatar_1_and_a_new_choice_is_saved_and_worn_on_the_home_screen()
    {
        using var home = HomeScreen.Open(() =>
        {
            GameWorld.CompleteStartupGuide();
            GameEntry.Game.UpdatePlayerAvatar(2);
            GameEntry.Game.AI.AvatarId = 0;
        });

        var settings = OpenSettings(home);
        // The pet was given avatar 0, which has no toggle because ids run from 1 to 6, so the
        // popup falls back to the first one.
        Assert.Equal(new[] { true, false, false, false, false, false }, Selected(settings, "AvatarContent", 6));
        Assert.Equal(new[] { false, true, false }, Selected(settings, "PlayerAvatarContent", 3));
        Assert.Equal(1, GameEntry.Game.AI.AvatarId);
        // The fallback must reach the stored record on opening, before any avatar is tapped.
        Assert.Contains("\"AvatarId\":1", GameEntry.Setting.GetString(Constant.AIInfoKey, string.Empty), StringComparison.Ordinal);

        // Step: other avatars for both; the home screen's profile wears the pet's at once.
        home.Tap(settings, "Panel/AvatarContent/PetAvatar5", 0.2f);
        home.Tap(settings, "Panel/PlayerAvatarContent/PlayerAvatar3", 0.2f);
        Assert.Equal((5, 3), (GameEntry.Game.AI.AvatarId, GameEntry.Game.Player.AvatarId));
        Assert.Equal(new[] { false, false, false, false, true, false }, Selected(settings, "AvatarContent", 6));
        Assert.Equal("Avatar/touxiang5", home.View._profileItem!._avatarImg!.Sprite?.Texture?.Name);

        // Step: closed and opened again, the same instance selects what was saved.
        home.Tap(settings, "Panel/CloseBtn");
        // The popup has to be gone before it is opened again, or the check for the same instance
        // would prove nothing.
        Assert.False(GameEntry.UI.HasPopup(SettingPopup.PopupName));
        // The phone menu is still open beneath the closed settings, so it is fetched here and not
        // opened a second time.
        var again = HomeScreen.Popup<FunctionEntryPopup>(FunctionEntryPopup.PopupName);
        home.Tap(again, "Phone/Pages/Btns/SettingBtn");
        Assert.Same(settings, HomeScreen.Popup<SettingPopup>(SettingPopup.PopupName));
        // A reused instance still holds its old toggles; this passes only if they agree with the
        // saved avatar 3 after reopening.
        Assert.Equal(new[] { false, false, true }, Selected(settings, "PlayerAvatarContent", 3));
    }

    public static TheoryData<string, string[], string[]> Switches => new()
    {
        // toggle tapped off, groups muted, settings stored true
        { "MusicToggle", new[] { "Music" }, new[] { "Setting.MusicMuted" } },
        { "SoundToggle", new[] { "Sound", "UISound" }, new[] { "Setting.SoundMuted", "Setting.UISoundMuted" } },
    };

    /// <summary>
    /// Each row compares all three groups and keys, not just its own, so a switch that muted too
    /// much would fail as surely as one that muted too little.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_turned_off_mutes_only_its_groups_stores_it_and_moves_its_knob_and_turned_on_again_undoes_it(string toggle, string[] groups, string[] keys)
    {
        using var home = HomeScreen.Open(GameWorld.CompleteStartupGuide);
        var settings = OpenSettings(home);
        var knob = toggle == "MusicToggle" ? settings._musicToggleMark! : settings._soundToggleMark!;
        var all = new[] { "Music", "Sound", "UISound" };
        var allKeys = new[] { "Setting.MusicMuted", "Setting.SoundMuted", "Setting.UISoundMuted" };
        // The sign of x tells the knob's side: positive is on, negative is off.
        Assert.True(knob.AnchoredPosition.x > 0f);

        home.Tap(settings, "Panel/" + toggle, 0.1f);
        // Both sides become one flag per group. For MusicToggle that is true, false, false: Music
        // is muted, Sound and UISound are not.
        Assert.Equal(all.Select(groups.Contains), all.Select(g => GameEntry.Sound.IsMuted(g)));
        Assert.Equal(allKeys.Select(keys.Contains), allKeys.Select(k => GameEntry.Setting.GetBool(k, false)));
        Assert.True(knob.AnchoredPosition.x < 0f);

        home.Tap(settings, "Panel/" + toggle, 0.1f);
        Assert.All(all, g => Assert.False(GameEntry.Sound.IsMuted(g)));
        // The default is true here, so a missing key fails the check: turning the switch on again
        // must store false explicitly.
        Assert.All(keys, k => Assert.False(GameEntry.Setting.GetBool(k, true)));
        Assert.True(knob.AnchoredPosition.x > 0f);
    }

    [Theory]
    [InlineData(true, "RenamePetBtn", "Your pet's new name", "AIName")]
    [InlineData(false, "RenamePlayerBtn", "Your new name", "PlayerName")]
    public void A_rename_from_the_settings_saves_the_name_as_typed_and_shows_it(bool isPet, string button, string title, string shownAt)
    {
        using var home = HomeScreen.Open(GameWorld.CompleteStartupGuide);
        var settings = OpenSettings(home);
        var before = isPet ? GameEntry.Game.AI.Name : GameEntry.Game.Player.Name;

        home.Tap(settings, "Panel/" + button);
        var rename = HomeScreen.Popup<RenamePopup>(RenamePopup.PopupName);
        // The popup opens with the current name already in the field and with its close button
        // shown.
        Assert.Equal((title, before, true), (rename.title!.Text, rename.inputField!.Text, rename.closeObj!.ActiveSelf));
        // Emptied first, because otherwise the prefilled name would still be there when the new
        // one is typed.
        rename.inputField.Text = string.Empty;
        home.Game.Host.TapOn(rename.inputField.SceneObject);
        // The name holds a format placeholder and markup on purpose: formatting it as a pattern or
        // reading its tags would change it. At 14 characters it stays below the field's limit of
        // 16.
        rename.inputField.Type("{0} <b>Rex</b>");
        home.Tap(rename, "Panel/OkBtn");

        Assert.Equal("{0} <b>Rex</b>", isPet ? GameEntry.Game.AI.Name : GameEntry.Game.Player.Name);
        var shown = HomeScreen.Find(settings, "Panel/" + shownAt).GetComponent<Label>()!;
        // Rich text must be off on this label, or the tags would style the name and not appear in
        // it.
        Assert.Equal(("{0} <b>Rex</b>", false), (shown.Text, shown.RichText));
        // If the tip is not open, the cast and the null checks give null, so the comparison fails
        // with a clear message and no exception is thrown.
        Assert.Equal("Name changed.", (GameEntry.UI.GetPopup(CommonTips.PopupName) as CommonTips)?.tips?.Text);
    }

    // A character outside the basic plane is two UTF-16 units: the name field's limit of 16 and its backspace
    // must take or leave it whole, or the name is saved with half a character.
    public static TheoryData<string, string, int, string> NamesAtTheLimit => new()
    {
        { "Tavlet", "aaaaaaaaaaaaaa😀", 0, "aaaaaaaaaaaaaa😀" },
        { "Tavlet", "aaaaaaaaaaaaaaa😀", 0, "aaaaaaaaaaaaaaa" },
        { "Tavlet", "Bo😀", 1, "Bo" },
        { "aaaaaaaaaaaaaaa😀x", "", 0, "aaaaaaaaaaaaaaa" },
    };

    /// <summary>
    /// In the first row 14 letters and the two units of the emoji make exactly 16 and fit. In the
    /// second, 15 letters leave one unit, so the emoji is dropped whole. In the third, one
    /// backspace removes both of its units.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamesAtTheLimit))]
    public void A_rename_keeps_whole_characters_at_the_limit_and_on_backspace(string saved, string typed, int backspaces, string expected)
    {
        using var home = HomeScreen.Open(() =>
        {
            GameWorld.CompleteStartupGuide();
            // Set through the game and not through the field, so the saved name may be longer than
            // the field allows.
            GameEntry.Game.UpdateAIName(saved);
        });
        var settings = OpenSettings(home);
        home.Tap(settings, "Panel/RenamePetBtn");
        var rename = HomeScreen.Popup<RenamePopup>(RenamePopup.PopupName);
        home.Game.Host.TapOn(rename.inputField!.SceneObject);
        // With nothing to type, the prefilled text stays untouched. The last row relies on this:
        // its saved name is 18 units long, and a cut at 16 would split the emoji, so 15 letters
        // remain.
        if (typed.Length > 0)
        {
            rename.inputField.Text = string.Empty;
            rename.inputField.Type(typed);
        }

        for (var i = 0; i < backspaces; i++) rename.inputField.Backspace();
        home.Tap(rename, "Panel/OkBtn");

        Assert.Equal(expected, GameEntry.Game.AI.Name);
        // Parsed and not searched as text, because JSON may write the emoji as escape sequences.
        using var record = System.Text.Json.JsonDocument.Parse(GameEntry.Setting.GetString(Constant.AIInfoKey, string.Empty));
        Assert.Equal(expected, record.RootElement.GetProperty("Name").GetString());
    }

    /// <summary>
    /// Visibility is recorded after every call and compared at the end as one sequence. The last
    /// two entries matter most: the tap hides the widget, and a later Show(true) leaves it hidden
    /// because the click has been stored.
    /// </summary>
    [Fact]
    public void The_social_login_prompt_shows_when_asked_until_it_is_tapped_once()
    {
        using var game = new GameHost();
        var widget = new SceneObject("FBConnectWidget").AddComponent<FBConnectWidget>();
        var shown = new List<bool>();
        foreach (var isShow in new[] { true, false, true })
        {
            widget.Show(isShow);
            shown.Add(widget.SceneObject.ActiveSelf);
        }

        widget.OnBtnClicked();
        shown.Add(widget.SceneObject.ActiveSelf);
        widget.Show(true);
        shown.Add(widget.SceneObject.ActiveSelf);

        Assert.Equal(new[] { true, false, true, false, false }, shown);
        Assert.Equal(1, GameEntry.Setting.GetInt(FBConnectWidget.ClickedKey, 0));
    }
}
