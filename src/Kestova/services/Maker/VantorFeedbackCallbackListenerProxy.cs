using Kestova.Platform.Android;

/// <summary>The feedback library's listener interface: it reports whether sent feedback went through.</summary>
public sealed class VantorFeedbackCallbackListenerProxy : JavaProxy
{
    public const string InterfaceClassName = "com.vantor.feedback.listener.VantorFeedbackCallbackListener";

    public VantorFeedback? onFeedback;

    public VantorFeedbackCallbackListenerProxy()
        : base(InterfaceClassName)
    {
    }

    public void onSendFeedback(bool isSuccess, string errorMessage) => onFeedback?.Invoke(isSuccess, errorMessage);
}
