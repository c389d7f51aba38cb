using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;

namespace Kestova.Platform.Framework.WebRequests;

/// <summary>
/// Web requests run by agents and polled each frame on the main thread. A request waits until an agent is
/// free (higher priority first, then in order), runs, and ends in a queued success or failure event on the bus
/// with the caller's user data. An agent gives up when its request has made no progress for
/// <see cref="Timeout"/> seconds of real time. Removing a request ends it without an event. A request without
/// post data reaches its helper with a <see cref="WebFormRequestInfo"/> (the caller's form, if any, and user
/// data); the events carry the caller's own user data. <see cref="ReservedAgentCount"/> agents are kept for
/// requests of a priority above 0, so that such a request starts at once however many others are out.
/// </summary>
public sealed class WebRequester : FrameworkModule
{
    private readonly List<Agent> _agents = new();
    private readonly List<WebTask> _waiting = new();
    private int _serial;

    /// <summary>How many requests run at once; takes effect when the component starts.</summary>
    public int AgentCount { get; set; } = 4;

    /// <summary>
    /// Agents that only requests of a priority above 0 may take: the others start only while more agents than
    /// this are free. At least one agent is always open to every request.
    /// </summary>
    public int ReservedAgentCount { get; set; } = 1;

    /// <summary>Seconds of real time without progress after which a request fails.</summary>
    public float Timeout { get; set; } = 30f;

    /// <summary>Makes the helper of each agent; a helper that reads streams can be put here.</summary>
    public Func<WebRequestAgentHelperBase> HelperFactory { get; set; } = static () => new HttpWebRequestAgentHelper();

    public int TotalAgentCount => _agents.Count;

    public int FreeAgentCount => _agents.Count(a => a.Task == null);

    public int WorkingAgentCount => _agents.Count(a => a.Task != null);

    public int WaitingTaskCount => _waiting.Count;

    protected override int Order => FrameworkOrder.WebRequests;

    /// <summary>Adds a GET; returns its serial id.</summary>
    public int AddWebRequest(string webRequestUri, object? userData = null) => AddWebRequest(webRequestUri, null, 0, userData);

    /// <summary>Adds a POST of <paramref name="postData"/> (a GET when it is null); returns its serial id.</summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData, object? userData = null) => AddWebRequest(webRequestUri, postData, 0, userData);

    public int AddWebRequest(string webRequestUri, byte[]? postData, int priority, object? userData) => Add(webRequestUri, postData, null, priority, userData);

    /// <summary>Adds a request that posts <paramref name="form"/>; returns its serial id.</summary>
    public int AddWebRequest(string webRequestUri, WebForm form, object? userData)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Add(webRequestUri, null, form, 0, userData);
    }

    private int Add(string webRequestUri, byte[]? postData, WebForm? form, int priority, object? userData)
    {
        var task = new WebTask(++_serial, webRequestUri ?? string.Empty, postData, form, priority, userData);
        var at = _waiting.FindIndex(t => t.Priority < priority);
        if (at < 0) _waiting.Add(task);
        else _waiting.Insert(at, task);
        return task.SerialId;
    }

    /// <summary>Ends a waiting or running request; it raises no event. False when no such request is known.</summary>
    public bool RemoveWebRequest(int serialId)
    {
        if (_waiting.RemoveAll(t => t.SerialId == serialId) > 0) return true;
        foreach (var agent in _agents)
        {
            if (agent.Task?.SerialId != serialId) continue;
            agent.Free();
            return true;
        }

        return false;
    }

    public void RemoveAllWebRequests()
    {
        _waiting.Clear();
        foreach (var agent in _agents) agent.Free();
    }

    public override void OnFrame(FrameClock clock)
    {
        EnsureAgents();
        var now = clock.RealTimeSinceStartupAsDouble;
        foreach (var agent in _agents)
        {
            if (agent.Task == null) continue;
            agent.Helper.Update();
            if (agent.Task != null && now - agent.LastProgress > Timeout) agent.Fail("Time out.");
        }

        var free = 0;
        foreach (var agent in _agents)
        {
            if (agent.Task == null) free++;
        }

        var reserved = Math.Clamp(ReservedAgentCount, 0, _agents.Count - 1);
        foreach (var agent in _agents)
        {
            // The waiting requests are in order of priority: when the first may not start, none may.
            if (_waiting.Count == 0 || (_waiting[0].Priority <= 0 && free <= reserved)) break;
            if (agent.Task != null) continue;
            var task = _waiting[0];
            _waiting.RemoveAt(0);
            free--;
            agent.Start(task, now);
        }
    }

    protected internal override void OnDestroyed()
    {
        RemoveAllWebRequests();
        foreach (var agent in _agents) agent.Helper.Dispose();
        _agents.Clear();
        base.OnDestroyed();
    }

    private void EnsureAgents()
    {
        while (_agents.Count < Math.Max(1, AgentCount))
        {
            var agent = new Agent(HelperFactory());
            _agents.Add(agent);
            agent.Helper.Start();
        }
    }

    private static void Raise(BusEventArgs e)
    {
        var bus = ComponentRegistry.Get<EventBus>();
        if (bus != null) bus.Fire(null, e);
        else EngineLog.Error($"No event bus is running; {e.GetType().Name} is dropped.");
    }

    private sealed record WebTask(int SerialId, string Uri, byte[]? PostData, WebForm? Form, int Priority, object? UserData);

    private sealed class Agent
    {
        public Agent(WebRequestAgentHelperBase helper)
        {
            Helper = helper;
            helper.WebRequestComplete += OnComplete;
            helper.WebRequestError += OnError;
            helper.WebRequestProgress += OnProgress;
        }

        public WebRequestAgentHelperBase Helper { get; }

        public WebTask? Task { get; private set; }

        public double LastProgress { get; private set; }

        public void Start(WebTask task, double now)
        {
            Task = task;
            LastProgress = now;
            Raise(WebRequestStartEventArgs.Create(task.SerialId, task.Uri, task.UserData));
            Helper.SerialId = task.SerialId;
            try
            {
                if (task.PostData == null) Helper.Request(task.Uri, new WebFormRequestInfo(task.Form, task.UserData));
                else Helper.Request(task.Uri, task.PostData, task.UserData);
            }
            catch (Exception ex)
            {
                Fail(ex.Message);
            }
        }

        public void Fail(string message) => OnError(message);

        public void Free()
        {
            Task = null;
            Helper.Reset();
            Helper.SerialId = 0;
        }

        private void OnComplete(byte[] bytes)
        {
            var task = Task;
            if (task == null) return;
            Free();
            Raise(WebRequestSuccessEventArgs.Create(task.SerialId, task.Uri, bytes, task.UserData));
        }

        private void OnError(string message)
        {
            var task = Task;
            if (task == null) return;
            Free();
            Raise(WebRequestFailureEventArgs.Create(task.SerialId, task.Uri, message, task.UserData));
        }

        private void OnProgress() => LastProgress = EngineRuntime.Current.Clock.RealTimeSinceStartupAsDouble;
    }
}
