using System.Text.Json;
using Kestova.Game.AI;
using Kestova.Guide;

namespace Kestova.Tests.Support;

/// <summary>
/// A new player's scripted first session (the scripts of <c>.ci/tutorial</c>, one per tutorial part) played in
/// the real player, and what its data folder holds, as the player's --dump-settings prints it.
/// </summary>
public static class TutorialSession
{
    /// <summary>The session's scripts, one per tutorial part in the order the game plays them.</summary>
    public static readonly (GuidePart Part, string Script)[] Session =
    {
        (GuidePart.ReceivedAIPet, "1-letter.txt"),
        (GuidePart.SetPlayerName, "2-player-name.txt"),
        (GuidePart.ShowShop, "4-shop.txt"),
        (GuidePart.ShowSuitcase, "5-suitcase.txt"),
        (GuidePart.AIChat, "6-chat-and-trip.txt"),
    };

    /// <summary>The saved flags of the start-up parts, in the same order.</summary>
    public static readonly string[] Flags = { "guide_receivedaipet", "guide_setplayername", "guide_showshop", "guide_showsuitcase", "guide_aichat" };

    /// <summary>
    /// Appended after the commands a killed run plays: the player prints it once every command before it has run
    /// its frames (and the store has written what they changed), and the run is killed there.
    /// </summary>
    public const string KillMarker = "wait 600";

    public static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The session's lines from the script of part <paramref name="from"/> on: to the end, or, for a run to be
    /// killed, up to and including <paramref name="lastLine"/> of the script of part <paramref name="upTo"/>.
    /// </summary>
    public static IEnumerable<string> Lines(GuidePart from, GuidePart? upTo = null, string? lastLine = null)
    {
        var playing = false;
        foreach (var (part, script) in Session)
        {
            playing |= part == from;
            if (!playing) continue;
            foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "tutorial", script)))
            {
                if (part == upTo && line == "quit") yield break;
                yield return line;
                if (part == upTo && line == lastLine) yield break;
            }
        }
    }

    public static string Play(string dataDirectory, IEnumerable<string> lines)
    {
        var (exitCode, output, errors) = PlayerProcess.Run(RunLimit, "--data-dir", dataDirectory, "--script", Script(dataDirectory, lines.ToList()));
        Assert.True(exitCode == 0, $"the player ended with {exitCode}:\n{output}{errors}");
        return output;
    }

    public static string Script(string dataDirectory, IReadOnlyList<string> lines)
    {
        var path = Path.Combine(dataDirectory, "session.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>What the player's --dump-settings prints of the data folder.</summary>
    public static JsonElement Dump(string dataDirectory)
    {
        var (exitCode, output, errors) = PlayerProcess.Run(RunLimit, "--data-dir", dataDirectory, "--dump-settings");
        Assert.True(exitCode == 0, $"the dump ended with {exitCode}: {errors}");
        return JsonDocument.Parse(output).RootElement.Clone();
    }

    public static GuidePart FirstPartNotDone(JsonElement dump)
    {
        for (var i = 0; i < Flags.Length; i++)
        {
            if (!Has(dump, "int", Flags[i])) return Session[i].Part;
        }

        return GuidePart.None;
    }

    /// <summary>
    /// The state the tutorial leaves: every start-up part done (and no other), both names, 100 gold less the
    /// first ticket (30) and the first food (20), the ticket used up by the trip and the food taken along, the
    /// suitcase emptied into the trip, and the pet travelling to the first destination for the first time.
    /// </summary>
    public static void AssertOnItsFirstTrip(JsonElement dump)
    {
        Assert.All(Flags, flag => Assert.Equal(1, Int(dump, flag)));
        Assert.False(Has(dump, "int", "guide_showhowtoplay") || Has(dump, "int", "guide_showbrisfen"));
        Assert.Equal("Biscuit", NameIn(dump, "aiInfo"));
        Assert.Equal("Sam", NameIn(dump, "playerInfo"));
        Assert.Equal(50, Int(dump, "currency_1"));

        Assert.Equal(0, Int(dump, "owned_ticket_1"));
        Assert.Equal("[]", String(dump, "owned_ticket_id"));
        Assert.Equal(1, Int(dump, "owned_food_1"));
        Assert.Equal("[1]", String(dump, "owned_food_id"));
        foreach (var packed in new[] { "suitcase_ticket_ids", "suitcase_food_ids", "suitcase_toy_ids" })
        {
            if (Has(dump, "string", packed)) Assert.Equal("[]", String(dump, packed));
        }

        using var taken = JsonDocument.Parse(String(dump, "suitcase_using_food_ids"));
        var food = Assert.Single(taken.RootElement.EnumerateArray()).GetString();
        using var foodInfo = JsonDocument.Parse(String(dump, "suitcase_props_info_food_" + food));
        Assert.Equal(1, foodInfo.RootElement.GetProperty("PropsId").GetInt32());

        Assert.Equal("[45]", String(dump, "traveled_attraction_ids"));
        using var pet = JsonDocument.Parse(String(dump, "aiInfo"));
        Assert.Equal(1, Int(dump, "ai_pet_travel_count"));
        Assert.Equal((int)AIStatus.Traveling, pet.RootElement.GetProperty("Status").GetInt32());
        Assert.Equal(0, pet.RootElement.GetProperty("HomeBehaviourChangeTime").GetInt64());
        // The trip to 45 lasts 30 to 90 minutes, by bus 0.9 of that.
        var length = Int(dump, "TravelDurationTime");
        Assert.InRange(length, 27 * 60, 81 * 60);
        var quit = long.Parse(String(dump, "lastQuitTime"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(pet.RootElement.GetProperty("TravelBehaviourChangeTime").GetInt64() - quit, length - 120, length);
    }

    /// <summary>The name in a saved pet or player record, none when the record is not saved.</summary>
    public static string? NameIn(JsonElement dump, string record)
    {
        if (!Has(dump, "string", record)) return null;
        using var info = JsonDocument.Parse(String(dump, record));
        return info.RootElement.GetProperty("Name").GetString();
    }

    public static bool Has(JsonElement dump, string kind, string key) => dump.GetProperty(kind).TryGetProperty(key, out _);

    public static int Int(JsonElement dump, string key) => dump.GetProperty("int").GetProperty(key).GetInt32();

    public static string String(JsonElement dump, string key) => dump.GetProperty("string").GetProperty(key).GetString()!;
}
