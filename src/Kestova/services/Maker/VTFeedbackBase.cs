/// <summary>The end of sending feedback: whether it went through, and the error text when not.</summary>
public delegate void VantorFeedback(bool isSuccess, string errorMessage);

/// <summary>The maker's feedback service (ratings view, sending feedback). This base does nothing; the platform forms replace what their platform offers.</summary>
public class VTFeedbackBase
{
    public const string SDK_VERSION = "1.0.0";

    /// <summary>Told when feedback was sent or failed; the Android form may call it on a thread of the library's own.</summary>
    public static VantorFeedback? onFeedback;

    public static void init()
    {
    }

    public static void feedbackCallBack()
    {
    }

    public static void showRatingsOrFeedbackView()
    {
    }

    public static void showRatingsView()
    {
    }

    public static void sendFeedback(string content, string contact, string score)
    {
    }
}

/// <summary>The feedback service on iOS: the base's behaviour; its answers come through <see cref="VTFeedbackIOSProxy"/>.</summary>
public class VTFeedbackIOS : VTFeedbackBase
{
}
