using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>
/// A control under another form, as a player meets it: the phone menu open and the settings over it. The print
/// marks what a finger cannot reach, a tap by its caption, path or word is refused, and a tap by point lands on top.
/// </summary>
public class CoveredControlTests
{
    private const string Cover = "covered by Popup/Setting/SettingPopup";

    [Fact]
    public void The_phone_menus_buttons_under_the_settings_are_marked_refused_by_caption_and_path_and_a_tap_by_point_lands_on_top()
    {
        using var player = new Player();

        // Step: the phone menu, then the settings over it.
        foreach (var line in new[] { "wait 3", "tap Phone", "tap Settings", "wait 1" }) player.Run(line);
        var print = player.LastPrint();
        Assert.Contains($"button [Shop] ({Cover})  FunctionEntryPopup/Phone/Pages/Btns/Shop", print);
        Assert.Contains("toggle [Pet avatar 4] (off)  SettingPopup/Panel/AvatarContent/PetAvatar4", print);
        Assert.DoesNotContain("SettingPopup/Panel/CloseBtn (covered", print);
        var avatar = GameEntry.Game.AI.AvatarId;

        // Step: the covered button, by its caption or its path, is refused with the cover's name, and nothing changes.
        foreach (var target in new[] { "Shop", "FunctionEntryPopup/Phone/Pages/Btns/Shop" })
        {
            var error = Assert.Throws<PlayerCommandException>(() => player.Run($"tap {target}"));
            Assert.Equal($"'{target}' is {Cover}: a tap at its centre (656, 1340) would land on SettingPopup/Panel/AvatarContent/PetAvatar4; close what covers it first, or tap 656,1340 for what lies on top", error.Message);
        }

        Assert.Equal(avatar, GameEntry.Game.AI.AvatarId);
        Assert.DoesNotContain("Popup/Shop/ShopPopup", player.LastPrint());

        // Step: the wheat field under the settings, by its word, is refused too: a tap at its point would close them.
        var field = Assert.Throws<PlayerCommandException>(() => player.Run("tap field"));
        Assert.StartsWith($"'field' is {Cover}: a tap at its centre (540, 384) would land on SettingPopup/Panel/CloseBtn; close what covers it first", field.Message);
        Assert.Contains("Popup/Setting/SettingPopup", player.LastPrint());

        // Step: a tap by point lands on what lies on top, the settings' avatar.
        player.Run("tap 656,1340");
        Assert.Contains("toggle [Pet avatar 4] (on)", player.LastPrint());
        Assert.Equal(4, GameEntry.Game.AI.AvatarId);

        // Step: with the settings closed, the phone menu's buttons are no longer covered and take their taps.
        player.Run("tap Close");
        player.Run("tap Shop");
        Assert.Contains("Popup/Shop/ShopPopup", player.LastPrint());
        Assert.DoesNotContain(Cover, player.LastPrint());
    }

    [Fact]
    public void A_memory_card_under_the_games_how_to_play_is_refused_by_its_number_and_turns_once_the_guide_is_closed()
    {
        using var player = new Player();

        foreach (var line in new[] { "wait 3", "game memory", "wait 4" }) player.Run(line);
        var error = Assert.Throws<PlayerCommandException>(() => player.Run("tap card 1"));
        Assert.StartsWith("'card 1' is covered by Guide/MemoryCards/MemoryCardsGuide: a tap at its centre", error.Message);

        player.Run("tap Let's play");
        player.Run("wait 3");
        player.Run("tap card 1");
        Assert.Contains("row 1: 1 up ", player.LastPrint());
    }

    // A player past the tutorial on a data folder of its own, its commands run one at a time as typed.
    private sealed class Player : IDisposable
    {
        private readonly TempFolder _folder = GameWorld.SavedDataFolder(GameWorld.StartupGuideFlags.ToDictionary(f => f, _ => 1));
        private readonly StringWriter _output = new();
        private readonly PlayerSession _session;

        public Player() => _session = new PlayerSession(new PlayerOptions(_folder.Path, null, 1) { Clock = GameWorld.Morning }, _output);

        public void Run(string line) => _session.Execute(PlayerCommand.Parse(line, 1)!);

        public string LastPrint() => _output.ToString()[_output.ToString().LastIndexOf("== frame", StringComparison.Ordinal)..];

        public void Dispose()
        {
            _session.Dispose();
            _folder.Dispose();
        }
    }
}
