/*
 * Checks the store of owned items, the packed suitcase, the trip suitcase and the received photos,
 * both through PropsComponent and through the setting keys it writes. Ids and counts live under
 * separate keys, and the suitcase lists hold guids that lead to one record each. The suitcase
 * follows a fixed order: save a layout, depart, which moves the packed lists to the trip lists,
 * then remove the trip's items, which uses them up. Several tests restart the game on the same
 * saved data to see what survives.
 */
using Kestova.Platform.Engine.Logging;
using Kestova.Props;
using Kestova.Tests.Support;

namespace Kestova.Tests.World;

public class PropsTests
{
    /// <summary>
    /// Read from GameEntry on each use, so after a restart it gives the new game's component and
    /// not the one before.
    /// </summary>
    private static PropsComponent Props => GameEntry.Props;

    /// <summary>
    /// Different guids let two units of one food be packed side by side. IsPutSuccess is true here,
    /// yet the saved record says false and loading sets it to true again.
    /// </summary>
    private static SuitcasePropsInfo Item(string guid, PropsType type, int id) =>
        new() { Guid = guid, PropsType = type, PropsId = id, PosX = 1.5f, PosY = -2f, PosZ = 0f, IsPutSuccess = true };

    [Fact]
    public void Owned_counts_follow_the_store_and_only_repeatable_catalogue_items_are_used_up()
    {
        using var first = new GameHost();
        GameWorld.Start(first);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Props.GetAllTickets().Select(t => t.Id));
        Assert.Empty(Props.GetOwnedTickets());

        Props.AddOwnPropsCount(PropsType.Ticket, 2, 1);
        Props.AddOwnPropsCount(PropsType.Ticket, 2, 1);
        Props.AddOwnPropsCount(PropsType.Food, 5, 1);
        Props.AddOwnPropsCount(PropsType.Toy, 3, 1); // the camera is disposable
        Props.AddOwnPropsCount(PropsType.Toy, 3, 1);
        Props.AddOwnPropsCount(PropsType.Food, 99, 1); // no such food
        // The id is listed once although two tickets were added; how many there are is kept by the
        // count.
        Assert.Equal("[2]", GameEntry.Setting.GetString("owned_ticket_id"));
        Assert.Equal((2, 2), (Props.GetOwnedPropsCount(PropsType.Ticket, 2), Props.GetOwnedTickets().Single().OwnedCount));
        Assert.False(GameEntry.Setting.HasSetting("owned_food_99"));

        // The toy is disposable and keeps its 2; the food is taken below zero, 1 - 2 = -1; type 7
        // matches no kind of item and changes nothing.
        Props.SubOwnedPropsCount(PropsType.Toy, 3, 1);
        Props.SubOwnedPropsCount(PropsType.Food, 5, 2);
        Props.SubOwnedPropsCount((PropsType)7, 5, 1);
        Assert.Equal(2, Props.GetOwnedPropsCount(PropsType.Toy, 3));
        Assert.Equal(-1, Props.GetOwnedPropsCount(PropsType.Food, 5)); // written as computed
        // A count below 1 takes the id out of the owned list, while the count itself stays saved
        // as -1 and is read back after the restart.
        Assert.Equal("[]", GameEntry.Setting.GetString("owned_food_id"));
        Assert.Empty(Props.GetOwnedFoods());

