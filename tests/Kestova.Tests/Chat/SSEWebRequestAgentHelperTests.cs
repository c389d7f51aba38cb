/*
 * Tests how the chat stream helper cuts server-sent event text into batches, at three depths: the
 * static parser on whole strings, the helper fed bytes by hand, and the helper polled against a
 * loopback HTTP server. Probe derives from the helper and overrides OnBatch, so each batch is kept
 * as a short text from Describe, such as "m[a,b]", and the expectations are plain strings. Take
 * receives everything downloaded so far on each call, not just the new bytes, so tests pass
 * growing prefixes of one array. In the network tests the host runs while Poll is called, until a
 * handler has set Outcome.
 */
using System.Text;
using Kestova.Game.Chat;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Framework.WebRequests;
using Kestova.Platform.Tests.Support;
using Kestova.Tests.Support;
using KV;
using static Kestova.Tests.Support.FakeChatService;

namespace Kestova.Tests.Chat;

public class SSEWebRequestAgentHelperTests
{
    /// <summary>
    /// Real time, not game time: the loopback server answers on the wall clock. It is an upper
    /// limit, since the wait ends as soon as the condition holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The rows fix the block rules. The first event name in a block counts, so message followed by
    /// ping is still a message. An empty line closes a block, but a line holding one space does
    /// not, so a and b stay together as "m[a,b]". Data with no event name in its block is dropped.
    /// Extra keeps its last value (x1, then x2, gives "x[x2]") where message data adds up, and " 3
    /// " is trimmed to 3. Blocks after an end event are still parsed.
    /// </summary>
    [Theory]
    [InlineData("event: message\ndata: {\"a\":1}\n\n", "m[{\"a\":1}]", false)]
    [InlineData("data: orphan\n\nevent: message\n\n", "", false)]
    [InlineData("event: message\nevent: ping\ndata: kept\n\n", "m[kept]", false)]
    [InlineData("event: message\ndata: {\"t\":\"data: inner\"}\n\n", "m[{\"t\":\"data: inner\"}]", false)]
    [InlineData("event: message\ndata: a\ndata: b\n\n\n\nevent: options\ndata: p1\n\nevent: emotion\ndata:  3 \n\n", "m[a,b] o[p1] e[3]", false)]
    [InlineData("event: extra\ndata: x1\n\nevent: extra\ndata: x2\n\nevent: error\ndata: e\n\n", "x[x2]", false)]
    [InlineData("event: end\ndata: [DONE]\ndata: late\n\nevent: message\ndata: after\n\n", "m[after]", true)]
    [InlineData("event: message\r\ndata: crlf\r\n\r\n", "m[crlf]", false)]
    [InlineData("event: message\r\ndata: a\r\n\r\ndata: orphan\r\n\r\n", "m[a]", false)]
    [InlineData("event: message\rdata: cr\r\rdata: orphan\r\revent: end\r", "m[cr]", true)]
    [InlineData("event: message\ndata: a\n \ndata: b\n\n", "m[a,b]", false)]
    [InlineData("  data: indented\nevent:  end  \n\n", "", true)]
    public void A_batch_is_cut_into_blocks_and_lines_by_the_event_that_opens_them(string text, string expected, bool hasEnd)
    {
        var e = SSEWebRequestAgentHelper.Parse(text, 0, out var end);
        Assert.Equal(expected, Describe(e));
        Assert.Equal(hasEnd, end);
        // The arguments come from a pool, so they go back only after Describe has copied their
        // contents into text.
        RecyclePool.Release(e);
        // GetDataList ignores which event a data line belongs to: a comes from message and b from
        // x. The c that follows [DONE] and the end event is not returned.
        Assert.Equal(new[] { "a", "b" }, SSEWebRequestAgentHelper.GetDataList("event: message\ndata: a\n\nevent: x\ndata: b\ndata: [DONE]\nevent: end\ndata: c\n"));
    }

    [Fact]
    public void Only_complete_blocks_are_taken_so_a_split_event_or_character_is_read_whole()
    {
        var probe = new Probe();
        var stream = Encoding.UTF8.GetBytes("event: message\ndata: 你好\n\nevent: message\ndata: 再见\n\n");
        // The first s is at index 9, so this prefix is "event: me", cut inside the event name.
        var inName = Array.IndexOf(stream, (byte)'s');
        // Counts the bytes up to the second block's text and adds one, which ends the prefix
        // inside the three-byte UTF-8 form of 再. The first block is complete by then and has to
        // come out, while the split character must wait.
        var inChar = Encoding.UTF8.GetByteCount("event: message\ndata: 你好\n\nevent: message\ndata: ") + 1;

        Assert.False(probe.Take(stream[..inName], false));
        Assert.Empty(probe.Batches);
        Assert.False(probe.Take(stream[..inChar], false));
        Assert.Equal(new[] { "m[你好]" }, probe.Batches);
        Assert.False(probe.Take(stream, false));
        Assert.Equal(new[] { "m[你好]", "m[再见]" }, probe.Batches);

        // Nothing new and no end: nothing; the end of the download then completes with no further batch.
        Assert.False(probe.Take(stream, false));
        Assert.True(probe.Take(stream, true));
        Assert.Equal(2, probe.Batches.Count);
    }

