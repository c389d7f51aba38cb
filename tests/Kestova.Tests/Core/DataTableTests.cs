/*
 * Checks that the data tables load from binary assets and agree with their text sources.
 * GameTables.LoadAll fills the tables of a fresh GameHost, and the tests then read them through
 * GameEntry.DataTable. Describe, Value and Show turn rows into text, so that rows whose class is
 * known only at run time can be compared property by property.
 */
using System.Collections;
using System.Reflection;
using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Resources;
using Kestova.Tests.Support;
using Kestova.Utils;

namespace Kestova.Tests.Core;

public class DataTableTests
{
    [Fact]
    public void The_eleven_tables_load_from_their_binary_assets_and_read_back_as_authored()
    {
        using var game = new GameHost();
        var heard = GameTables.LoadAll(game);

        // The outcomes are keyed by asset, so sorting both sides compares the sets of assets
        // whatever order the loads finished in.
        Assert.Equal(AssetUtil.GetDataTableNames().Select(n => AssetUtil.GetDataTableAsset(n, true)).Order(), heard.Keys.Order());
        Assert.All(heard.Values, v => Assert.Equal("success", v));
        var fuji = GameEntry.DataTable.GetDataTable<DRTravelAttractionConfig>()!.GetDataRow(45)!;
        Assert.Equal(("Config/Attraction/MountFuji", "Config/Country/Japan", 4), (fuji.Attraction, fuji.Country, fuji.AttractionType));
        Assert.Equal(new[] { 1, 2, 4 }, fuji.Transportation);
        Assert.Equal(new[] { 0.9f, 0.75f, 0.5f }, fuji.TPAccelerationRate);
        Assert.Equal(new[] { 30, 90 }, fuji.BaseTravelTime);
        var photo = GameTables.Rows<DRTravelPhotoConfig>()[0];
        Assert.Equal("[[-140,-300],[150,-320]]", Show(photo.PetLocalPositions));
        Assert.Equal(new[] { 41, 42, 43 }, GameTables.Rows<DRTravelAttractionConfig>().Take(3).Select(r => r.Id));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void Every_source_line_parsed_in_text_form_equals_its_compiled_binary_row()
    {
        using var game = new GameHost();
        GameTables.LoadAll(game);
        foreach (var name in AssetUtil.GetDataTableNames())
        {
            // The row class is found by name, prefix plus table name; the table's type is
            // therefore known only at run time, and its rows are fetched by reflection.
            var rowType = typeof(DataTableExtension).Assembly.GetType(DataTableExtension.DataRowClassPrefixName + name)!;
            var table = GameEntry.DataTable.GetDataTable(rowType)!;
            var binaryRows = ((IEnumerable)table.GetType().GetMethod("GetAllDataRows")!.Invoke(table, null)!).Cast<DataRowBase>().ToList();
            // Blank lines and lines starting with # go first, then Skip(1) drops the heading line,
            // so lines[i] pairs with binary row i.
            var lines = File.ReadAllLines(ContentRoot.Resolve($"tables/{name}.tsv")!).Where(l => l.Length > 0 && !l.StartsWith('#')).Skip(1).ToList();

            Assert.Equal(lines.Count, binaryRows.Count);
            for (var i = 0; i < lines.Count; i++)
            {
                var textRow = (DataRowBase)Activator.CreateInstance(rowType)!;
                Assert.True(textRow.ParseDataRow(lines[i], null));
                Assert.Equal(Describe(binaryRows[i]), Describe(textRow));
            }
        }
    }

    /// <summary>
    /// The same asset is loaded in each case, so only the table name decides. "FoodConfig_Extra"
    /// splits into the row class DRFoodConfig and the table name "Extra". Two underscores, an empty
    /// name or an unknown class create no table and raise neither the success nor the failure
    /// event.
    /// </summary>
    [Theory]
    [InlineData("FoodConfig_Extra", "Extra", true)]
    [InlineData("FoodConfig_A_B", null, false)]
    [InlineData("", null, false)]
    [InlineData("NoSuchConfig", null, false)]
    public void A_table_name_names_a_row_class_and_an_optional_table_of_it(string tableName, string? createdName, bool raisesEvent)
    {
        using var game = new GameHost();
        GameTables.LoadAll(game);
        var heard = 0;
        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, _) => heard++);
        GameEntry.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, _) => heard++);
        var before = GameEntry.DataTable.Count;

        GameEntry.DataTable.LoadDataTable(tableName, AssetUtil.GetDataTableAsset("FoodConfig", true), null);
        game.Host.Step(3);

        Assert.Equal(raisesEvent ? 1 : 0, heard);
        Assert.Equal(before + (createdName == null ? 0 : 1), GameEntry.DataTable.Count);
        if (createdName != null)
        {
            var extra = GameEntry.DataTable.GetDataTable<DRFoodConfig>(createdName)!;
            // The named table stands beside the unnamed one of the same row class, with as many
            // rows, and does not replace it.
            Assert.NotSame(GameEntry.DataTable.GetDataTable<DRFoodConfig>(), extra);
            Assert.Equal(GameTables.Rows<DRFoodConfig>().Count, extra.Count);
        }
    }

    private static string Describe(DataRowBase row) =>
        string.Join("; ", row.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => $"{p.Name}={Value(p.GetValue(row))}"));

    /// <summary>
    /// The order matters: a string is itself enumerable and would be split into characters by the
    /// third case, and a List&lt;object&gt; would lose its nested contents there.
    /// </summary>
    private static string Value(object? value) => value switch
    {
        List<object> list => Show(list),
        string s => s,
        IEnumerable items => "[" + string.Join(",", items.Cast<object>()) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "null",
    };

    /// <summary>
    /// Calls itself for nested lists. Each leaf is cast to string, so a leaf of another type
    /// throws. A list holding one list of "-140" and "-300" gives [[-140,-300]].
    /// </summary>
    private static string Show(List<object> list) => "[" + string.Join(",", list.Select(i => i is List<object> l ? Show(l) : (string)i)) + "]";
}
