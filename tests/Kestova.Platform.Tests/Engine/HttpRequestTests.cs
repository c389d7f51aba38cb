using System.Collections;
using System.Text;
using Kestova.Platform.Engine.Networking;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Engine;

public class HttpRequestTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_get_is_answered_on_a_later_frame_than_its_send_and_reads_status_and_body()
    {
        using var server = LoopbackHttpServer.Answering("héllo");
        using var host = TestHosts.Create();
        var request = new HttpRequest(server.BaseUrl + "/api/ip");
        request.Send();
        Thread.Sleep(200);
        Assert.False(request.IsDone);

        Assert.True(host.RunUntilByWallClock(() => request.IsDone, Wait));
        Assert.Equal(HttpResultKind.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("héllo", request.Text);
        Assert.True(request.IsDownloadDone);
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

        host.Step();

        Assert.True(request.IsDone);
        Assert.Equal("helloworld", request.Text);
    }

    [Fact]
    public void A_post_sends_its_method_headers_and_byte_body()
    {
        using var server = LoopbackHttpServer.Answering("ok");
        using var host = TestHosts.Create();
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
        using var server = new LoopbackHttpServer((_, reply) => kind == "time-out" ? reply.Hang() : reply.Send(404, "nope"));
        using var host = TestHosts.Create();
        var url = kind switch
        {
            "no host" => "/api/ip",
            "refused" => "http://127.0.0.1:1/api/ip",
            _ => server.BaseUrl + "/api/ip",
        };
        var request = new HttpRequest(url) { TimeoutSeconds = 0.5f };
        request.Send();

        Assert.True(host.RunUntilByWallClock(() => request.IsDone, Wait));
        Assert.Equal(expected, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        if (kind == "status") Assert.Equal(404, request.StatusCode);
        if (kind == "time-out") Assert.Contains("timed out", request.Error);
    }

    [Fact]
    public void The_body_so_far_can_be_read_while_the_transfer_runs()
    {
        using var server = new LoopbackHttpServer((_, reply) => reply.SendParts(200, 10, TimeSpan.FromMilliseconds(600), "first", "later"));
        using var host = TestHosts.Create();
        var request = new HttpRequest(server.BaseUrl + "/stream");
        request.Send();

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
        host.Step();

        Assert.True(request.IsDone);
        Assert.Equal(HttpResultKind.Aborted, request.Result);
    }

    private sealed class Fetcher : SceneBehaviour
    {
        public string Url = string.Empty;
        public string? Answer;

        public IEnumerator Fetch()
        {
            using var request = new HttpRequest(Url);
            yield return request.Send();
            Answer = request.Text;
        }
    }
}
