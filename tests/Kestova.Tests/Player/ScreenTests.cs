/*
 * Drives a game in the test process and checks the text print of its screen, together with the
 * lookups that turn a caption, path or number from that print into a point to tap. A test opens
 * its own host or scene, changes something through GameEntry.UI, PlayerPopups or PointerSystem,
 * steps the host so that the change takes effect, and reads the state again. GameEntry,
 * PointerSystem.Current and the asset catalog are reached as statics, so the host has to be
 * created before anything else is registered, opened or tapped. Scene tests print through a local
 * Screen function that renders anew on each call, so two calls around a step compare before and
 * after.
 */
using Game.Sorting;
using Kestova.Guide.PartController;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Player;
using Kestova.Procedure;
using Kestova.Tests.Support;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Tests.Player;

public class ScreenTests
{
    /// <summary>
    /// Adds nothing to BasePopup; it is there so that the root built below carries a popup
    /// component of its own.
    /// </summary>
    private sealed class NamePopup : BasePopup
    {
    }

    /// <summary>
    /// Registers under the asset name of the form "Popup/Test/Name", which is what
    /// OpenPopup("Test/Name") opens. Call it after the GameHost is made and before the popup is
    /// opened, as the catalog is reached through AssetCatalog.Current.
    /// </summary>
    private static void RegisterNamePopup()
    {
        Platform.Framework.Resources.AssetCatalog.Current.RegisterTemplate(AssetUtil.GetUIFormAsset("Popup/Test/Name"), new ObjectTemplate("NamePopup", () =>
        {
            var root = UIObjects.Create("NamePopup");
            root.AddComponent<Canvas>();
            UIObjects.Create("Title", root.Transform).AddComponent<Label>().Text = "Your name";
            var inputObject = UIObjects.Create("NameInput", root.Transform);
            // The field at y 300 and the toggle at y -300 stand 600 units apart, so a tap aimed at
            // one is not aimed at the other.
            inputObject.Rect().AnchoredPosition = new Platform.Engine.Maths.Vector2(0, 300);
            inputObject.AddComponent<Image>();
            var input = inputObject.AddComponent<InputField>();
            var text = UIObjects.CreateStretched("Text", inputObject.Transform).AddComponent<Label>();
            // The field's two labels are linked to it, and the expected print shows them only
            // through the input line, not as texts of their own: "type here" while nothing is
            // typed, "Bella" once it is.
            input.TextComponent = text;
            var placeholder = UIObjects.CreateStretched("Placeholder", inputObject.Transform).AddComponent<Label>();
            placeholder.Text = "type here";
            input.Placeholder = placeholder;
            var toggleObject = UIObjects.Create("Remember", root.Transform);
            toggleObject.Rect().AnchoredPosition = new Platform.Engine.Maths.Vector2(0, -300);
            toggleObject.AddComponent<Image>();
            toggleObject.AddComponent<Toggle>();
            // This child label gives the toggle its caption: it prints as [Remember me] and is
            // found by those words.
            UIObjects.CreateStretched("Label", toggleObject.Transform).AddComponent<Label>().Text = "Remember me";
            root.AddComponent<NamePopup>();
            return root;
        }));
    }

