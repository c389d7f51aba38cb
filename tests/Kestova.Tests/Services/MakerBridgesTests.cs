using Kestova.Definition;
using Kestova.Game.Chat;
using Kestova.Platform.Android;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Tests.Support;

namespace Kestova.Tests.Services;

public class MakerBridgesTests
{
    private const string Toolbox = VantorToolboxSDKAndroid.JavaClassName;
    private const string Feedback = VTFeedbackAndroid.JavaClassName;

    [Fact]
    public void The_android_toolbox_calls_its_java_class_with_the_activity_first_and_logs_what_is_shared()
    {
        using var game = new GameHost();
        var bridge = JavaBridge.Current;
        foreach (var method in new[] { "vibrateHeavy", "vibrateMedium", "vibrateLight", "shareWithText", "shareWithUrl", "shareWithTitleAndUrl" })
        {
            bridge.Register(Toolbox, method, _ => null);
        }

        bridge.Register(Toolbox, "getPackageName", _ => "com.kestova.pet");
        bridge.Register(Toolbox, "getAppVersionName", _ => null);
        bridge.Register(Toolbox, "getAppVersionCode", _ => 123);

        VantorToolboxSDK.vibrateHeavy();
        VantorToolboxSDK.vibrateMedium();
        VantorToolboxSDK.vibrateLight();
        VantorToolboxSDK.shareWithText("Look at my pet!");
        VantorToolboxSDK.shareWithUrl("https://example.com/pet");
        VantorToolboxSDK.shareWithImage("photos/pet.png");
        VantorToolboxSDK.shareWithTitleAndUrl("My pet", "https://example.com/pet");

        Assert.Equal("com.kestova.pet", VantorToolboxSDK.getPackageName());
        Assert.Null(VantorToolboxSDK.getAppVersionName());
        Assert.Equal("123", VantorToolboxSDK.getAppVersionCode());
        Assert.Equal(
            new[]
            {
                "vibrateHeavy()", "vibrateMedium()", "vibrateLight()", "shareWithText(Look at my pet!)", "shareWithUrl(https://example.com/pet)",
                "shareWithTitleAndUrl(My pet, https://example.com/pet)", "getPackageName()", "getAppVersionName()", "getAppVersionCode()",
            },
            bridge.Calls.Select(c => $"{c.MethodName}({string.Join(", ", c.Args.Skip(1))})"));
        Assert.All(bridge.Calls, c => Assert.Same(bridge.CurrentActivity, c.Args[0]));
        Assert.Equal(
            new[]
            {
                "[VantorToolboxAndroid] shareWithText, text:Look at my pet!", "[VantorToolboxAndroid] shareWithUrl, url:https://example.com/pet",
                "[VantorToolboxAndroid] shareWithImage, imagePath:photos/pet.png", "[VantorToolboxAndroid] shareWithImage: Currently, this function is not supported.",
                "[VantorToolboxAndroid] shareWithTitleAndUrl, title:My pet, url:https://example.com/pet",
            },
            game.Log.Lines.Where(l => l.Message.StartsWith("[VantorToolboxAndroid]", StringComparison.Ordinal)).Select(l => l.Message));

        // The tracking-permission calls keep the base's answers on Android too.
        VantorToolboxSDK.requestATT();
        VantorToolboxSDK.showATTGuideView();
        Assert.Equal((VantorToolboxSDKBase.ATTStatusNotDetermined, (string?)null), (VantorToolboxSDK.getATTStatus(), VantorToolboxSDK.getIDFA()));
        Assert.Equal(9, bridge.Calls.Count);
    }

    [Fact]
    public void The_ios_forms_call_nothing_and_answer_empty_and_a_missing_android_library_is_an_error_not_a_failure()
    {
        using var game = new GameHost();
        var bridge = JavaBridge.Current;

        VantorToolboxSDKIOS.vibrateHeavy();
        VantorToolboxSDKIOS.shareWithText("hi");
        VTFeedbackIOS.sendFeedback("text", "me@example.com", "3");
        Assert.Equal((string.Empty, 0, (string?)null), (VantorToolboxSDKIOS.getPackageName(), VantorToolboxSDKIOS.getATTStatus(), VantorToolboxSDKIOS.getIDFA()));
        Assert.Empty(bridge.Calls);

        VantorToolboxSDK.vibrateLight();
        Assert.Null(VantorToolboxSDK.getPackageName());
        VantorFeedbackSDK.showRatingsView();

        Assert.True(game.Log.Contains(LogLevel.Error, $"Java class '{Toolbox}' was not found."));
        Assert.True(game.Log.Contains(LogLevel.Error, $"Java class '{Feedback}' was not found."));
        Assert.Empty(game.Host.Exceptions);
    }

