/*
 * Checks the binary row format, the nested-list text parser and the data table manager that loads
 * rows from assets. The format tests write values with BinaryRowWriter and read them back with
 * BinaryRowReader, or feed the reader hand-made bytes. The table tests store byte arrays in a
 * temporary content root, start a stepped host through Host, call ReadData and step frames until
 * the event bus reports success or failure. TestRow turns each row's bytes into an id and a name,
 * and its two special ids let a test make parsing fail on demand.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.DataTables;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Framework;

public class DataTableTests
{
    /// <summary>
    /// Each byte carries seven value bits, and its high bit says another byte follows. 300 is 2 *
    /// 128 + 44, so it becomes 44 with the high bit set (0xAC), then 0x02. A negative int is
    /// treated as its 32-bit pattern: for -1, four full groups cover 28 bits and the last four bits
    /// give 0x0F.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    [InlineData(-1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    [InlineData(int.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })]
    public void Ints_are_seven_bit_encoded_lowest_group_first(int value, byte[] bytes)
    {
        var writer = new BinaryRowWriter();
        writer.WriteInt(value);
        // RowBytes gives the row's fields without a length prefix; the prefix appears in the table
        // form built by Table.
        Assert.Equal(bytes, writer.RowBytes());
        var reader = new BinaryRowReader(bytes, 0, bytes.Length);
        Assert.Equal(value, reader.ReadInt());
        reader.EnsureEnd();
    }

    [Fact]
    public void Every_column_kind_reads_back_what_was_written_and_empty_arrays_stay_arrays()
    {
        var writer = new BinaryRowWriter();
        writer.WriteString("Ünïcode ✓");
        writer.WriteFloat(0.75f);
        writer.WriteBool(true);
        writer.WriteIntArray(Array.Empty<int>());
        writer.WriteFloatArray(new[] { 0.5f, -2f });
        var bytes = writer.RowBytes();
        var reader = new BinaryRowReader(bytes, 0, bytes.Length);

        Assert.Equal("Ünïcode ✓", reader.ReadString());
        Assert.Equal(0.75f, reader.ReadFloat());
        Assert.True(reader.ReadBool());
        // Assert.Empty fails on null as well, so a zero-length array must come back as an array.
        Assert.Empty(reader.ReadIntArray());
        Assert.Equal(new[] { 0.5f, -2f }, reader.ReadFloatArray());
        // Passes when the reads have consumed the whole row, which shows that no column read fewer
        // bytes than were written for it.
        reader.EnsureEnd();
    }

    /// <summary>
    /// Each row is read as a string, so its first bytes are a seven-bit encoded length. In order: a
    /// length whose next byte is absent; a fifth length byte of 0x1F, which sets a bit above the
    /// 32nd; a length of 5 with one byte after it; a length of int.MaxValue, where adding it to a
    /// position would overflow an int; and a length of 1 followed by a byte that cannot occur in
    /// UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> BadRows => new()
    {
        { "ends early", new byte[] { 0x80 } },
        { "more than 32 bits", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F } },
        { "ends early", new byte[] { 0x05, (byte)'a' } },
        { "ends early", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 } },
        { "not UTF-8", new byte[] { 0x01, 0xFF } },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_throws_a_format_error_and_never_reads_past_its_end(string reason, byte[] bytes)
    {
        // The row sits inside a larger buffer: the reader must not see the bytes after it.
        var buffer = bytes.Concat(new byte[] { 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41 }).ToArray();
        var ex = Assert.Throws<DataRowFormatException>(() =>
        {
            // The reader gets the row's own length, not the buffer's. If it ignored that limit, {
            // 0x05, 'a' } would read as "aAAAA" from the padding and throw nothing.
            var reader = new BinaryRowReader(buffer, 0, bytes.Length);
            reader.ReadString();
        });
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// An empty item between commas is dropped, while an empty pair of braces stays as an empty
    /// list. Spaces around an item are kept.
    /// </summary>
    [Theory]
    [InlineData("{}", "[]")]
    [InlineData("{{},{5}}", "[[],[5]]")]
    [InlineData("{a,,b}", "[a,b]")]
    [InlineData("{{1,2},{3,4}}", "[[1,2],[3,4]]")]
    [InlineData("{ x ,{y}}", "[ x ,[y]]")]
    public void Nested_lists_keep_items_as_written(string text, string expected)
    {
        Assert.Equal(expected, Show(DataText.ParseNestedList(text)));
    }

    [Fact]
    public void An_unclosed_nested_list_is_a_data_error()
    {
        // The inner list is closed here but the outer one is not, so the parser has to track depth
        // rather than stop at the first closing brace.
        Assert.Throws<DataRowFormatException>(() => DataText.ParseNestedList("{{1,2}"));
    }

    [Fact]
    public void A_table_reads_its_rows_in_file_order_and_raises_success_with_the_callers_user_data()
    {
        // The ids are out of numeric order so that sorting would show up, and 300 takes two bytes
        // as an id.
        using var content = new TempContentRoot().With("Assets/T.bytes", Table((7, "seven"), (3, "three"), (300, "many")));
        using var host = Host(out var manager, out var heard);
        var userData = new object();
        var table = manager.CreateDataTable<TestRow>();
        table.ReadData("Assets/T.bytes", 100, userData);
        // ReadData reports its result through the event bus, so the host must be stepped before
        // the events and rows are checked.
        host.Step(2);

        var success = Assert.Single(heard);
        Assert.Equal("success Assets/T.bytes", success.Text);
        Assert.Same(userData, success.UserData);
        Assert.Equal(new[] { 7, 3, 300 }, table.GetAllDataRows().Select(r => r.Id));
        Assert.Equal("many", table.GetDataRow(300)!.Name);
        Assert.Null(table.GetDataRow(4));
        Assert.Equal(3, table.Count);
        Assert.Same(table, manager.GetDataTable<TestRow>());
    }

    [Theory]
    [InlineData("duplicate", "repeats the id 7")]
    [InlineData("truncated", "claims 5 bytes, only 4 are left")]
    [InlineData("long prefix", "claims 200 bytes")]
    [InlineData("short row", "row 1 at byte 0: The row ends early")]
    [InlineData("refused", "refused")]
    [InlineData("throws", "boom")]
    [InlineData("missing", "is not in the catalog")]
    public void A_bad_table_raises_failure_with_a_clear_message_and_keeps_its_old_rows(string kind, string message)
    {
        var good = Table((1, "one"));
        // The good table is six bytes: a prefix of 5, the id, the name's length and three letters.
        // Cutting the last byte leaves 4 of the claimed 5. 0xC8 0x01 is a prefix of 72 + 128 = 200
        // with one byte behind it. The short row holds id 1 and a name length of 5, but ends
        // there. The "missing" kind falls to the default because it asks for a path that was not
        // stored.
        var bad = kind switch
        {
            "duplicate" => Table((7, "a"), (7, "b")),
            "truncated" => good.Take(good.Length - 1).ToArray(),
            "long prefix" => new byte[] { 0xC8, 0x01, 0x01 },
            "short row" => new byte[] { 0x02, 0x01, 0x05 },
            "refused" => Table((-5, "x")),
            "throws" => Table((-6, "x")),
            _ => good,
        };
        using var content = new TempContentRoot().With("Assets/Good.bytes", good).With("Assets/Bad.bytes", bad);
        using var host = Host(out var manager, out var heard);
        var table = manager.CreateDataTable<TestRow>("Named");
        table.ReadData("Assets/Good.bytes", 0, null);
        // The good rows must be in place before the second read; otherwise the final check could
        // not show that a failed load leaves them alone.
        host.Step(2);
        var userData = new object();
        table.ReadData(kind == "missing" ? "Assets/None.bytes" : "Assets/Bad.bytes", 0, userData);
        host.Step(2);

        // One event comes from the good load and one from the bad, so a failure is raised once,
        // even when several rows could be at fault.
        Assert.Equal(2, heard.Count);
        Assert.StartsWith("failure ", heard[1].Text);
        Assert.Contains(message, heard[1].Text);
        Assert.Same(userData, heard[1].UserData);
        Assert.Equal(new[] { 1 }, table.GetAllDataRows().Select(r => r.Id));
        // Even the row that throws "boom" must surface as a failure event, not as an exception
        // recorded by the host.
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void Tables_are_keyed_by_row_type_and_name_and_a_second_create_is_an_error()
    {
        using var host = Host(out var manager, out _);
        var main = manager.CreateDataTable<TestRow>();
        // The overload taking a Type shares its tables with the generic one, as the lookup by
        // TestRow and "Extra" shows.
        var extra = manager.CreateDataTable(typeof(TestRow), "Extra");

        Assert.NotSame(main, extra);
        Assert.Same(extra, manager.GetDataTable<TestRow>("Extra"));
        Assert.Equal(2, manager.Count);
        Assert.Throws<InvalidOperationException>(() => manager.CreateDataTable<TestRow>("Extra"));
        Assert.Throws<ArgumentException>(() => manager.CreateDataTable(typeof(string)));
    }

    /// <summary>
    /// Starts a host with the components that table loading uses and records both load events in
    /// arrival order. The caller owns the host and must dispose it.
    /// </summary>
    private static SteppedHost Host(out DataTableManager manager, out List<(string Text, object? UserData)> heard)
    {
        var host = TestHosts.Create(runtime =>
        {
            var obj = new SceneObject("Framework", runtime.BootScene);
            obj.AddComponent<EventBus>();
            obj.AddComponent<ResourceLoader>();
            obj.AddComponent<DataTableManager>();
        });
        // A lambda cannot capture an out parameter, so the handlers fill this local list, which is
        // then handed out as heard.
        var events = new List<(string, object?)>();
        var bus = ComponentRegistry.Get<EventBus>()!;
        bus.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (LoadDataTableSuccessEventArgs)e;
            events.Add(($"success {s.DataTableAssetName}", s.UserData));
        });
        bus.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) =>
        {
            var f = (LoadDataTableFailureEventArgs)e;
            events.Add(($"failure {f.ErrorMessage}", f.UserData));
        });
        manager = ComponentRegistry.Get<DataTableManager>()!;
        heard = events;
        return host;
    }

    /// <summary>
    /// Builds a table asset: EndRow closes each row, and TableBytes returns the rows with a length
    /// prefix before each one.
    /// </summary>
    private static byte[] Table(params (int Id, string Name)[] rows)
    {
        var writer = new BinaryRowWriter();
        foreach (var (id, name) in rows)
        {
            writer.WriteInt(id);
            writer.WriteString(name);
            writer.EndRow();
        }

        return writer.TableBytes();
    }

    /// <summary>
    /// Renders a parsed list with square brackets, recursing into nested lists. The cast makes the
    /// test fail if an item is neither a string nor a list.
    /// </summary>
    private static string Show(List<object> list) => "[" + string.Join(",", list.Select(i => i is List<object> l ? Show(l) : (string)i)) + "]";

    /// <summary>A row of an id and a name; id -5 is refused and id -6 throws.</summary>
    public sealed class TestRow : DataRowBase
    {
        private int _id;

        public override int Id => _id;

        public string Name { get; private set; } = string.Empty;

        public override bool ParseDataRow(string dataRowString, object? userData)
        {
            var reader = new TextRowReader(dataRowString, new[] { '\t' }, new[] { '"' });
            return Read(ref reader);
        }

        public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
        {
            var reader = new BinaryRowReader(dataRowBytes, startIndex, length);
            return Read(ref reader);
        }

        /// <summary>
        /// Shared by the text and binary overloads, so both formats read the columns in the same
        /// order. Passing by ref advances the caller's reader instead of a copy of the struct.
        /// </summary>
        private bool Read<T>(ref T reader) where T : struct, IDataRowReader
        {
            _id = reader.ReadInt();
            Name = reader.ReadString();
            reader.EnsureEnd();
            // The special ids are checked after the whole row is read, so a refused or throwing
            // row has well-formed bytes and already holds its id and name.
            if (_id == -6) throw new InvalidOperationException("boom");
            return _id != -5;
        }
    }
}
