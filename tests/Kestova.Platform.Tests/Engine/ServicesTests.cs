/*
 * Checks the JSON reader, the fake Java bridge, localised texts and the application services, each
 * on its own. The JSON tests need no host; the others start one and then go through static entry
 * points, whose state is shared. For that reason the culture test puts back what it changed, and
 * the localisation test lays out its content folder before the host starts.
 */
using System.Globalization;
using Kestova.Platform.Android;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Json;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class ServicesTests
{
    /// <summary>
    /// The initial values show through when the JSON has no matching key. Ignored is a property and
    /// not a field, so it must keep its value even when the JSON names it.
    /// </summary>
    public sealed class Answer
    {
        public string datetime = string.Empty;
        public int count;

        public string Ignored { get; set; } = "kept";
    }

    /// <summary>
    /// The first row carries an unknown nested value that is skipped, the second leaves out one
    /// key, and in the third the capital D keeps Datetime from matching, so both fields stay at
    /// their initial values.
    /// </summary>
    [Theory]
    [InlineData("{\"datetime\":\"2024-05-01\",\"count\":3,\"extra\":{\"a\":[1]}}", "2024-05-01", 3)]
    [InlineData("{\"count\":2}", "", 2)]
    [InlineData("{\"Datetime\":\"x\",\"Ignored\":\"no\"}", "", 0)]
    public void The_json_reader_fills_public_fields_by_exact_name_and_ignores_the_rest(string json, string datetime, int count)
    {
        var answer = EngineJson.FromJson<Answer>(json);
        Assert.Equal(datetime, answer.datetime);
        Assert.Equal(count, answer.count);
        Assert.Equal("kept", answer.Ignored);
    }

    /// <summary>
    /// The second row is valid JSON, but text for an int field throws as well and does not leave
    /// the field at 0.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"count\":\"three\"}")]
    [InlineData("{\"datetime\":")]
    public void Text_the_json_reader_cannot_read_throws_a_format_error(string json)
    {
        Assert.Throws<JsonFormatException>(() => EngineJson.FromJson<Answer>(json));
    }

    [Fact]
    public void Java_calls_are_recorded_and_answered_by_their_fakes_and_unknown_ones_throw()
    {
        using var host = TestHosts.Create();
        var bridge = JavaBridge.Current;
        // Registered before the class reference is made, since referring to a class with no fake
        // throws. The argument arrives boxed, hence the cast.
        bridge.Register("com.example.Tools", "twice", args => (int)args[0]! * 2);
        var tools = new JavaClassRef("com.example.Tools");

        Assert.Equal(42, tools.InvokeStatic<int>("twice", 21));
        // Read before the failing calls below, so that the one record is the call to twice whether
        // or not failed calls are recorded.
        var call = bridge.Calls.Single();
        Assert.Equal(("com.example.Tools", "twice", (object?)21), (call.ClassName, call.MethodName, call.Args.Single()));
        Assert.Throws<JavaBridgeException>(() => tools.InvokeStatic("missing"));
        Assert.Throws<JavaBridgeException>(() => new JavaClassRef("com.example.Absent"));
    }

    [Fact]
    public void Localised_texts_come_from_the_current_language_and_a_missing_key_shows_itself_logged_once()
    {
        // Each row is a key, a tab and a text. The doubled backslash puts a literal backslash and
        // n in the file, which the reader turns into a line break, and the Bad row has an unclosed
        // brace on purpose.
        using var content = new TempContentRoot()
            .With("localization/English.tsv", "# comment\nUI/Hello\tHello, {0}!\nUI/Two\tline one\\nline two\nUI/Bad\tbroken {\n")
            .With("localization/Chinese.tsv", "UI/Hello\t你好，{0}！\n");
        using var host = TestHosts.Create();
        using var log = new CapturedLog();

        Assert.Equal("Hello, Tavlet!", Localization.GetString("UI/Hello", "Tavlet"));
        Assert.Equal("line one\nline two", Localization.GetString("UI/Two"));
        // The text cannot be formatted with its argument, so it is shown as it stands instead of
        // throwing.
        Assert.Equal("broken {", Localization.GetString("UI/Bad", 1));
        Assert.Equal("UI/Nope", Localization.GetString("UI/Nope"));
        // Asked a second time so that the single log line below proves the report is not repeated.
        Assert.Equal("UI/Nope", Localization.GetString("UI/Nope"));
        Assert.Single(log.Sink.Lines, l => l.Message.Contains("'UI/Nope'"));

        Localization.Language = "Chinese";
        Assert.Equal("你好，Tavlet！", Localization.GetString("UI/Hello", "Tavlet"));
    }

    [Fact]
    public void Opened_addresses_are_recorded_and_handed_to_the_host_and_the_culture_is_set_for_new_threads()
    {
        using var host = TestHosts.Create();
        var printed = new List<string>();
        AppServices.UrlHandler = printed.Add;
        AppServices.OpenUrl("market://details?id=x");
        Assert.Equal(new[] { "market://details?id=x" }, AppServices.OpenedUrls);
        Assert.Equal(printed, AppServices.OpenedUrls);
        Assert.Equal(DevicePlatform.Android, AppServices.Platform);

        var before = CultureInfo.CurrentCulture;
        try
        {
            AppServices.SetCurrentCulture("de-DE");
            string? onWorker = null;
            // The number is formatted with the worker thread's own culture, so the German decimal
            // comma shows that the setting reached it. Run has to finish the action before it
            // returns, as the result is read straight after.
            Worker.Run(() => onWorker = 1.5.ToString());
            Assert.Equal("1,5", onWorker);
        }
        finally
        {
            // The invariant culture has an empty name, and en-US is set in its place.
            AppServices.SetCurrentCulture(before.Name.Length == 0 ? "en-US" : before.Name);
        }
    }
}