    [Theory]
    [InlineData("\n", false)]
    [InlineData("\r\n", false)]
    [InlineData("\r", false)]
    [InlineData("\r\n", true)]
    public void Every_line_end_and_a_leading_byte_order_mark_is_read_as_it_trickles_in_and_the_end_event_completes(string lineEnd, bool byteOrderMark)
    {
        // The text is built with line feeds and then converted as a whole, so the helper events,
        // the keep-alive comment and the end event all use the line end under test.
        var text = (FakeChatService.Event("message", "Hel") + ": keep-alive\n\n" + FakeChatService.Event("message", "lo") + End + "event: message\n").Replace("\n", lineEnd);
        var stream = (byteOrderMark ? Encoding.UTF8.GetPreamble() : Array.Empty<byte>()).Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        var probe = new Probe();

        // One byte a poll, and the stream stays open: every split of a line end or of the mark is met. The end
        // event completes at the line end that closes it; what follows it is never read.
        var completedAt = Enumerable.Range(1, stream.Length).First(n => probe.Take(stream.AsSpan(0, n), false));
        // A closed block raises a batch even when Describe finds nothing to show: the keep-alive
        // comment gives the first empty text and the end event the second.
        Assert.Equal(new[] { "m[Hel]", "", "m[lo]", "" }, probe.Batches);
        var endEvent = ("event: end\ndata: [DONE]\n").Replace("\n", lineEnd);
        // The text is ASCII, so stream length minus text length is the size of the byte order
        // mark: 3 or 0. The final 1 is the first byte of the blank line after the end event. With
        // "\r\n" that is the carriage return, so completion must not wait for the line feed.
        Assert.Equal(stream.Length - text.Length + text.IndexOf(endEvent, StringComparison.Ordinal) + endEvent.Length + 1, completedAt);
    }

    [Fact]
    public void A_long_line_that_trickles_in_is_copied_once_not_again_at_every_poll()
    {
        var probe = new Probe();
        var line = Encoding.UTF8.GetBytes("event: message\ndata: " + new string('x', 1 << 20));
        // Counts allocations of this thread alone, so tests running in parallel do not disturb the
        // figure. The loop makes 1024 polls over a line of about 1 MiB with no closing line end,
        // so each Take returns false.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 1024; n < line.Length; n += 1024) Assert.False(probe.Take(line.AsSpan(0, n), false));

        // The buffer grows by doubling: about twice the line in all, where copying the pending bytes at every poll
        // came to hundreds of times the line.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4L * line.Length);
        // With the download done, the unfinished line counts as complete although no line end ever
        // came.
        Assert.True(probe.Take(line, true));
        Assert.Equal("m[" + new string('x', 1 << 20) + "]", probe.Batches.Single());
    }

    [Fact]
    public void An_end_event_or_the_end_of_the_download_completes_after_the_pending_bytes_are_announced()
    {
        var ended = new Probe();
        Assert.True(ended.Take(Encoding.UTF8.GetBytes("event: message\ndata: a\n\nevent: end\ndata: [DONE]\n\nevent: message\ndata: tail"), false));
        // Two batches come from one call: the blocks that are closed, end event included, and then
        // the unclosed rest. Text that arrives together with the end event is therefore still
        // announced.
        Assert.Equal(new[] { "m[a]", "m[tail]" }, ended.Batches);

        var closed = new Probe();
        var big = "event: message\ndata: " + new string('x', 5000) + "\n\nevent: message\ndata: last";
        // Here there is no end event; the download flag alone makes Take return true, and the
        // unclosed last block is announced after the closed one.
        Assert.True(closed.Take(Encoding.UTF8.GetBytes(big), true));
        Assert.Equal(new[] { "m[" + new string('x', 5000) + "]", "m[last]" }, closed.Batches);
    }

    [Fact]
    public void A_stream_is_posted_with_the_stream_headers_and_completes_with_all_its_bytes()
    {
        const string body = "event: message\ndata: one\n\nevent: end\ndata: [DONE]\n\n";
        using var server = new LoopbackHttpServer((_, reply) => reply.Send(200, body));
        using var host = TestHosts.Create();
        var probe = new Probe();
        probe.Request(server.BaseUrl + "/api/v2/brisfen/chat", new byte[] { 65, 66 }, null);

        // The component speaks the token "Post"; the HTTP client puts the method in capitals on the wire.
        Assert.Equal("Post", probe.CurrentRequest!.Method);
        Assert.True(host.RunUntilByWallClock(() => probe.Poll() != null, Wait));
        // The completion carries the raw body, end event included, besides the batches already
        // raised from it.
        Assert.Equal("complete " + body, probe.Outcome);
        // One batch covers both blocks; an end event announced by itself would have added an empty
        // text.
        Assert.Equal(new[] { "m[one]" }, probe.Batches);
        // Poll resets the helper once Outcome is set, and that lets go of the request.
        Assert.Null(probe.CurrentRequest);
        var received = server.Received.Single();
        Assert.Equal(("POST", "text/plain", "text/event-stream", "no-cache"), (received.Method, received.Headers["Content-Type"], received.Headers["Accept"], received.Headers["Cache-Control"]));
        Assert.Equal(new byte[] { 65, 66 }, received.Body);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(202)]
    public void A_stream_answered_with_another_status_than_200_fails_without_updates(int status)
    {
        using var server = LoopbackHttpServer.Answering("event: message\ndata: no\n\n", status);
        using var host = TestHosts.Create();
        var probe = new Probe();
        probe.Request(server.BaseUrl, Array.Empty<byte>(), null);

        Assert.True(host.RunUntilByWallClock(() => probe.Poll() != null, Wait));
        Assert.StartsWith("error ", probe.Outcome);
        // The body holds a well-formed message, so an empty list shows that the text of a refused
        // answer is not parsed into batches.
        Assert.Empty(probe.Batches);
    }

