using System.Globalization;
using Kestova.Definition;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;
using Kestova.Props;
using Kestova.Settings;
using Kestova.UI.Util;

namespace Kestova.Tests.Support;

/// <summary>Brings the pet's world up in a host as the start-up does, and saves settings by hand.</summary>
public static class GameWorld
{
    /// <summary>2026-07-14 10:00:00 in Berlin (summer time): a whole second to count the schedule from.</summary>
    public static readonly DateTimeOffset Morning = new(2026, 7, 14, 8, 0, 0, TimeSpan.Zero);

    /// <summary>The parts of the start-up tutorial, saved as complete.</summary>
    public static readonly string[] StartupGuideFlags = { "guide_receivedaipet", "guide_setplayername", "guide_showshop", "guide_showsuitcase", "guide_aichat" };

    /// <summary>The saved ints of a player past the start-up tutorial, whose last step sent the pet on its first trip (which unlocks the phone's games).</summary>
    public static Dictionary<string, int> PastTheFirstTrip() =>
        StartupGuideFlags.Append(Kestova.Game.GameComponent.TravelCountKey).ToDictionary(k => k, _ => 1);

    public static long Now => TimerUtil.GetTimeStamp(true);

    /// <summary>
    /// Loads the tables, sets the clock to <paramref name="at"/> (by default on to the next whole second, so that
    /// the schedule's seconds are exact) and initialises the props and the game.
    /// </summary>
    public static void Start(GameHost game, DateTimeOffset? at = null)
    {
        var heard = GameTables.LoadAll(game);
        Assert.All(heard.Values, outcome => Assert.Equal("success", outcome));
        var now = game.Clock.UtcNow;
        game.Clock.Set(at ?? now.AddTicks(-(now.UtcTicks % TimeSpan.TicksPerSecond)).AddSeconds(1));
        GameEntry.Props.Init();
        GameEntry.Game.Init();
    }

    /// <summary>A new host whose draws the test scripts, started at the next whole second; the draws of the start are forgotten.</summary>
    public static (GameHost Game, ScriptedRandom Random) StartScripted()
    {
        var random = new ScriptedRandom();
        var game = new GameHost(random: random);
        Start(game);
        random.IntDraws.Clear();
        return (game, random);
    }

    /// <summary>Buys the items and saves them as the packed suitcase, one placed item each, in the order given.</summary>
    public static void Pack(params (PropsType Type, int Id)[] items)
    {
        var layout = new List<SuitcasePropsInfo>();
        foreach (var (type, id) in items)
        {
            GameEntry.Props.AddOwnPropsCount(type, id, 1);
            layout.Add(new SuitcasePropsInfo { Guid = Guid.NewGuid().ToString(), PropsType = type, PropsId = id });
        }

        GameEntry.Props.SaveSuitcasePropsInfos(layout);
    }

    /// <summary>Marks the start-up tutorial complete, as a player who finished it has.</summary>
    public static void CompleteStartupGuide()
    {
        foreach (var flag in StartupGuideFlags) GameEntry.Setting.SetInt(flag, 1);
    }

    /// <summary>A new data folder with a saved game of these values, for a host to start on (and remove).</summary>
    public static TempFolder SavedDataFolder(IDictionary<string, int>? ints = null, IDictionary<string, string>? strings = null)
    {
        var folder = new TempFolder();
        WriteSettingsFile(folder.Path, ints, strings);
        return folder;
    }

    /// <summary>
    /// Writes the settings of a player past the start-up tutorial whose pet has <paramref name="pet"/> as its record,
    /// who last left the app at <paramref name="quitTime"/>, after the pet visited <paramref name="visited"/>.
    /// </summary>
    public static void WriteReturningPlayer(string dataDirectory, AIInfo pet, long quitTime, params int[] visited)
    {
        var strings = new Dictionary<string, string>
        {
            [Constant.AIInfoKey] = new JsonSettingHelper().ToJson(pet),
            [Constant.LastQuitTime] = quitTime.ToString(CultureInfo.InvariantCulture),
        };
        if (visited.Length > 0) strings[Constant.TraveledAttractionIdsKey] = "[" + string.Join(",", visited) + "]";
        WriteSettingsFile(dataDirectory, StartupGuideFlags.ToDictionary(f => f, _ => 1), strings);
    }

    /// <summary>Adds owned items to the saved game in a data folder, as purchases of an earlier session would have.</summary>
    public static void WriteOwnedProps(string dataDirectory, params (PropsType Type, int Id, int Count)[] owned)
    {
        var ints = owned.ToDictionary(o => $"owned_{PropsComponent.KindText(o.Type)}_{o.Id}", o => o.Count);
        var strings = owned.GroupBy(o => o.Type).ToDictionary(g => $"owned_{PropsComponent.KindText(g.Key)}_id", g => "[" + string.Join(",", g.Select(o => o.Id)) + "]");
        WriteSettingsFile(dataDirectory, ints, strings);
    }

    /// <summary>The attraction of every trip paid so far, in order: each return books one photo, handed out or still pending.</summary>
    public static IEnumerable<int> PaidTrips() =>
        GameEntry.Props.GetOwnedTravelPhotos().Concat(GameEntry.Game.GetTravelRewardPhotoInfo()).Select(p => p.AttractionId);

    /// <summary>Saves whole-number and text values into the data folder's settings, as an earlier session would have.</summary>
    public static void WriteSettingsFile(string dataDirectory, IDictionary<string, int>? ints = null, IDictionary<string, string>? strings = null)
    {
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDirectory));
        foreach (var (key, value) in ints ?? new Dictionary<string, int>()) store.SetInt(key, value);
        foreach (var (key, value) in strings ?? new Dictionary<string, string>()) store.SetString(key, value);
        if (!store.Save()) throw new InvalidOperationException($"The settings of {dataDirectory} could not be saved.");
    }

    /// <summary>What a fresh reader of the data folder finds saved, while the game may still run.</summary>
    public static IReadOnlyDictionary<string, PreferenceValue> ReadSavedSettings(string dataDirectory)
    {
        var problems = new List<string>();
        var saved = PreferenceDatabase.ReadSaved(DataFolder.SettingsPath(dataDirectory), null, problems);
        Assert.Empty(problems);
        return saved;
    }
}