        using var second = first.Restart();
        GameWorld.Start(second);
        Assert.Equal(2, Props.GetAllTickets().Single(t => t.Id == 2).OwnedCount);
        Assert.Equal(-1, Props.GetAllFoods().Single(f => f.Id == 5).OwnedCount);
        Assert.Equal(PurchaseType.Disposable, Props.GetOwnedToys().Single().PurchaseType);
        Assert.Equal(new[] { 0.5f }, Props.GetAllToys().Single(t => t.Id == 1).ATAddRates);
    }

    [Fact]
    public void A_packed_layout_survives_a_restart_goes_on_the_trip_and_is_used_up_unit_by_unit()
    {
        using var first = new GameHost();
        GameWorld.Start(first);
        Props.AddOwnPropsCount(PropsType.Ticket, 4, 1);
        Props.AddOwnPropsCount(PropsType.Food, 5, 2);
        Props.AddOwnPropsCount(PropsType.Toy, 1, 1);
        Props.SaveSuitcasePropsInfos(new List<SuitcasePropsInfo>
        {
            Item("f-1", PropsType.Food, 5), Item("t-1", PropsType.Ticket, 4), Item("f-2", PropsType.Food, 5), Item("y-1", PropsType.Toy, 1),
        });
        var settings = GameEntry.Setting;
        // Saving splits the mixed layout by type and keeps the order within each type.
        Assert.Equal("[\"t-1\"]", settings.GetString("suitcase_ticket_ids"));
        Assert.Equal("[\"f-1\",\"f-2\"]", settings.GetString("suitcase_food_ids"));
        Assert.Equal("{\"Guid\":\"f-1\",\"PropsType\":0,\"PropsId\":5,\"PosX\":1.5,\"PosY\":-2,\"PosZ\":0,\"IsPutSuccess\":false}",
            settings.GetString("suitcase_props_info_food_f-1"));

        using var second = first.Restart();
        GameWorld.Start(second);
        settings = GameEntry.Setting;
        var packed = Props.GetSuitcasePropsInfos();
        Assert.Equal(new[] { "t-1", "f-1", "f-2", "y-1" }, packed.Select(p => p.Guid)); // tickets, foods, toys
        Assert.All(packed, p => Assert.True(p.IsPutSuccess));
        Assert.Equal(4, Props.GetSuitcaseTicketInfo()!.Id);

        Props.OnGoTravelClearSuitcase();
        Assert.Empty(Props.GetSuitcasePropsInfos());
        Assert.False(settings.HasSetting("suitcase_food_ids"));
        // Departure moves the lists of guids to the suitcase_using keys. The records stay under
        // their own keys, so the trip's items can still be found after a restart.
        Assert.Equal("[\"f-1\",\"f-2\"]", settings.GetString("suitcase_using_food_ids"));
        Assert.Equal(new[] { 5, 5 }, Props.GetSuitcaseUsingFoodInfos().Select(f => f.Id));
        // The two units count as in use but are still owned: departure does not lower the count.
        Assert.Equal((2, 2), (Props.GetSuitcaseUsingPropsCount(PropsType.Food, 5), Props.GetOwnedPropsCount(PropsType.Food, 5)));

        using var third = second.Restart();
        GameWorld.Start(third);
        settings = GameEntry.Setting;
        Assert.Equal(4, Props.GetSuitcaseUsingTicketInfo()!.Id);
        Assert.Equal(1, Props.GetSuitcaseUsingToyInfos().Single().Id);
        Props.RemoveSuitcaseUsingTicketInfo();
        Props.RemoveSuitcaseUsingFoodInfo();
        Assert.Null(Props.GetSuitcaseUsingTicketInfo());
        // Removal takes one unit for each guid: ticket 1 - 1 = 0, food 2 - 2 = 0.
        Assert.Equal((0, 0), (Props.GetOwnedPropsCount(PropsType.Ticket, 4), Props.GetOwnedPropsCount(PropsType.Food, 5)));
        Assert.Empty(Props.GetOwnedFoods());
        // The trip lists and the records their guids led to go together, so no record is left
        // without a list that names it.
        Assert.False(settings.HasSetting("suitcase_using_ticket_ids") || settings.HasSetting("suitcase_using_food_ids"));
        Assert.False(settings.HasSetting("suitcase_props_info_food_f-2") || settings.HasSetting("suitcase_props_info_ticket_t-1"));

        // A departure with no layout saved empties the trip suitcase in memory only; the toy's saved trip list stays.
        Props.OnGoTravelClearSuitcase();
        Assert.Empty(Props.GetSuitcaseUsingToyInfos());
        Assert.Equal("[\"y-1\"]", settings.GetString("suitcase_using_toy_ids"));

        // An empty layout writes three empty packed lists, and the next departure three empty trip lists.
        Props.SaveSuitcasePropsInfos(new List<SuitcasePropsInfo>());
        Props.OnGoTravelClearSuitcase();
        Assert.Equal(new[] { "[]", "[]", "[]" }, new[] { "ticket", "food", "toy" }.Select(k => settings.GetString($"suitcase_using_{k}_ids")));

        // Null removes the packed keys, unlike an empty layout, which writes empty lists. To the
        // next departure that is the case of no layout saved.
        Props.SaveSuitcasePropsInfos(null);
        Assert.False(settings.HasSetting("suitcase_ticket_ids"));
    }

    [Fact]
    public void Each_received_photo_is_a_record_of_its_own_and_a_deleted_one_stays_deleted()
    {
        using var first = new GameHost();
        GameWorld.Start(first, GameWorld.Morning);
        var t = GameWorld.Now;
        var catalogue = Props.GetTravelPhoto(451)!;
        var morning = Props.AddTravelPhoto(catalogue);
        var sameSecond = Props.AddTravelPhoto(catalogue);
        first.Clock.Advance(TimeSpan.FromDays(1));
        var nextDay = Props.AddTravelPhoto(catalogue);

        Assert.Equal((0L, ""), (catalogue.SavedTimeStamp, catalogue.ReceivedDate));
        Assert.Equal("14/07/2026", morning.ReceivedDate);
        Assert.Equal("15/07/2026", nextDay.ReceivedDate);
        // The key is made of id and stamp, so a second copy in the same second is moved on to t +
        // 1 to keep a record of its own. A day later gives t + 86400.
        Assert.Equal(new[] { t, t + 1, t + 86400 }, new[] { morning, sameSecond, nextDay }.Select(p => p.SavedTimeStamp));
        Assert.Equal(3, Props.GetOwnedTravelPhotos().Distinct().Count());

        Props.DeleteTravelPhoto(morning);
        Props.DeleteTravelPhoto(catalogue); // never received: nothing happens
        Assert.Equal(new[] { sameSecond, nextDay }, Props.GetOwnedTravelPhotos());
        Assert.Equal(new[] { $"owned_travelPhoto_451_{t + 1}", $"owned_travelPhoto_451_{t + 86400}" }, Props.GetOwnedTravelPhotoIds());

        // A record saved with stamp 0 takes it back from its key.
        GameEntry.Setting.SetString($"owned_travelPhoto_451_{t + 1}", GameEntry.Setting.GetString($"owned_travelPhoto_451_{t + 1}").Replace($"\"SavedTimeStamp\":{t + 1}", "\"SavedTimeStamp\":0"));

        using var second = first.Restart();
        GameWorld.Start(second);
        var owned = Props.GetOwnedTravelPhotos();
        Assert.Equal(new[] { t + 1, t + 86400 }, owned.Select(p => p.SavedTimeStamp));
        Assert.Equal(new[] { 4, 6 }, owned[0].PetPhotoIds);
        // A loaded photo must be an object of its own, or a change to it would alter the catalogue
        // entry that later receipts start from.
        Assert.NotSame(Props.GetTravelPhoto(451), owned[0]);

        // Deleting a photo whose record and key are already gone only drops it from the album.
        GameEntry.Setting.RemoveSetting($"owned_travelPhoto_451_{t + 86400}");
        GameEntry.Setting.SetObject(PropsComponent.OwnedTravelPhotoIdKey, new List<string> { $"owned_travelPhoto_451_{t + 1}" });
        Props.DeleteTravelPhoto(owned[1]);
        Assert.Single(Props.GetOwnedTravelPhotos());
        Assert.Equal(new[] { $"owned_travelPhoto_451_{t + 1}" }, Props.GetOwnedTravelPhotoIds());
    }

    [Fact]
    public void Damaged_suitcase_lists_and_records_are_repaired_and_the_rest_is_kept()
    {
        // The entries are damaged in different ways: the ticket list lacks its closing bracket,
        // the trip toy list is an object, food 77 is not in the catalogue, the type in bad is
        // text, and absent has no record. Of the packed items, ok is the one to survive.
        var folder = GameWorld.SavedDataFolder(
            ints: new Dictionary<string, int> { ["owned_food_2"] = 3, ["reward_coin_count"] = 120 },
            strings: new Dictionary<string, string>
            {
                ["suitcase_ticket_ids"] = "[\"t-1\"",
                ["suitcase_food_ids"] = "[\"ok\",\"gone\",\"bad\",\"absent\"]",
                ["suitcase_toy_ids"] = "[]",
                ["suitcase_props_info_ticket_t-1"] = "{\"Guid\":\"t-1\",\"PropsType\":1,\"PropsId\":4}",
                ["suitcase_props_info_food_ok"] = "{\"Guid\":\"ok\",\"PropsType\":0,\"PropsId\":2,\"PosX\":0,\"PosY\":0,\"PosZ\":0,\"IsPutSuccess\":false}",
                ["suitcase_props_info_food_gone"] = "{\"Guid\":\"gone\",\"PropsType\":0,\"PropsId\":77,\"PosX\":0,\"PosY\":0,\"PosZ\":0,\"IsPutSuccess\":false}",
                ["suitcase_props_info_food_bad"] = "{\"Guid\":\"bad\",\"PropsType\":\"food\"}",
                ["suitcase_using_toy_ids"] = "{\"not\":\"a list\"}",
            });
        using var game = new GameHost(folder);
        GameWorld.Start(game);
        var settings = GameEntry.Setting;

        Assert.Equal(new[] { "ok" }, Props.GetSuitcasePropsInfos().Select(p => p.Guid));
        // The ticket's record can be read, but the list naming it cannot, so the ticket is not
        // packed and the list is reset to empty.
        Assert.Equal("[]", settings.GetString("suitcase_ticket_ids"));
        Assert.Equal("[\"ok\",\"absent\"]", settings.GetString("suitcase_food_ids")); // a missing record is only skipped
        Assert.Equal("[]", settings.GetString("suitcase_using_toy_ids"));
        // Repair removes the records of gone and bad together with their list entries.
        Assert.False(settings.HasSetting("suitcase_props_info_food_gone") || settings.HasSetting("suitcase_props_info_food_bad"));
        Assert.True(game.Log.Contains(LogLevel.Warning, "names food 77, which no longer exists"));
        // What did not parse is told as a loss and kept aside under a key of its own.
        Assert.True(game.Log.Contains(LogLevel.Error, "Setting 'suitcase_ticket_ids' does not hold a readable list of item ids"));
        Assert.True(game.Log.Contains(LogLevel.Error, "Setting 'suitcase_props_info_food_bad' does not hold a readable suitcase record"));
        // The old text is kept word for word under the key with .unreadable added. The record for
        // food 77 could be read, so it is reported as a warning and not as a loss.
        Assert.Equal(("[\"t-1\"", "{\"not\":\"a list\"}", "{\"Guid\":\"bad\",\"PropsType\":\"food\"}"),
            (settings.GetString("suitcase_ticket_ids.unreadable"), settings.GetString("suitcase_using_toy_ids.unreadable"), settings.GetString("suitcase_props_info_food_bad.unreadable")));
        Assert.Equal((3, 120), (Props.GetOwnedPropsCount(PropsType.Food, 2), GameEntry.Game.GetTravelRewardCoinCount()));
        Assert.Empty(game.Host.Exceptions);
    }
}
