/*
 * Checks the authored game tables as data, after loading them through a real GameHost.
 * LoadedContent is a class fixture: xUnit builds it once and hands the same object to each test,
 * so the tests read its lists and must not change them. Rules with many possible breaches gather
 * messages in a list and assert at the end that it is empty, so one run names them together
 * instead of stopping at the first. Besides references between tables, the tests compare text keys
 * found in the source code with the English texts, and solve and replay the sorting levels.
 */
using System.Text.RegularExpressions;
using Kestova.ContentCompiler;
using Kestova.Platform.Localisation;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.Content;

/// <summary>The authored tables as the game loads them, taken once for the content checks.</summary>
public sealed class LoadedContent
{
    public LoadedContent()
    {
        // The host is disposed when the constructor returns; the tests work on the rows and texts
        // kept in the properties.
        using var game = new GameHost();
        var heard = GameTables.LoadAll(game);
        // Load failures are kept, not thrown, because an exception in a fixture's constructor
        // fails the whole class. Every_table_loads reports them by table.
        Failures = heard.Where(h => h.Value != "success").Select(h => $"{h.Key}: {h.Value}").ToList();
        Attractions = GameTables.Rows<DRTravelAttractionConfig>();
        Types = GameTables.Rows<DRTravelAttractionTypeConfig>();
        Photos = GameTables.Rows<DRTravelPhotoConfig>();
        PetPhotos = GameTables.Rows<DRPetPhotoConfig>();
        Foods = GameTables.Rows<DRFoodConfig>();
        Toys = GameTables.Rows<DRToyConfig>();
        Tickets = GameTables.Rows<DRTicketConfig>();
        Greetings = GameTables.Rows<DRGreetingConfig>();
        Chats = GameTables.Rows<DRChatConfig>();
        Fields = GameTables.Rows<DRVegetableFieldConfig>();
        Levels = GameTables.Rows<DRSortingLevelConfig>();
        English = Localization.Parse(File.ReadAllText(Kestova.Platform.Framework.Resources.ContentRoot.Resolve(Localization.FileOf("English"))!));
    }

    public List<string> Failures { get; }
    public IReadOnlyList<DRTravelAttractionConfig> Attractions { get; }
    public IReadOnlyList<DRTravelAttractionTypeConfig> Types { get; }
    public IReadOnlyList<DRTravelPhotoConfig> Photos { get; }
    public IReadOnlyList<DRPetPhotoConfig> PetPhotos { get; }
    public IReadOnlyList<DRFoodConfig> Foods { get; }
    public IReadOnlyList<DRToyConfig> Toys { get; }
    public IReadOnlyList<DRTicketConfig> Tickets { get; }
    public IReadOnlyList<DRGreetingConfig> Greetings { get; }
    public IReadOnlyList<DRChatConfig> Chats { get; }
    public IReadOnlyList<DRVegetableFieldConfig> Fields { get; }
    public IReadOnlyList<DRSortingLevelConfig> Levels { get; }
    public Dictionary<string, string> English { get; }
}

/// <summary>Every cross-table reference resolves and every rule the game's draws and screens rely on holds.</summary>
public class ContentCheckTests : IClassFixture<LoadedContent>
{
    private readonly LoadedContent _c;

    public ContentCheckTests(LoadedContent content) => _c = content;

    [Fact]
    public void Every_table_loads()
    {
        Assert.Empty(_c.Failures);
    }