    [Fact]
    public void A_plain_get_completes_with_its_bytes_and_a_form_request_posts_the_text_of_its_user_data()
    {
        // The server echoes method, content type and body, so the outcome text shows what was
        // sent. It answers 201, which a request that is not streaming accepts.
        using var server = new LoopbackHttpServer((request, reply) => reply.Send(201, $"{request.Method} {request.Headers.GetValueOrDefault("Content-Type")} {Encoding.UTF8.GetString(request.Body)}"));
        using var host = TestHosts.Create();
        var get = new Probe();
        // With neither form nor user data the request is a GET. The two spaces that end the
        // expected text stand around an empty content type and before an empty body.
        get.Request(server.BaseUrl + "/version", new WebFormRequestInfo(null, null));
        Assert.False(get.IsStreaming);
        Assert.True(host.RunUntilByWallClock(() => get.Poll() != null, Wait));
        Assert.Equal("complete GET  ", get.Outcome);

        var form = new Probe();
        // A form together with PostUserData makes a POST whose body is the data text unchanged.
        form.Request(server.BaseUrl + "/api/v1/prologue/search", new WebFormRequestInfo(new WebForm(), new PostUserData { data = "QUJD" }));
        Assert.True(host.RunUntilByWallClock(() => form.Poll() != null, Wait));
        Assert.Equal("complete POST text/plain QUJD", form.Outcome);

        // With a form present, user data of another type is refused by an exception at the call,
        // not through the error event.
        Assert.Throws<InvalidOperationException>(() => new Probe().Request(server.BaseUrl, new WebFormRequestInfo(new WebForm(), "no body")));
        // Without handlers on the complete and error events, Request starts nothing and
        // CurrentRequest stays null.
        var unbound = new Probe(bind: false);
        unbound.Request(server.BaseUrl, new byte[] { 1 }, null);
        Assert.Null(unbound.CurrentRequest);
    }

    /// <summary>
    /// Leaves out empty parts and keeps a fixed order: message, options, emotion, extra. Error data
    /// has no part here, so a block with nothing but an error reads as an empty text.
    /// </summary>
    private static string Describe(SSEWebRequestUpdatedEventArgs e)
    {
        var parts = new List<string>();
        if (e.DataList.Count > 0) parts.Add($"m[{string.Join(",", e.DataList)}]");
        if (e.DataOptionsList.Count > 0) parts.Add($"o[{string.Join(",", e.DataOptionsList)}]");
        if (e.DataEmotionList.Count > 0) parts.Add($"e[{string.Join(",", e.DataEmotionList)}]");
        if (e.DataExtra.Length > 0) parts.Add($"x[{e.DataExtra}]");
        return string.Join(" ", parts);
    }

    /// <summary>The helper with its batches written down instead of raised, run by hand as an agent runs it.</summary>
    private sealed class Probe : SSEWebRequestAgentHelper
    {
        public Probe(bool bind = true)
        {
            if (!bind) return;
            WebRequestComplete += bytes => Outcome = "complete " + Encoding.UTF8.GetString(bytes);
            WebRequestError += text => Outcome = "error " + text;
        }

        public List<string> Batches { get; } = new();

        public string? Outcome { get; private set; }

        /// <summary>
        /// Returns true once the stream is complete, through an end event or the end of the
        /// download.
        /// </summary>
        public bool Take(ReadOnlySpan<byte> received, bool downloadDone) => Feed(received, downloadDone);

        /// <summary>One poll; once the request has ended, the helper is reset as its agent would.</summary>
        public string? Poll()
        {
            Update();
            // Reset runs after Update has returned, not inside the handler that sets Outcome.
            // Outcome belongs to the probe and is still there to return.
            if (Outcome != null) Reset();
            return Outcome;
        }

        protected override void OnBatch(SSEWebRequestUpdatedEventArgs e)
        {
            // The text must be taken before the release, because the pool may hand the same object
            // out again.
            Batches.Add(Describe(e));
            RecyclePool.Release(e);
        }
    }
}