    [Fact]
    public void The_android_feedback_initialises_on_first_use_in_a_run_and_its_answer_from_a_library_thread_reaches_the_main_thread()
    {
        using var game = new GameHost();
        var bridge = RegisterFeedbackLibrary();
        var answers = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;
        VTFeedbackBase.onFeedback = (ok, error) => answers.Add($"{ok} {error} @{Environment.CurrentManagedThreadId}");

        VantorFeedbackSDK.showRatingsView();
        VantorFeedbackSDK.showRatingsView();
        VantorFeedbackSDK.showRatingsOrFeedbackView();
        VantorFeedbackSDK.sendFeedback("Love it", "me@example.com", "5");

        Assert.True(VTFeedbackAndroid.isInit);
        Assert.Equal(
            new[]
            {
                "init(activity)", "setFeedbackCallbackListener(proxy of com.vantor.feedback.listener.VantorFeedbackCallbackListener)",
                "showRatingsView()", "showRatingsView()", "sendFeedback(Love it, me@example.com, 5)",
            },
            FeedbackCalls(bridge));
        Assert.Equal(
            new[]
            {
                "vantor feedbackSDK init.", "vantor_feedbackSDK feedbackCallBack setFeedbackCallbackListener: ", "vantor_feedbackSDK showRatingsView.",
                "vantor_feedbackSDK showRatingsView.", "vantor_feedbackSDK sendFeedback. content: Love it, contact: me@example.com, score: 5",
            },
            game.Log.Lines.Where(l => l.Message.StartsWith("vantor", StringComparison.Ordinal)).Select(l => l.Message));

        AnswerFromLibraryThread(bridge, false, "network down");
        Assert.Empty(answers);
        game.Host.Step();
        Assert.Equal(new[] { $"False network down @{mainThread}" }, answers);

        // A new run starts uninitialised: its first send initialises the library there.
        using var next = game.Restart();
        var nextBridge = RegisterFeedbackLibrary();
        Assert.False(VTFeedbackAndroid.isInit);
        VantorFeedbackSDK.sendFeedback("Again", "me@example.com", "4");
        Assert.Equal("init(activity)", FeedbackCalls(nextBridge).First());
    }

