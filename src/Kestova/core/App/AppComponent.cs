using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Sdk.DependencyCheck;
using Kestova.Utils;

/// <summary>
/// App services: the text culture and the analytics SDK's dependency check at launch. The check completes on a
/// worker thread and only sets the two flags, which the launch reads on the main thread; a check that faults
/// counts as finished and unavailable, so the launch never waits on it for ever.
/// </summary>
public sealed class AppComponent : FrameworkComponent
{
    public const string TAG = "App";

    private volatile bool _isInitialized;
    private volatile bool _isAvailable;

    /// <summary>Set once the dependency check has completed, whatever it found.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>Set when the check found the analytics SDK available.</summary>
    public bool IsAvailable => _isAvailable;

    /// <summary>Whether the device has any network connection.</summary>
    public bool NetworkReachable => AppServices.Connection != NetworkConnection.None;

    /// <summary>Sets the culture "en-US" for every text from now on, then starts the dependency check.</summary>
    public void Init()
    {
        AppServices.SetCurrentCulture("en-US");
        Task<SdkDependencyStatus> check;
        try
        {
            check = SdkDependencies.Current.CheckAsync();
        }
        catch (Exception ex)
        {
            KestovaLogger.LogError(TAG, $"The analytics dependency check could not start: {ex.Message}");
            _isInitialized = true;
            return;
        }

        BackgroundWork.Track(check.ContinueWith(OnChecked, TaskScheduler.Default));
    }

    public void CheckNetwork()
    {
    }

    public void Reconnect()
    {
    }

    protected override void OnAppPause(bool paused)
    {
    }

    private void OnChecked(Task<SdkDependencyStatus> task)
    {
        try
        {
            var status = task.GetAwaiter().GetResult();
            if (status != SdkDependencyStatus.Available) KestovaLogger.LogError(TAG, $"Could not resolve all analytics SDK dependencies: {status}");
            else _isAvailable = true;
        }
        catch (Exception ex)
        {
            KestovaLogger.LogError(TAG, $"The analytics dependency check failed: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            _isInitialized = true;
        }
    }
}
