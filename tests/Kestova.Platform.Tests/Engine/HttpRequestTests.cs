/*
 * Sends requests to a server on the loopback address and checks how each one ends, what it holds
 * by then and on which frame. Transfers run in real time, but the game sees their progress only as
 * the host steps. Tests therefore step until a condition holds within a wall-clock limit, or step
 * a counted number of frames where the frame itself is the point. Most handlers give a fixed
 * answer; the others hang, drip or flood to bring about one kind of end.
 */
using System.Collections;
using System.Text;
using Kestova.Platform.Engine.Networking;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class HttpRequestTests
{
    /// <summary>
    /// A limit in wall time, not game time: it only bounds how long a failing test takes.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_get_is_answered_on_a_later_frame_than_its_send_and_reads_status_and_body()
    {
        using var server = LoopbackHttpServer.Answering("héllo");
        using var host = TestHosts.Create();
        var request = new HttpRequest(server.BaseUrl + "/api/ip");
        request.Send();
        // The answer has time to arrive while no frame runs, so IsDone staying false shows that a
        // frame is needed to publish it.
        Thread.Sleep(200);
        Assert.False(request.IsDone);

        Assert.True(host.RunUntilByWallClock(() => request.IsDone, Wait));
        Assert.Equal(HttpResultKind.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("héllo", request.Text);
        Assert.True(request.IsDownloadDone);
        // Single also fails if the request was sent more than once.
        Assert.Equal("GET", server.Received.Single().Method);
        Assert.Equal("/api/ip", server.Received.Single().Path);
    }

    [Fact]
    public void A_host_that_settles_background_work_sees_a_slow_answer_whole_in_the_frame_after_the_send()
    {
        // The answer's two parts come 300 ms apart: on the wall clock a frame may see either, or none.
        using var server = new LoopbackHttpServer((_, reply) => reply.SendParts(200, 10, TimeSpan.FromMilliseconds(300), "hello", "world"));
        using var host = new SteppedHost(new SteppedHostOptions { SettleBackgroundWork = true });
        var request = new HttpRequest(server.BaseUrl + "/slow");
        request.Send();

        // One step is enough because the host holds the frame until the background work is done,
        // here for the 300 ms between the parts.
        host.Step();

        Assert.True(request.IsDone);
        Assert.Equal("helloworld", request.Text);
    }

    [Fact]
    public void A_post_sends_its_method_headers_and_byte_body()
    {
        using var server = LoopbackHttpServer.Answering("ok");
        using var host = TestHosts.Create();
        // The byte 250 cannot occur in UTF-8, so a body passed through text on its way would
        // arrive changed.
        var request = new HttpRequest(server.BaseUrl + "/chat", "POST") { Body = new byte[] { 1, 2, 250 } };
        request.SetHeader("Content-Type", "text/plain");
        request.SetHeader("Accept", "text/event-stream");
        request.Send();
        Assert.True(host.RunUntilByWallClock(() => request.IsDone, Wait));

        var received = server.Received.Single();
        Assert.Equal("POST", received.Method);
        Assert.Equal(new byte[] { 1, 2, 250 }, received.Body);
        Assert.Equal("text/plain", received.Headers["Content-Type"]);
        Assert.Equal("text/event-stream", received.Headers["Accept"]);
    }

    [Theory]
    [InlineData("status", HttpResultKind.HttpError)]
    [InlineData("no host", HttpResultKind.ConnectionFailed)]
    [InlineData("refused", HttpResultKind.ConnectionFailed)]
    [InlineData("time-out", HttpResultKind.ConnectionFailed)]
    public void A_request_that_gets_no_good_answer_ends_with_its_error(string kind, HttpResultKind expected)
    {
        // The 404 is meant for the "status" case; the "no host" and "refused" addresses do not
        // lead to this server.
        using var server = new LoopbackHttpServer((_, reply) => kind == "time-out" ? reply.Hang() : reply.Send(404, "nope"));
        using var host = TestHosts.Create();
        // The first address has no host at all, and the second names a loopback port where no
        // listener is expected; both must end the request with an error and not throw out of Send.
        var url = kind switch
        {
            "no host" => "/api/ip",
            "refused" => "http://127.0.0.1:1/api/ip",
            _ => server.BaseUrl + "/api/ip",
        };
        // The time-out counts the frames, which the wait runs as fast as it can: only the hanging case may reach it.
        var request = new HttpRequest(url) { TimeoutSeconds = kind == "time-out" ? 0.5f : 30f };
        request.Send();

        Assert.True(host.RunUntilByWallClock(() => request.IsDone, Wait));
        Assert.Equal(expected, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // A 404 is a complete answer, so its status can be read, which sets HttpError apart from
        // ConnectionFailed.
        if (kind == "status") Assert.Equal(404, request.StatusCode);
        if (kind == "time-out") Assert.Contains("timed out", request.Error);
    }

    /// <summary>
    /// The limit is inclusive: 5 bytes pass a limit of 5 and fail one of 4, and a limit of 0 takes
    /// only an empty body. The letters are ASCII, so characters and bytes count the same.
    /// </summary>
    [Theory]
    [InlineData("hello", 5, true)]
    [InlineData("hello", 4, false)]
    [InlineData("", 0, true)]
    [InlineData("h", 0, false)]
    [InlineData("hello", 1024 * 1024, true)]
    public void A_body_is_taken_up_to_its_limit_and_fails_the_request_one_byte_past_it(string body, int limit, bool taken)
    {
        using var server = LoopbackHttpServer.Answering(body);
        using var host = TestHosts.Create();
        var request = new HttpRequest(server.BaseUrl) { MaxBodyLength = limit };
        request.Send();

        Assert.True(host.RunUntilByWallClock(() => request.IsDone, Wait));
        // Too long a body ends as ConnectionFailed although the server answered with success, so
        // only the error text tells the two apart.
        Assert.Equal(taken ? HttpResultKind.Success : HttpResultKind.ConnectionFailed, request.Result);
        if (taken) Assert.Equal(body, request.Text);
        else Assert.Equal($"The answer is longer than {limit} bytes.", request.Error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64 * 1024)]
    public async Task A_body_past_its_limit_fails_the_request_and_stops_the_transfer_long_before_its_end(int limit)
    {
        const long huge = 300L * 1000 * 1000;
        long written = 0;
        // Tells the test that the handler has ended. Continuations run asynchronously so that the
        // rest of the test does not run inside the handler's TrySetResult call.
        var served = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async (_, reply) =>
        {
            try
            {
                await reply.Head(200, huge);
                var chunk = new byte[64 * 1024];
                while (written < huge)
                {
                    await reply.Write(chunk);
                    // Counted only once a write has completed, and atomically, because the test
                    // reads the total from another thread.
                    Interlocked.Add(ref written, chunk.Length);
                }
            }
            finally
            {
                // In a finally because the usual way out is a write that throws once the client
                // has hung up; without it the test would wait in vain.
                served.TrySetResult();
            }
        });
        using var host = TestHosts.Create();
        var request = new HttpRequest(server.BaseUrl + "/huge") { MaxBodyLength = limit };
        request.Send();

        Assert.True(host.RunUntilByWallClock(() => request.IsDone, Wait));
        // Awaited before the total is read, so that no write is still adding to it.
        await served.Task.WaitAsync(Wait);
        Assert.Equal(HttpResultKind.ConnectionFailed, request.Result);
        Assert.Contains($"longer than {limit} bytes", request.Error);
        // The bytes past the limit are not kept: with a limit of 0 the length must stay 0.
        Assert.InRange(request.DownloadedLength, 0, limit);
        // What the server got out is what the sockets' buffers took before the client hung up, not the body.
        Assert.InRange(Interlocked.Read(ref written), 0, 32L * 1024 * 1024);
    }

    [Fact]
    public void A_time_out_counts_the_frames_real_time_so_a_stepped_run_ends_the_request_at_the_same_frame()
    {
        // A thousand single bytes 20 ms apart take about 20 s, far longer than the steps below, so
        // the body cannot finish before the time-out.
        using var server = new LoopbackHttpServer((_, reply) => reply.SendParts(200, 1000, TimeSpan.FromMilliseconds(20), Enumerable.Repeat("x", 1000).ToArray()));
        using var host = TestHosts.Create();
        var request = new HttpRequest(server.BaseUrl + "/drip") { TimeoutSeconds = 1f };
        request.Send();
        var frames = 0;
        // The cap of 100 frames keeps a time-out that never comes from looping for ever.
        while (!request.IsDone && frames < 100)
        {
            host.Step();
            frames++;
        }

        // A body still arriving does not hold the time-out off; 1 s is the 30th frame of 1/30 s.
        Assert.Equal(30, frames);
        Assert.Contains("timed out after 1 s", request.Error);
    }

    [Fact]
    public void The_body_so_far_can_be_read_while_the_transfer_runs()
    {
        // The 10 is the length of both parts together, and the 600 ms gap leaves time to look at
        // the first before the second comes.
        using var server = new LoopbackHttpServer((_, reply) => reply.SendParts(200, 10, TimeSpan.FromMilliseconds(600), "first", "later"));
        using var host = TestHosts.Create();
        var request = new HttpRequest(server.BaseUrl + "/stream");
        request.Send();

        // The length equals 5 only between the two parts; frames run often enough within the gap
        // to catch it.
        Assert.True(host.RunUntilByWallClock(() => request.DownloadedLength == 5, Wait));
        Assert.False(request.IsDone);
        Assert.Equal("first", Encoding.UTF8.GetString(request.GetDownloadedBytes()));
        Assert.True(host.RunUntilByWallClock(() => request.IsDone, Wait));
        Assert.Equal("firstlater", request.Text);
    }

    [Fact]
    public void A_routine_that_yields_the_send_resumes_when_the_answer_is_in()
    {
        using var server = LoopbackHttpServer.Answering("42");
        using var host = TestHosts.Create();
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = server.BaseUrl;
        // The address is set first because the body of the routine reads it once it runs.
        fetcher.StartRoutine(fetcher.Fetch());

        Assert.True(host.RunUntilByWallClock(() => fetcher.Answer != null, Wait));
        Assert.Equal("42", fetcher.Answer);
    }

    [Fact]
    public void An_aborted_request_ends_as_aborted()
    {
        using var server = new LoopbackHttpServer((_, reply) => reply.Hang());
        using var host = TestHosts.Create();
        var request = new HttpRequest(server.BaseUrl);
        request.Send();
        host.Step();
        request.Abort();
        // The end is read after a further frame, so this does not demand that IsDone turns true
        // within Abort itself.
        host.Step();

        Assert.True(request.IsDone);
        Assert.Equal(HttpResultKind.Aborted, request.Result);
    }

    private sealed class Fetcher : SceneBehaviour
    {
        public string Url = string.Empty;
        /// <summary>
        /// Null until the routine has finished, which the test uses as its sign of completion.
        /// </summary>
        public string? Answer;

        public IEnumerator Fetch()
        {
            using var request = new HttpRequest(Url);
            // Yielding what Send returns holds the routine until the request is done, so the text
            // read next is whole; it is copied out before the using disposes the request.
            yield return request.Send();
            Answer = request.Text;
        }
    }
}
