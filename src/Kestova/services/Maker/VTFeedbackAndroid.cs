using Kestova.Platform.Engine.Logging;
using Kestova.Utils;

/// <summary>
/// The feedback service on Android: the maker's Java class, called by name; it is initialised (with the current
/// activity, and given the listener proxy) on first use in a run. What it sends and logs has the app's secrets masked.
/// </summary>
public class VTFeedbackAndroid : VTFeedbackBase
{
    public const string JavaClassName = "com.vantor.feedback.api.VantorFeedbackManager";

    private static readonly MakerAndroidLibrary FeedbackManager = new(JavaClassName);
    private static readonly VantorFeedbackCallbackListenerProxy feedbackCallbackListenerProxy = new();

    /// <summary>Whether the library was initialised in this run.</summary>
    public static bool isInit => FeedbackManager.IsInitialised;

    public static new void init()
    {
        EngineLog.Info("vantor feedbackSDK init.");
        FeedbackManager.CallWithActivity("init");
        feedbackCallBack();
    }

    public static new void feedbackCallBack()
    {
        EngineLog.Info("vantor_feedbackSDK feedbackCallBack setFeedbackCallbackListener: ");
        FeedbackManager.Call("setFeedbackCallbackListener", feedbackCallbackListenerProxy);
    }

    public static new void showRatingsView()
    {
        InitOnFirstUse();
        EngineLog.Info("vantor_feedbackSDK showRatingsView.");
        FeedbackManager.Call(nameof(showRatingsView));
    }

    /// <summary>
    /// Sends the player's feedback, answered through <see cref="VTFeedbackBase.onFeedback"/> as it is at this call. A
    /// credential or device id that found its way into the texts is masked, in the log and in what is sent.
    /// </summary>
    public static new void sendFeedback(string content, string contact, string score)
    {
        InitOnFirstUse();
        content = SecretRedaction.Redact(content);
        contact = SecretRedaction.Redact(contact);
        score = SecretRedaction.Redact(score);
        EngineLog.Info("vantor_feedbackSDK sendFeedback. content: " + content + ", contact: " + contact + ", score: " + score);
        feedbackCallbackListenerProxy.onFeedback = onFeedback;
        FeedbackManager.Call(nameof(sendFeedback), content, contact, score);
    }

    private static void InitOnFirstUse()
    {
        if (isInit) return;
        init();
        FeedbackManager.IsInitialised = true;
    }
}

/// <summary>The feedback service by the name callers use: the Android form.</summary>
public class VantorFeedbackSDK : VTFeedbackAndroid
{
}
