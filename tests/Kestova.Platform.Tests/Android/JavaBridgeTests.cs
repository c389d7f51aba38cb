/*
 * Exercises the Java bridge under a test host: making objects and reading static fields by class
 * name, and handing calls from a Java thread to the main thread. Each test creates its host before
 * it reads JavaBridge.Current, and disposes it on leaving. Accepted proxy calls wait in the bridge
 * until host.Step drains them into ProbeProxy, whose Seen list shows what ran, in which order and
 * on which thread.
 */
using Kestova.Platform.Android;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Android;

public class JavaBridgeTests
{
    [Fact]
    public void Objects_are_made_through_the_bridge_and_the_player_class_hands_out_its_activity()
    {
        using var host = TestHosts.Create();
        var bridge = JavaBridge.Current;
        // One registered method is enough for the class to be constructed below; the unregistered
        // Absent class throws instead.
        bridge.Register("com.example.Sdk", "ready", _ => true);

        var sdk = new JavaObject("com.example.Sdk", "app-1");
        var activity = new JavaClassRef(AndroidPlayer.ClassName).GetStatic<object>(AndroidPlayer.CurrentActivityField);

        Assert.True(sdk.InvokeStatic<bool>("ready"));
        Assert.Same(bridge.CurrentActivity, activity);
        // Reading the activity field adds no entry. "ready" has no arguments, so FirstOrDefault
        // gives null and the entry reads "-".
        Assert.Equal(new[] { ("com.example.Sdk", JavaCall.ConstructorName, "app-1"), ("com.example.Sdk", "ready", "-") },
            bridge.Calls.Select(c => (c.ClassName, c.MethodName, c.Args.FirstOrDefault() as string ?? "-")));
        Assert.Throws<JavaBridgeException>(() => new JavaObject("com.example.Absent"));
        Assert.Throws<JavaBridgeException>(() => new JavaClassRef(AndroidPlayer.ClassName).GetStatic<object>("absentField"));
    }

    [Fact]
    public void A_call_into_a_proxy_from_a_java_thread_runs_on_the_main_thread_at_the_next_drain()
    {
        using var host = TestHosts.Create();
        var bridge = JavaBridge.Current;
        var proxy = new ProbeProxy();
        var mainThread = Environment.CurrentManagedThreadId;

        var javaThread = new Thread(() =>
        {
            bridge.CallProxy(proxy, nameof(ProbeProxy.onDone), true, "fine");
            bridge.CallProxy(proxy, nameof(ProbeProxy.onAnything), 1, null, "x");
        });
        javaThread.Start();
        javaThread.Join();
        // Join has returned, so both calls are already made: an empty list means they are waiting,
        // not late.
        Assert.Empty(proxy.Seen);

        host.Step();

        // The arguments 1, null and "x" are gathered into one params array, null included, hence
        // 3.
        Assert.Equal(new[] { $"onDone True fine @{mainThread}", $"onAnything 3 @{mainThread}" }, proxy.Seen);
        Assert.Equal(new[] { "com.example.Listener.onDone", "com.example.Listener.onAnything" }, bridge.ProxyCalls.Select(c => $"{c.ClassName}.{c.MethodName}"));
    }

    /// <summary>
    /// In order: an unknown method, a missing argument, a string for a bool, and null for a bool.
    /// </summary>
    [Theory]
    [InlineData("onMissing", new object[] { })]
    [InlineData("onDone", new object[] { true })]
    [InlineData("onDone", new object[] { "yes", "fine" })]
    [InlineData("onDone", new object?[] { null, "fine" })]
    public void A_proxy_call_the_proxy_cannot_take_throws_at_the_java_side_and_nothing_is_queued(string method, object?[] args)
    {
        using var host = TestHosts.Create();
        var proxy = new ProbeProxy();

        Assert.Throws<JavaBridgeException>(() => JavaBridge.Current.CallProxy(proxy, method, args));
        // Without this drain, a call queued despite the exception would go unnoticed in Seen.
        host.Step();

        Assert.Empty(proxy.Seen);
        Assert.Empty(JavaBridge.Current.ProxyCalls);
    }

    private sealed class ProbeProxy : JavaProxy
    {
        public ProbeProxy()
            : base("com.example.Listener")
        {
        }

        public List<string> Seen { get; } = new();

        public void onDone(bool ok, string message) => Seen.Add($"onDone {ok} {message} @{Environment.CurrentManagedThreadId}");

        public void onAnything(params object?[] args) => Seen.Add($"onAnything {args.Length} @{Environment.CurrentManagedThreadId}");
    }
}