    [Fact]
    public void The_screen_lists_open_forms_top_most_first_with_their_texts_and_controls()
    {
        using var game = new GameHost();
        TestForms.Register<TestPopup>("Popup/Test/First");
        RegisterNamePopup();
        GameEntry.UI.OpenPopup("Test/First");
        GameEntry.UI.OpenPopup("Test/Name");
        // Raised after both popups are opened, so it takes the serial #3 and lies over controls
        // that would otherwise be free to tap.
        GameEntry.Common.SetTransparentScreen(true);
        game.Host.Step(3);

        var screen = ScreenPrinter.Render(game.Host.Runtime);

        // The transparent screen blocks input: every control under it is marked as covered.
        var lines = screen.Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith("  ")).ToArray();
        // The filter keeps the indented lines only and trims their ends, so neither headings at
        // the margin nor the platform's line ending matter. The number in front is the place
        // within the group, with the top form first (2, then 1), while the number after # follows
        // the order of opening across groups: First 1, Name 2, the transparent screen 3. Only
        // controls carry the covered mark, texts do not.
        Assert.Equal(new[]
        {
            "  Mask (depth 4000):",
            "    1. Common/TransparentScreen #3 (alpha 1.00, blocks input)",
            "  Popup (depth 2000):",
            "    2. Popup/Test/Name #2 (alpha 1.00)",
            "       text \"Your name\"",
            "       input \"type here\" (covered by Common/TransparentScreen)  NamePopup/NameInput",
            "       toggle [Remember me] (off, covered by Common/TransparentScreen)  NamePopup/Remember",
            "    1. Popup/Test/First #1 (alpha 1.00)",
            "       text \"First title\"",
            "       button [OK] (covered by Common/TransparentScreen)  First/Panel/OkBtn",
        }, lines);
    }

    [Fact]
    public void Targets_resolve_by_caption_text_path_or_point_and_a_tap_there_goes_through_hit_testing()
    {
        using var game = new GameHost();
        TestForms.Register<TestPopup>("Popup/Test/First");
        RegisterNamePopup();
        GameEntry.UI.OpenPopup("Test/First");
        GameEntry.UI.OpenPopup("Test/Name");
        // No transparent screen is opened here, so the taps further down can reach the controls.
        game.Host.Step(2);
        var ui = GameEntry.UI;

        // The button prints as [OK], and the lower-case word finds it too.
        Assert.NotNull(ScreenElements.Resolve(ui, "ok"));
        // Caption and path have to give the same point, as a player may copy either from the
        // print. A plain panel resolves by its path as well, a pair of numbers is taken as the
        // point itself, and an unknown word gives null instead of throwing.
        Assert.Equal(ScreenElements.Resolve(ui, "First/Panel/OkBtn"), ScreenElements.Resolve(ui, "OK"));
        Assert.Equal(ScreenElements.Resolve(ui, "Remember me"), ScreenElements.Resolve(ui, "NamePopup/Remember"));
        Assert.NotNull(ScreenElements.Resolve(ui, "First/Panel"));
        Assert.Equal(new Platform.Engine.Maths.Vector2(10, 20), ScreenElements.Resolve(ui, "10,20"));
        Assert.Null(ScreenElements.Resolve(ui, "Cancel"));

        // The tap needs a step to be handled; only then does the field have the focus, which
        // FocusedInput depends on.
        PointerSystem.Current.Tap(ScreenElements.Resolve(ui, "type here")!.Value);
        game.Host.Step();
        var field = ScreenElements.FocusedInput();
        Assert.NotNull(field);
        field!.Type("Bella");
        // This tap both turns the toggle on and takes the focus from the field, so FocusedInput is
        // null at the end while the typed "Bella" stays.
        PointerSystem.Current.Tap(ScreenElements.Resolve(ui, "Remember me")!.Value);
        game.Host.Step();
        Assert.Contains("input \"Bella\"", ScreenPrinter.Render(game.Host.Runtime));
        Assert.Contains("toggle [Remember me] (on)", ScreenPrinter.Render(game.Host.Runtime));
        Assert.Null(ScreenElements.FocusedInput());
    }

    /// <summary>
    /// Each row gives the words after the popup command, the form they must open and one caption
    /// that must stand on it. The caption is compared whole, so "network-error 404" passes only if
    /// the 404 reaches the sentence shown.
    /// </summary>
    [Theory]
    [InlineData("tips Hello", "Popup/Common/CommonTips", "Hello")]
    [InlineData("confirm Leave?", "Popup/Common/ConfirmPopup", "Leave?")]
    [InlineData("network-error 404", "Popup/NetworkError/NetworkErrorPopup", "Network error (404). Please check your connection and try again.")]
    [InlineData("rename-player", "Popup/Rename/RenamePopup", "Your name")]
    [InlineData("waiting", "Popup/Common/WaitingPopup", "Please wait…")]
    [InlineData("share", "Popup/Share/SharePopup", "X10")]
    [InlineData("sp-add", "Popup/Sp/SpAddPopup", "10/10")]
    [InlineData("sp-no-enough", "Popup/Sp/SpNoEnoughPopup", "You are out of stamina.")]
    [InlineData("shop", "Popup/Shop/ShopPopup", "Gold")]
    [InlineData("shop-tips", "Popup/Shop/ShopTipsPopup", "Tip")]
    [InlineData("free-gold", "Popup/Reward/FreeGetCurrencyPopup", "X30")]
    [InlineData("album", "Popup/PhotoAlbum/PhotoAlbumPopup", "Photo album")]
    public void The_popup_command_opens_each_common_popup_with_its_arguments(string argument, string form, string text)
    {
        using var game = new GameHost();
        var output = new StringWriter();
        PlayerPopups.Open(argument, output);
        game.Host.Step();

        Assert.Contains("popup: opening", output.ToString());
        var shown = ScreenElements.All(GameEntry.UI).ToList();
        // The form is matched along with the caption, so the same words on another form do not
        // count; elements that belong to no form are passed over.
        Assert.Contains(shown, e => e.Form != null && ScreenElements.ShortName(e.Form) == form && e.Caption == text);
        Assert.Throws<PlayerCommandException>(() => PlayerPopups.Open("network-error soon", output));
        Assert.Throws<PlayerCommandException>(() => PlayerPopups.Open("nothing", output));
    }

    /// <summary>
    /// The last two numbers lie one past each end of a 32-bit integer (2147483647 + 1 and
    /// -2147483648 - 1). They are whole numbers, so their refusal names the range, while "soon" is
    /// refused for not being a number.
    /// </summary>
    [Theory]
    [InlineData("network-error soon", "'popup network-error' needs a whole number, not 'soon'")]
    [InlineData("network-error 2147483648", "'popup network-error' needs a whole number from -2147483648 to 2147483647 (2147483648 is past that range)")]
    [InlineData("network-error -2147483649", "'popup network-error' needs a whole number from -2147483648 to 2147483647 (-2147483649 is past that range)")]
    public void A_network_error_code_that_is_no_whole_number_or_past_its_range_is_refused_for_what_it_is(string argument, string refusal)
    {
        using var game = new GameHost();
        Assert.Equal(refusal, Assert.Throws<PlayerCommandException>(() => PlayerPopups.Open(argument, new StringWriter())).Message);
    }

    [Fact]
    public void The_guide_popup_command_points_the_overlay_at_a_control_and_a_tap_on_it_goes_through_the_hole()
    {
        using var game = new GameHost();
        var output = new StringWriter();
        PlayerPopups.Open("confirm Go on?", output);
        game.Host.RunFor(0.5f);

        // The first word is the target, found here by the caption Yes, and the quoted rest is the
        // text of the overlay. The confirm popup has to be open already for that caption to be
        // found.
        PlayerPopups.Open("guide Yes \"Tap Yes\"", output);
        game.Host.RunFor(0.5f);
        var screen = ScreenPrinter.Render(game.Host.Runtime);
        Assert.Contains("text \"Tap Yes\"", screen);
        Assert.Contains("hole over ConfirmPopup/Panel/RightBtn at ", screen);
        PointerSystem.Current.Tap(ScreenElements.Resolve(GameEntry.UI, "Yes")!.Value);
        game.Host.RunFor(0.5f);

        // One tap on Yes produces the last three lines. That "confirm: yes" is among them shows
        // the tap reached the button under the overlay, and its place before "guide: accepted"
        // fixes the order in which the two answer.
        Assert.Equal(new[] { "popup: opening Common/ConfirmPopup", "popup: opening the guide overlay over RightBtn", "confirm: yes", "guide: accepted", "guide: closed" },
            output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Throws<PlayerCommandException>(() => PlayerPopups.Open("guide", output));
    }

    [Fact]
    public void The_guide_popup_command_at_an_object_of_the_scene_off_the_screen_frames_it_before_its_hole_shows()
    {
        // Each startup guide flag is saved as 1 beforehand, so that those guides do not stand
        // between the boot and the home.
        using var world = StartupWorld.Boot(dataFolder: GameWorld.SavedDataFolder(GameWorld.StartupGuideFlags.ToDictionary(k => k, _ => 1)));
        var host = world.Game.Host;
        var pet = GuideAIChatController.PetAnchor;
        // The main view and the pet need not appear in the same step, so both are awaited before
        // the camera is touched.
        world.RunUntilByWallClock(() => world.Current is ProcedureMain { MainView: not null } && SceneObject.Find(pet) != null, "the home with the pet");
        host.RunFor(2f);

        // Step: the camera is put as far from the pet as the map lets it go, then the overlay is pointed at the pet.
        var camera = SceneObject.FindComponent<FreeCamera>()!;
        var far = camera.Bounds;
        // Only x and y move to the corner of the bounds; z is kept, so the camera's distance from
        // the scene is unchanged.
        camera.Transform.Position = new Vector3(far.MaxX, far.MaxY, camera.Transform.Position.z);
        PlayerPopups.Open($"guide {pet}", TextWriter.Null);

        // Step: the camera frames the pet, and only then does the hole show, on the screen.
        world.RunUntilByWallClock(() => GuideOverlay.Hole(pet) != null, "a hole over the pet");
        // The hole is measured in pixels through the UI camera and has to lie within the 1080 by
        // 1920 screen, edges included.
        var centre = GuideOverlay.Hole(pet)!.TapArea!.CenterOnScreen(GameEntry.UICamera);
        Assert.True(centre.x is >= 0f and <= 1080f && centre.y is >= 0f and <= 1920f, $"the hole's centre {centre.x},{centre.y} is off the screen");
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void The_screen_shows_the_board_bucket_by_bucket_and_a_tap_takes_a_bucket_by_its_number_or_its_path()
    {
        using var scene = SortingScene.Open();
        var host = scene.Game.Host;
        string Screen() => ScreenPrinter.Render(host.Runtime);

        Assert.Contains("board, level 1: tap a bucket by its number", Screen());
        // Buckets are numbered from 1 and their entities here from 10000, so bucket 1 is [Entity
        // 10000], bucket 3 is [Entity 10002], and the path with 10001 used below selects bucket 2.
        Assert.Contains("   bucket 1: orange, orange, orange, blue  Entity Instances/Entity Group - Bucket/[Entity 10000]", Screen());
        Assert.Contains("   bucket 3: (empty)  Entity Instances/Entity Group - Bucket/[Entity 10002]", Screen());

        PointerSystem.Current.Tap(BoardScreen.ResolveBucket("bucket 1")!.Value);
        host.Step();
        Assert.Contains("   bucket 1 (selected): orange, orange, orange, blue", Screen());
        // A bare number works like "bucket 3". Bucket 1 is selected at this point, so the tap
        // pours from it: its last listed colour, the one blue, goes over and the oranges stay
        // behind.
        PointerSystem.Current.Tap(BoardScreen.ResolveBucket("3")!.Value);
        host.Step();
        // The two spaces after blue end the list of colours, so this also proves that just one
        // ball was poured.
        Assert.Contains("   bucket 3: blue  ", Screen());

        PointerSystem.Current.Tap(BoardScreen.Resolve("Entity Instances/Entity Group - Bucket/[Entity 10001]")!.Value);
        host.Step();
        Assert.Contains("   bucket 2 (selected): blue, blue, blue, orange", Screen());
        // A bucket number that is not on the board throws, while words that name no bucket give
        // null. Keep the two apart, since a caller can only tell "wrong bucket" from "not a
        // bucket" by them.
        Assert.Throws<PlayerCommandException>(() => BoardScreen.ResolveBucket("bucket 9"));
        Assert.Null(BoardScreen.ResolveBucket("Level 1"));
        Assert.Throws<PlayerCommandException>(() => PlayerGames.Open("sorting", Kestova.Platform.Engine.Runtime.EngineRuntime.Current, TextWriter.Null));
    }

    [Fact]
    public void A_first_board_is_printed_not_shown_until_its_how_to_play_opens_hidden_under_it_and_shown_once_it_closes()
    {
        using var scene = SortingScene.Open(guideSeen: false);
        var host = scene.Game.Host;
        string Screen() => ScreenPrinter.Render(host.Runtime);

        // Step: the level keeps its board out of view for a moment before the how-to-play opens; a bucket is refused.
        Assert.Contains("board, level 1 (not shown yet: its how-to-play opens over it first): tap", Screen());
        // While the board is out of view its buckets are printed but must not be tappable, so the
        // lookup throws with the reason instead of giving a point.
        var error = Assert.Throws<PlayerCommandException>(() => BoardScreen.ResolveBucket("bucket 1"));
        Assert.Equal("bucket 1 is not shown yet: the board's how-to-play opens over it first", error.Message);

        // Step: the how-to-play is open over the hidden board.
        host.RunFor(2f);
        Assert.True(GameEntry.UI.HasGuide(SortingGameGuidePopup.PopupName));
        Assert.Contains("board, level 1 (hidden while the guide shows): tap", Screen());

        // Step: closed, the board shows.
        GameEntry.UI.CloseGuide(SortingGameGuidePopup.PopupName);
        host.RunFor(1f);
        Assert.Contains("board, level 1: tap", Screen());
        Assert.NotNull(BoardScreen.ResolveBucket("bucket 1"));
    }

    [Fact]
    public void The_screen_shows_the_memory_cards_row_by_row_and_a_tap_takes_a_card_by_its_number()
    {
        // The fixed deal gives the first turn to the player and puts the same picture on cards 3
        // and 4, which the steps below rely on.
        using var scene = MemoryCardsScene.Open(deal: MemoryCardsScene.OrderedDeal(firstSeat: 1));
        var host = scene.Game.Host;
        string Screen() => ScreenPrinter.Render(host.Runtime);
        Assert.Contains("memory cards, before the first turn; pairs: you 0, the pet 0", Screen());
        scene.RunUntilPlaying();

        Assert.Contains("memory cards, your turn: tap two cards by their numbers (\"tap card 5\"); pairs: you 0, the pet 0", Screen());
        // Line endings are made equal first, and the closing newline shows that the row ends
        // there: three cards in row 1, and 22 as the last number in row 6.
        Assert.Contains("   row 1: 1 down | 2 down | 3 down\n", Screen().ReplaceLineEndings("\n"));
        Assert.Contains("   row 6: 20 down | 21 down | 22 down\n", Screen().ReplaceLineEndings("\n"));
        // The point is kept and described twice, as Describe must name the card at it both face
        // down and while it turns.
        var point = MemoryCardsScreen.ResolveCard("card 3")!.Value;
        Assert.Equal("card 3", MemoryCardsScreen.Describe(point));
        PointerSystem.Current.Tap(point);
        // One step only starts the turn, so the card prints as turning; half a second later it is
        // up and its picture is printed.
        host.Step();
        Assert.Contains("   row 1: 1 down | 2 down | 3 turning", Screen());
        Assert.Equal("card 3", MemoryCardsScreen.Describe(point));
        host.RunFor(0.5f);
        Assert.Contains("   row 1: 1 down | 2 down | 3 up menorycards_2", Screen());

        // Card 4 matches card 3, so after two seconds both are taken and the pair counts for the
        // player.
        PointerSystem.Current.Tap(MemoryCardsScreen.ResolveCard("4")!.Value);
        host.RunFor(2f);
        Assert.Contains("   row 1: 1 down | 2 down | 3 taken\n   row 2: 4 taken | 5 down", Screen().ReplaceLineEndings("\n"));
        Assert.Contains("pairs: you 1, the pet 0", Screen());
        // Card 4 has just been taken and 23 is one past the last card, so both are refused, while
        // "Pause" names no card and gives null.
        Assert.Throws<PlayerCommandException>(() => MemoryCardsScreen.ResolveCard("card 4"));
        Assert.Throws<PlayerCommandException>(() => MemoryCardsScreen.ResolveCard("card 23"));
        Assert.Null(MemoryCardsScreen.ResolveCard("Pause"));
        Assert.Throws<PlayerCommandException>(() => PlayerGames.Open("memory", Kestova.Platform.Engine.Runtime.EngineRuntime.Current, TextWriter.Null));
    }
}