    [Fact]
    public void Attractions_can_be_drawn_and_timed()
    {
        var problems = new List<string>();
        var typeIds = _c.Types.Select(t => t.Id).ToHashSet();
        var ticketIds = _c.Tickets.Select(t => t.Id).ToHashSet();
        if (_c.Attractions.All(a => a.Id != 45)) problems.Add("attraction 45 (the first trip) is missing");
        // Types of weight 0 are left out. For the others at least one attraction must accept
        // ticket 1, the ticket the shop starts with.
        foreach (var type in _c.Types.Where(t => t.Weight > 0))
        {
            if (!_c.Attractions.Any(a => a.AttractionType == type.Id && a.Transportation.Contains(1))) problems.Add($"type {type.Id} has no attraction reachable with 1");
        }

        foreach (var a in _c.Attractions)
        {
            if (!typeIds.Contains(a.AttractionType)) problems.Add($"attraction {a.Id}: type {a.AttractionType} does not exist");
            if (a.Transportation.Length != a.TPAccelerationRate.Length) problems.Add($"attraction {a.Id}: {a.Transportation.Length} tickets, {a.TPAccelerationRate.Length} rates");
            // The two values form a range with an exclusive upper end, so [10,10] is refused as
            // empty and [0,5] for a lower bound under 1.
            if (a.BaseTravelTime.Length != 2 || a.BaseTravelTime[0] < 1 || a.BaseTravelTime[0] >= a.BaseTravelTime[1])
            {
                problems.Add($"attraction {a.Id}: BaseTravelTime [{string.Join(",", a.BaseTravelTime)}] is not a lower and a higher bound");
                // The loop below indexes both bounds, so the rest of this attraction's checks is
                // skipped when they are unusable.
                continue;
            }

            // Tickets and rates are read in pairs. A difference in length is already reported
            // above, and the smaller length keeps the index inside both arrays.
            for (var i = 0; i < Math.Min(a.Transportation.Length, a.TPAccelerationRate.Length); i++)
            {
                var f = a.TPAccelerationRate[i];
                // Rounding up can close a narrow range. Bounds 3 and 4 at rate 0.5 give 1.5 and 2,
                // both rounded to 2, so [2,2) holds no time to draw. Bounds 3 and 5 give [2,3),
                // which still holds 2.
                var lo = (int)MathF.Ceiling(f * a.BaseTravelTime[0]);
                var hi = (int)MathF.Ceiling(f * a.BaseTravelTime[1]);
                if (!ticketIds.Contains(a.Transportation[i])) problems.Add($"attraction {a.Id}: ticket {a.Transportation[i]} does not exist");
                if (f <= 0f || f > 1f || lo < 1 || lo >= hi) problems.Add($"attraction {a.Id}: ticket {a.Transportation[i]} at {f} gives [{lo},{hi})");
            }

            if (a.BaseRewardCoin <= 0) problems.Add($"attraction {a.Id}: no coins");
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void Every_attraction_has_a_travel_photo_whose_pictures_exist()
    {
        var problems = new List<string>();
        var pets = _c.PetPhotos.Select(p => p.Id).ToHashSet();
        // ToDictionary throws on a repeated id, so duplicate attraction ids fail this test too.
        var attractions = _c.Attractions.ToDictionary(a => a.Id);
        foreach (var a in _c.Attractions.Where(a => _c.Photos.All(p => p.AttractionId != a.Id))) problems.Add($"attraction {a.Id} has no photo");
        foreach (var p in _c.Photos)
        {
            // The name is compared only when the attraction was found, so a dangling id gives one
            // message, not two.
            if (!attractions.TryGetValue(p.AttractionId, out var a)) problems.Add($"photo {p.Id}: attraction {p.AttractionId} does not exist");
            else if (p.AttractionName != a.Attraction) problems.Add($"photo {p.Id}: name {p.AttractionName} is not its attraction's {a.Attraction}");
            // The empty case needs its own test: Any over no pictures is false and would let it
            // pass.
            if (p.PetPhotos.Length == 0 || p.PetPhotos.Any(id => !pets.Contains(id))) problems.Add($"photo {p.Id}: pet pictures [{string.Join(",", p.PetPhotos)}] do not all exist");
            // There must be as many positions as pictures, each a list of exactly two texts that
            // parse as numbers. The pattern has to match before xy is used, so a wrong shape is
            // reported before its values are looked at.
            if (p.PetLocalPositions.Count != p.PetPhotos.Length || p.PetLocalPositions.Any(pos => pos is not List<object> { Count: 2 } xy || xy.Any(v => !float.TryParse((string)v, out _))))
            {
                problems.Add($"photo {p.Id}: not one {{x,y}} position per pet picture");
            }

            if (p.Bg.Length == 0) problems.Add($"photo {p.Id}: no background");
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void The_shop_starts_with_a_repeatable_ticket_and_food_that_the_starting_gold_buys()
    {
        // Takes the first row by position and then requires its id to be 1, so the order of rows
        // in the table matters as well as the id.
        var ticket = _c.Tickets[0];
        var food = _c.Foods[0];
        Assert.Equal((1, 1), (ticket.Id, food.Id));
        Assert.True(ticket.IsShop && food.IsShop);
        Assert.Equal((0, 0), (ticket.PurchaseType, food.PurchaseType));
        // The prices are added because both are paid from the same gold: 60 and 40 pass, 60 and 41
        // do not.
        Assert.True(ticket.Price + food.Price <= 100, $"{ticket.Price} + {food.Price} gold");

        var types = _c.Types.Select(t => t.Id).ToHashSet();
        var problems = new List<string>();
        foreach (var toy in _c.Toys)
        {
            // Types and rates are paired by index, hence the equal lengths. A toy with both arrays
            // empty passes.
            if (toy.AttractionTypes.Length != toy.ATAddRates.Length || toy.AttractionTypes.Any(t => !types.Contains(t))) problems.Add($"toy {toy.Id}: types and rates do not match");
        }

        // Brings the three tables into one tuple shape so that a single loop applies the same
        // price rules; the last element names the table in the message.
        var props = _c.Foods.Select(f => (f.Id, f.PurchaseType, f.Price, f.IsShop, "food"))
            .Concat(_c.Tickets.Select(t => (t.Id, t.PurchaseType, t.Price, t.IsShop, "ticket")))
            .Concat(_c.Toys.Select(t => (t.Id, t.PurchaseType, t.Price, t.IsShop, "toy")));
        foreach (var (id, purchase, price, isShop, kind) in props)
        {
            // A price of 0 is accepted for an item that is not on sale, and a negative price for
            // none.
            if (purchase is not (0 or 1) || price < 0 || (isShop && price == 0)) problems.Add($"{kind} {id}: purchase type {purchase}, price {price}");
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void Every_travel_item_has_an_icon()
    {
        var pictures = _c.Tickets.Select(t => t.Pic).Concat(_c.Foods.Select(f => f.Pic)).Concat(_c.Toys.Select(t => t.Pic));
        // Except leaves the names used by the tables that have no icon. An icon no table uses is
        // not reported.
        Assert.Empty(pictures.Except(Kestova.Props.PropsAssets.Icons));
    }

    [Fact]
    public void Every_travel_photo_and_pet_picture_has_a_picture()
    {
        Assert.Empty(_c.Photos.Select(p => p.Bg).Except(Kestova.UI.PhotoPictures.Backgrounds));
        Assert.Empty(_c.PetPhotos.Select(p => p.Pic).Except(Kestova.UI.PhotoPictures.PetPictures));
    }

    [Fact]
    public void The_chat_and_the_field_have_row_1_and_greetings_show_every_emotion()
    {
        // Single with a condition fails on a missing row and on a repeated one, and returns the
        // one match.
        var chat = Assert.Single(_c.Chats, r => r.Id == 1);
        Assert.True(chat.PhoneChatGreetingMaxCount > 0 && chat.PhoneChatGreetingTipsInterval > 0);
        var field = Assert.Single(_c.Fields, r => r.Id == 1);
        // The length is tested as well because All is true for an empty array.
        Assert.True(field.Output > 0 && field.GrowthTime.Length > 0 && field.GrowthTime.All(m => m > 0));
        // After Distinct and Order the ids must be exactly 0 to 8, so a gap fails, and so does an
        // id of 9. Several greetings may share an emotion.
        Assert.Equal(Enumerable.Range(0, 9), _c.Greetings.Select(g => g.EmotionId).Distinct().Order());
    }

    [Fact]
    public void Every_text_key_of_the_tables_has_an_english_text()
    {
        var keys = _c.Attractions.SelectMany(a => new[] { a.Attraction, a.Country })
            .Concat(_c.Types.Select(t => t.Name))
            .Concat(_c.Photos.Select(p => p.AttractionName))
            .Concat(_c.PetPhotos.Select(p => p.Name))
            .Concat(_c.Foods.SelectMany(f => new[] { f.Name, f.Describe }))
            .Concat(_c.Tickets.SelectMany(t => new[] { t.Name, t.Describe }))
            .Concat(_c.Toys.SelectMany(t => new[] { t.Name, t.Describe }))
            .Concat(_c.Greetings.Select(g => g.Content));
        // An empty text counts as missing. The key is looked up first because the indexer throws
        // for an unknown key.
        var missing = keys.Distinct().Where(k => !_c.English.ContainsKey(k) || _c.English[k].Length == 0).ToList();
        Assert.Empty(missing);
    }

    /// <summary>How the code names a text key: a whole literal "UI/…" (form templates are code too).</summary>
    private static readonly Regex TextKeyLiteral = new(@"""(UI/[^""{}\s\\]+)""", RegexOptions.Compiled);

    [Fact]
    public void Every_text_key_the_code_names_has_an_english_text()
    {
        // Climbs from the test output folder until the folder with the solution file is found.
        // GetDirectoryName gives null above the root, which turns into the exception.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kestova.sln"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no Kestova.sln above the tests");
        // Scans the source files, without the generated ones under obj, for whole literals that
        // begin with UI/. The pattern refuses braces, so a key put together by interpolation is
        // not checked. The file path is kept for the message.
        var named = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => TextKeyLiteral.Matches(File.ReadAllText(f)).Select(m => (Key: m.Groups[1].Value, File: Path.GetRelativePath(root, f))))
            .ToList();

        // Proves that the scan finds something: with a wrong folder or pattern the list would be
        // empty and the next assertion would pass without checking anything.
        Assert.Contains(named, n => n.Key == RenamePopup.EmptyNameKey);
        Assert.Empty(named.Where(n => !_c.English.TryGetValue(n.Key, out var text) || text.Length == 0).Select(n => $"{n.Key} ({n.File})").Distinct());
    }

    [Fact]
    public void The_sorting_levels_run_1_to_500_with_rising_difficulty_and_a_valid_layout()
    {
        // Compares ids in table order, which also fixes the count at 500 and makes the row at i -
        // 1 the level before.
        Assert.Equal(Enumerable.Range(1, 500), _c.Levels.Select(l => l.Id));
        var problems = new List<string>();
        for (var i = 0; i < _c.Levels.Count; i++)
        {
            var level = _c.Levels[i];
            // Equal difficulty on neighbouring levels is allowed; the assertion after the loop
            // asks for a real rise from first to last.
            if (i > 0 && level.Difficulty < _c.Levels[i - 1].Difficulty) problems.Add($"level {level.Id}: difficulty falls");
            // Four balls fill a bucket, so 20 balls need 5 of the level's buckets, and any buckets
            // beyond those start empty.
            if (level.BallList.Length % 4 != 0 || level.BallList.Length / 4 > level.BucketNum || level.BucketNum > 14) problems.Add($"level {level.Id}: {level.BallList.Length} balls for {level.BucketNum} buckets");
            // Each colour present occurs exactly four times, enough for one full bucket; eight
            // balls of one colour are refused.
            if (level.BallList.Any(c => c is < 0 or > 11) || level.BallList.GroupBy(c => c).Any(g => g.Count() != 4)) problems.Add($"level {level.Id}: colours are not four balls each of 0 to 11");
            if (level.FixReward <= 0) problems.Add($"level {level.Id}: no reward");
        }

        Assert.Empty(problems);
        Assert.True(_c.Levels[^1].Difficulty > _c.Levels[0].Difficulty);
        Assert.True(_c.Levels[^1].BallList.Length > _c.Levels[0].BallList.Length);
    }

    [Fact]
    public void Every_sorting_level_is_won_by_a_sequence_of_legal_moves()
    {
        var unsolved = new List<int>();
        foreach (var level in _c.Levels)
        {
            var moves = SortingPuzzle.Solve(level.BucketNum, level.BallList);
            // Solve returns null when it has no solution. A returned solution is not taken at its
            // word but played through by Replay.
            if (moves == null || !Replay(level, moves)) unsolved.Add(level.Id);
        }

        Assert.Empty(unsolved);
    }

    // The rules of play checked move by move, apart from the solver: the top ball moves onto an empty bucket
    // or onto one to three balls whose top has its colour; the level is won when every bucket that holds balls
    // holds four of one colour.
    private static bool Replay(DRSortingLevelConfig level, List<(int From, int To)> moves)
    {
        // The last element of each list is the top ball.
        var buckets = Enumerable.Range(0, level.BucketNum).Select(_ => new List<int>()).ToList();
        // Deals four balls at a time from the front of the list: balls 0 to 3 into bucket 0, 4 to
        // 7 into bucket 1. The buckets left over start empty.
        for (var i = 0; i + 4 <= level.BallList.Length && i / 4 < level.BucketNum; i += 4) buckets[i / 4].AddRange(level.BallList.Skip(i).Take(4));
        // A level that is won before the first move is rejected, even if the solver returns an
        // empty list for it.
        if (SortingPuzzle.IsWon(buckets)) return false;
        foreach (var (from, to) in moves)
        {
            var source = buckets[from];
            var target = buckets[to];
            // The empty test comes before source[^1], which would throw on an empty list. The test
            // for equal indices is needed because a ball always matches its own colour, so a move
            // within one bucket would otherwise pass.
            if (from == to || source.Count == 0 || target.Count == 4 || (target.Count > 0 && target[^1] != source[^1])) return false;
            // The ball is copied before it is removed, since the removal changes what source[^1]
            // means.
            target.Add(source[^1]);
            source.RemoveAt(source.Count - 1);
        }

        // Legal moves are not enough: the last one must leave the level won.
        return SortingPuzzle.IsWon(buckets);
    }
}
