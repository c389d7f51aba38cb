/*
 * Runs WebRequester against a loopback HTTP server and checks which events it raises, in what
 * order, and how it shares out its agents. Host sets up a stepped host with an EventBus and a
 * WebRequester, and turns each start, success and failure event into a text paired with its user
 * data. A test adds requests, drives the host and then examines that list. Where real replies are
 * awaited the host runs by wall clock; where the server hangs, the test counts steps or seconds of
 * host time.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.WebRequests;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Framework;

public class WebRequesterTests
{
    /// <summary>
    /// The longest a test waits for real replies before its assertion fails.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void Requests_end_in_queued_events_with_the_callers_user_data()
    {
        // Echoing the method and body length lets the success text show that a request without a
        // body went out as GET ("GET:0") and one with three bytes as POST ("POST:3").
        using var server = new LoopbackHttpServer((request, reply) => request.Path == "/bad" ? reply.Send(500, "x") : reply.Send(200, request.Method + ":" + request.Body.Length));
        using var host = Host(out var requester, out var heard);
        // Separate bare objects, compared by reference below, so user data handed to the wrong
        // request would be noticed.
        var getData = new object();
        var postData = new object();
        var badData = new object();
        var get = requester.AddWebRequest(server.BaseUrl + "/get", getData);
        var post = requester.AddWebRequest(server.BaseUrl + "/post", new byte[] { 1, 2, 3 }, postData);
        var bad = requester.AddWebRequest(server.BaseUrl + "/bad", badData);

        // Counts whatever is not a start, so the failure counts as an ending beside the two
        // successes.
        Assert.True(host.RunUntilByWallClock(() => heard.Count(h => !h.Text.StartsWith("start")) == 3, Wait));
        Assert.Contains(heard, h => h.Text == $"start {get}" && h.UserData == getData);
        Assert.Contains(heard, h => h.Text == $"success {get} GET:0" && h.UserData == getData);
        Assert.Contains(heard, h => h.Text == $"success {post} POST:3" && h.UserData == postData);
        Assert.Contains(heard, h => h.Text.StartsWith($"failure {bad} HTTP/1.1 500") && h.UserData == badData);
        Assert.Equal(0, requester.WorkingAgentCount);
    }

    [Fact]
    public void A_form_request_posts_its_fields_encoded_and_its_events_carry_the_callers_user_data()
    {
        using var server = new LoopbackHttpServer((request, reply) =>
            reply.Send(200, $"{request.Method} {request.Headers["Content-Type"]} {System.Text.Encoding.UTF8.GetString(request.Body)}"));
        using var host = Host(out var requester, out var heard);
        var form = new WebForm();
        // The value needs escaping: the space becomes %20, the ampersand %26 so that it does not
        // split the field, and Ö its two UTF-8 bytes, %C3%96.
        form.AddField("name", "Mia & Ö");
        form.AddField("n", "1");
        var userData = new object();
        var serial = requester.AddWebRequest(server.BaseUrl + "/form", form, userData);

        Assert.True(host.RunUntilByWallClock(() => heard.Any(h => h.Text.StartsWith("success")), Wait));
        Assert.Contains(heard, h => h.Text == $"success {serial} POST application/x-www-form-urlencoded name=Mia%20%26%20%C3%96&n=1" && h.UserData == userData);
    }

    [Fact]
    public void A_request_without_progress_fails_after_the_time_out_and_a_removed_one_raises_nothing()
    {
        using var server = new LoopbackHttpServer((_, reply) => reply.Hang());
        using var host = Host(out var requester, out var heard);
        requester.Timeout = 2f;
        var stalled = requester.AddWebRequest(server.BaseUrl + "/a");
        var removed = requester.AddWebRequest(server.BaseUrl + "/b");
        // Lets both requests start before one is removed, which is why the expected list holds a
        // start for the removed one but no ending.
        host.Step();
        Assert.True(requester.RemoveWebRequest(removed));
        // 1.5 s stays below the time-out of 2 s, so nothing may have failed yet; the further
        // second below brings the total to 2.5 s and past it.
        host.RunFor(1.5f);
        Assert.DoesNotContain(heard, h => h.Text.StartsWith("failure"));
        host.RunFor(1f);

        Assert.Equal(new[] { $"start {stalled}", $"start {removed}", $"failure {stalled} Time out." }, heard.Select(h => h.Text));
        Assert.False(requester.RemoveWebRequest(removed));
    }

    [Fact]
    public void With_one_agent_requests_wait_and_run_by_priority()
    {
        using var server = LoopbackHttpServer.Answering("ok");
        using var host = Host(out var requester, out var heard);
        // With a single agent the requests must run one after the other. Both are queued before
        // the first frame, so the higher priority wins although it was added second, and the
        // priority 0 request still gets the lone agent afterwards.
        requester.AgentCount = 1;
        var low = requester.AddWebRequest(server.BaseUrl + "/low", null, 0, null);
        var high = requester.AddWebRequest(server.BaseUrl + "/high", null, 5, null);

        Assert.True(host.RunUntilByWallClock(() => heard.Count(h => h.Text.StartsWith("success")) == 2, Wait));
        Assert.Equal(new[] { $"start {high}", $"success {high} ok", $"start {low}", $"success {low} ok" }, heard.Select(h => h.Text));
    }

    [Fact]
    public void Requests_of_priority_0_leave_the_reserved_agent_to_a_higher_one_which_starts_at_once()
    {
        using var server = new LoopbackHttpServer((_, reply) => reply.Hang());
        using var host = Host(out var requester, out var heard);
        var slow = Enumerable.Range(0, 5).Select(i => requester.AddWebRequest(server.BaseUrl + "/greeting" + i)).ToArray();
        host.Step(3);
        // Five requests of priority 0 occupy three agents and two wait, although a fourth agent is
        // free: it is held for a higher priority.
        Assert.Equal(3, requester.WorkingAgentCount);
        Assert.Equal(2, requester.WaitingTaskCount);

        var urgent = requester.AddWebRequest(server.BaseUrl + "/chat", new byte[] { 1 }, 1, null);
        host.Step();
        Assert.Equal(0, requester.FreeAgentCount);
        // The urgent request took the last agent in the step before; its queued start event is
        // looked for only after this one.
        host.Step();

        Assert.Equal(slow.Take(3).Select(s => $"start {s}").Append($"start {urgent}"), heard.Select(h => h.Text));
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The heard list is the very one the
    /// subscriptions fill, so it keeps growing as the host runs.
    /// </summary>
    private static SteppedHost Host(out WebRequester requester, out List<(string Text, object? UserData)> heard)
    {
        var host = TestHosts.Create(runtime =>
        {
            var obj = new SceneObject("Framework", runtime.BootScene);
            obj.AddComponent<EventBus>();
            obj.AddComponent<WebRequester>();
        });
        var events = new List<(string, object?)>();
        var bus = ComponentRegistry.Get<EventBus>()!;
        bus.Subscribe(WebRequestStartEventArgs.EventId, (_, e) => events.Add(($"start {((WebRequestStartEventArgs)e).SerialId}", ((WebRequestStartEventArgs)e).UserData)));
        bus.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (WebRequestSuccessEventArgs)e;
            events.Add(($"success {s.SerialId} {System.Text.Encoding.UTF8.GetString(s.GetWebResponseBytes())}", s.UserData));
        });
        bus.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) =>
        {
            var f = (WebRequestFailureEventArgs)e;
            events.Add(($"failure {f.SerialId} {f.ErrorMessage}", f.UserData));
        });
        requester = ComponentRegistry.Get<WebRequester>()!;
        heard = events;
        return host;
    }
}
