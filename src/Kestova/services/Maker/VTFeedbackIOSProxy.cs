using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;

/// <summary>
/// The receiver of the iOS feedback service's answers, one per run: a second one destroys itself, the kept one lives
/// for the run, and destroying it lets <see cref="InitProxy"/> make a new one.
/// </summary>
public sealed class VTFeedbackIOSProxy : SceneBehaviour
{
    public const string ObjectName = "VTFeedbackIOSProxy";
    public const string SuccessMessage = "success";

    public static bool isInited { get; private set; }

    public static VTFeedbackIOSProxy? Instance { get; private set; }

    /// <summary>Once per run, makes the receiver's object; when a receiver was already placed in a scene, warns and stays not initialised.</summary>
    public static void InitProxy()
    {
        if (isInited && IsLiveInCurrentRun(Instance)) return;
        var proxy = new SceneObject(ObjectName).AddComponent<VTFeedbackIOSProxy>();
        if (!ReferenceEquals(Instance, proxy))
        {
            EngineLog.Warning("[VTFeedbackIOSProxy] A VTFeedbackIOSProxy is already placed in a scene; the proxy is not initialised.");
            return;
        }

        isInited = true;
    }

    /// <summary>The iOS service's answer: "success", or the error text.</summary>
    public void EmitSendFeedbackEvent(string message)
    {
        var isSuccess = message == SuccessMessage;
        var errorMessage = isSuccess ? string.Empty : message;
        EngineLog.Info("[INFO][VTFeedbackIOSProxy EmitSendFeedbackEvent] isSuccess:" + isSuccess + ", errorMessage:" + errorMessage);
        VTFeedbackBase.onFeedback?.Invoke(isSuccess, errorMessage);
    }

    protected override void OnWake()
    {
        if (IsLiveInCurrentRun(Instance) && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        Instance = this;

        // Only a root object can outlive its scene; one placed under another lives as long as its parent.
        if (Transform.Parent == null) SceneObject.KeepForRun();
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        isInited = false;
    }
}
