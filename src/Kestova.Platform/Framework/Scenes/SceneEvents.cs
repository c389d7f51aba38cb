/*
 * Reports the outcome of scene loads and unloads; SceneLoader fills these events through Create
 * and fires them on the current event bus. The userData given with a request comes back on its
 * event, so a caller can match the two.
 */
using Kestova.Platform.Framework.Events;

namespace Kestova.Platform.Framework.Scenes;

/// <summary>A scene has loaded: its objects have woken and started.</summary>
public sealed class LoadSceneSuccessEventArgs : BusEventArgs<LoadSceneSuccessEventArgs>
{
    public string SceneAssetName { get; private set; } = string.Empty;

    /// <summary>Real seconds from the request to the end of the load.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>
    /// SceneLoader subtracts the start time from the current time as doubles and only then narrows
    /// to float: 12.5 - 10.25 gives 2.25.
    /// </summary>
    public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData)
    {
        var e = Acquire();
        e.SceneAssetName = sceneAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A scene could not be loaded; nothing of it is left.</summary>
public sealed class LoadSceneFailureEventArgs : BusEventArgs<LoadSceneFailureEventArgs>
{
    public string SceneAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    /// <summary>
    /// SceneLoader also raises this when it refuses a name already loaded or loading; the earlier
    /// scene or load then carries on. A load cancelled by UnloadScene carries the load's userData,
    /// not the unload's.
    /// </summary>
    public static LoadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
    {
        var e = Acquire();
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        ErrorMessage = string.Empty;
        // Dropping the reference keeps a cleared event from holding the caller's object in memory.
        UserData = null;
    }
}

/// <summary>A scene has been unloaded: its objects are destroyed.</summary>
public sealed class UnloadSceneSuccessEventArgs : BusEventArgs<UnloadSceneSuccessEventArgs>
{
    public string SceneAssetName { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static UnloadSceneSuccessEventArgs Create(string sceneAssetName, object? userData)
    {
        var e = Acquire();
        e.SceneAssetName = sceneAssetName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        UserData = null;
    }
}
