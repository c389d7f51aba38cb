using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;

/// <summary>A demo of the feedback service for a test scene: its operations can be bound to the scene's controls. Nothing in the game makes it.</summary>
public sealed class DemoVantorFeedback : SceneBehaviour
{
    public const string TestContent = "A test comment from the feedback demo.";
    public const string TestContact = "tester@example.com";
    public const string TestScore = "5";

    public void ShowRatingsView()
    {
        EngineLog.Info("DemoVantorFeedback try to show ratings view");
        VantorFeedbackSDK.showRatingsView();
    }

    public void SendFeedback()
    {
        EngineLog.Info("DemoVantorFeedback test sending feedback.");
        VTFeedbackBase.onFeedback = FeedbackCallback;
        VantorFeedbackSDK.sendFeedback(TestContent, TestContact, TestScore);
    }

    public void ShowRatingsOrFeedbackView()
    {
        EngineLog.Info("DemoVantorFeedback showRatingsOrFeedbackView.");
        VantorFeedbackSDK.showRatingsOrFeedbackView();
    }

    public void FeedbackCallback(bool isSuccess, string errorMessage) =>
        EngineLog.Info("[DemoVantorFeedback] FeedbackCallback, isSuccess:" + isSuccess + ", errorMessage:" + errorMessage);

    protected override void OnStart() => EngineLog.Info("[DemoVantorFeedback] start ...");
}