    [Fact]
    public void Feedback_masks_the_chat_credentials_their_key_and_the_device_id_in_its_log_and_in_what_it_sends_and_keeps_the_rest()
    {
        using var game = new GameHost();
        game.Host.Step();
        var bridge = RegisterFeedbackLibrary();
        var key = ChatComponent.DecodeCredential(Constant.ChatCode)[0];
        var deviceId = GameEntry.Game.Uuid;
        Assert.NotEmpty(deviceId);
        var content = $"Chat broke. code {Constant.ChatCode} test {Constant.TestChatCode} key {key} device {deviceId}";

        VantorFeedbackSDK.sendFeedback(content, $"me@example.com {deviceId}", "2");

        const string Masked = "Chat broke. code [redacted] test [redacted] key [redacted] device [redacted]";
        Assert.Equal($"sendFeedback({Masked}, me@example.com [redacted], 2)", FeedbackCalls(bridge).Last());
        Assert.Contains($"vantor_feedbackSDK sendFeedback. content: {Masked}, contact: me@example.com [redacted], score: 2", game.Log.Lines.Select(l => l.Message));
        foreach (var secret in new[] { Constant.ChatCode, Constant.TestChatCode, key, deviceId })
        {
            Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_ios_feedback_receiver_is_made_once_per_run_lives_for_the_run_and_one_already_placed_in_a_scene_is_warned_about()
    {
        using var game = new GameHost();
        VTFeedbackIOSProxy.InitProxy();
        VTFeedbackIOSProxy.InitProxy();

        var receivers = Receivers();
        var kept = Assert.Single(receivers);
        Assert.Same(VTFeedbackIOSProxy.Instance, kept);
        Assert.True(VTFeedbackIOSProxy.isInited);
        Assert.Same(EngineRuntime.Current.BootScene, kept.SceneObject.Scene);

        SceneObject.Destroy(kept.SceneObject);
        Assert.Null(VTFeedbackIOSProxy.Instance);
        Assert.False(VTFeedbackIOSProxy.isInited);

        // Placed by hand first: the proxy's own object destroys itself and stays not initialised.
        var placed = new SceneObject("Placed").AddComponent<VTFeedbackIOSProxy>();
        VTFeedbackIOSProxy.InitProxy();
        Assert.Same(placed, Assert.Single(Receivers()));
        Assert.False(VTFeedbackIOSProxy.isInited);
        Assert.True(game.Log.Contains(LogLevel.Warning, "already placed in a scene"));
    }

    [Theory]
    [InlineData("success", true, "")]
    [InlineData("Success", false, "Success")]
    [InlineData("timeout", false, "timeout")]
    public void The_ios_answer_is_a_success_only_for_the_exact_text_success(string message, bool isSuccess, string errorMessage)
    {
        using var game = new GameHost();
        VTFeedbackIOSProxy.InitProxy();
        (bool, string)? answer = null;
        VTFeedbackBase.onFeedback = (ok, error) => answer = (ok, error);

        VTFeedbackIOSProxy.Instance!.EmitSendFeedbackEvent(message);

        Assert.Equal((isSuccess, errorMessage), answer);
        Assert.Contains($"[INFO][VTFeedbackIOSProxy EmitSendFeedbackEvent] isSuccess:{isSuccess}, errorMessage:{errorMessage}", game.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void The_demo_sends_its_test_feedback_through_the_android_form_and_logs_the_answer()
    {
        using var game = new GameHost();
        var bridge = RegisterFeedbackLibrary();
        var demo = new SceneObject("Demo").AddComponent<DemoVantorFeedback>();
        game.Host.Step();

        demo.ShowRatingsView();
        demo.ShowRatingsOrFeedbackView();
        demo.SendFeedback();
        AnswerFromLibraryThread(bridge, true, string.Empty);
        game.Host.Step();

        Assert.Equal(new[] { "init", "setFeedbackCallbackListener", "showRatingsView", "sendFeedback" }, bridge.Calls.Select(c => c.MethodName));
        Assert.Equal(new object?[] { DemoVantorFeedback.TestContent, DemoVantorFeedback.TestContact, "5" }, bridge.Calls[^1].Args);
        Assert.Equal(
            new[]
            {
                "[DemoVantorFeedback] start ...", "DemoVantorFeedback try to show ratings view", "DemoVantorFeedback showRatingsOrFeedbackView.",
                "DemoVantorFeedback test sending feedback.", "[DemoVantorFeedback] FeedbackCallback, isSuccess:True, errorMessage:",
            },
            game.Log.Lines.Where(l => l.Message.Contains("DemoVantorFeedback", StringComparison.Ordinal)).Select(l => l.Message));
    }

    private static JavaBridge RegisterFeedbackLibrary()
    {
        var bridge = JavaBridge.Current;
        foreach (var method in new[] { "init", "setFeedbackCallbackListener", "showRatingsView", "sendFeedback" }) bridge.Register(Feedback, method, _ => null);
        return bridge;
    }

    private static IEnumerable<string> FeedbackCalls(JavaBridge bridge) =>
        bridge.Calls.Select(c => $"{c.MethodName}({string.Join(", ", c.Args.Select(a => ReferenceEquals(a, bridge.CurrentActivity) ? "activity" : a))})");

    /// <summary>The library answers through the listener proxy it was handed, from a thread of its own.</summary>
    private static void AnswerFromLibraryThread(JavaBridge bridge, bool isSuccess, string errorMessage)
    {
        var proxy = (JavaProxy)bridge.Calls.Last(c => c.MethodName == "setFeedbackCallbackListener").Args[0]!;
        var libraryThread = new Thread(() => bridge.CallProxy(proxy, "onSendFeedback", isSuccess, errorMessage));
        libraryThread.Start();
        libraryThread.Join();
    }

    private static List<VTFeedbackIOSProxy> Receivers() =>
        EngineRuntime.Current.Scenes.SelectMany(s => s.RootObjects).Select(o => o.GetComponent<VTFeedbackIOSProxy>()).Where(Component.IsLive).Select(p => p!).ToList();
}
