using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Framework.Scenes;

/// <summary>
/// Loading and unloading of scenes by asset name. A load fetches the <see cref="SceneAsset"/> through the
/// resource component (so it completes on a later frame, by priority), makes the scene the active one, builds
/// it, wakes and starts its objects and only then raises <see cref="LoadSceneSuccessEventArgs"/>; anything that
/// goes wrong raises <see cref="LoadSceneFailureEventArgs"/> and leaves nothing of the scene behind. Unloading
/// destroys a scene's objects at once, so a load asked for after it never meets them. The boot scene is not a
/// loaded scene: it is never listed and never unloaded. Forms live in the boot scene and survive every change.
/// </summary>
public sealed class SceneLoader : FrameworkComponent
{
    private readonly List<(string AssetName, Scene Scene)> _loaded = new();
    private readonly Dictionary<string, Loading> _loading = new(StringComparer.Ordinal);

    /// <summary>The asset names of the loaded scenes, oldest first.</summary>
    public string[] GetLoadedSceneAssetNames() => _loaded.Select(l => l.AssetName).ToArray();

    public string[] GetLoadingSceneAssetNames() => _loading.Keys.ToArray();

    public bool SceneIsLoaded(string sceneAssetName) => _loaded.Any(l => l.AssetName == sceneAssetName);

    public bool SceneIsLoading(string sceneAssetName) => _loading.ContainsKey(sceneAssetName);

    /// <summary>The loaded scene of an asset, or none.</summary>
    public Scene? GetScene(string sceneAssetName)
    {
        foreach (var (name, scene) in _loaded)
        {
            if (name == sceneAssetName) return scene;
        }

        return null;
    }

    /// <summary>Starts loading a scene; the outcome is an event with <paramref name="userData"/> on a later frame.</summary>
    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null)
    {
        sceneAssetName ??= string.Empty;
        if (SceneIsLoaded(sceneAssetName))
        {
            Fail(sceneAssetName, $"Scene '{sceneAssetName}' is already loaded.", userData);
            return;
        }

        if (SceneIsLoading(sceneAssetName))
        {
            Fail(sceneAssetName, $"Scene '{sceneAssetName}' is already being loaded.", userData);
            return;
        }

        var resources = ComponentRegistry.Get<ResourceLoader>();
        if (resources == null)
        {
            Fail(sceneAssetName, "There is no resource component to load scenes with.", userData);
            return;
        }

        var loading = new Loading(userData, EngineRuntime.Current.Clock.RealTimeSinceStartupAsDouble);
        _loading[sceneAssetName] = loading;
        resources.LoadAsset(sceneAssetName, typeof(SceneAsset), priority, new LoadAssetCallbacks(
            (name, asset, _, _) => OnAssetLoaded(name, loading, (SceneAsset)asset),
            (name, _, error, _) => OnAssetFailed(name, loading, error)));
    }

    /// <summary>
    /// Destroys a loaded scene's objects now and raises <see cref="UnloadSceneSuccessEventArgs"/>; a scene still
    /// loading is cancelled (its load fails). False when the name is neither loaded nor loading.
    /// </summary>
    public bool UnloadScene(string sceneAssetName, object? userData = null)
    {
        if (_loading.Remove(sceneAssetName, out var loading))
        {
            loading.Cancelled = true;
            Fail(sceneAssetName, $"Scene '{sceneAssetName}' was unloaded while it was loading.", loading.UserData);
            return true;
        }

        var index = _loaded.FindIndex(l => l.AssetName == sceneAssetName);
        if (index < 0)
        {
            EngineLog.Warning($"Scene '{sceneAssetName}' cannot be unloaded: it is not loaded.");
            return false;
        }

        var scene = _loaded[index].Scene;
        _loaded.RemoveAt(index);
        EngineRuntime.Current.UnloadScene(scene);
        Fire(UnloadSceneSuccessEventArgs.Create(sceneAssetName, userData));
        return true;
    }

    private void OnAssetLoaded(string assetName, Loading loading, SceneAsset asset)
    {
        if (loading.Cancelled || !_loading.Remove(assetName)) return;
        var runtime = EngineRuntime.Current;
        var scene = runtime.CreateScene(asset.Name);
        var previousActive = runtime.ActiveScene;
        runtime.ActiveScene = scene;
        try
        {
            using (runtime.DeferWake()) asset.Build(scene);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Scene '{assetName}' failed to build: {ex}");
            runtime.UnloadScene(scene);
            runtime.ActiveScene = previousActive.IsLoaded ? previousActive : runtime.BootScene;
            Fail(assetName, $"Scene '{assetName}' failed to build: {ex.Message}", loading.UserData);
            return;
        }

        _loaded.Add((assetName, scene));
        // The scene's objects start now, so that the success event finds them running.
        runtime.RunPendingStarts();
        Fire(LoadSceneSuccessEventArgs.Create(assetName, (float)(runtime.Clock.RealTimeSinceStartupAsDouble - loading.StartTime), loading.UserData));
    }

    private void OnAssetFailed(string assetName, Loading loading, string error)
    {
        if (loading.Cancelled || !_loading.Remove(assetName)) return;
        Fail(assetName, error, loading.UserData);
    }

    private static void Fail(string assetName, string error, object? userData)
    {
        EngineLog.Warning($"Scene '{assetName}' did not load: {error}");
        Fire(LoadSceneFailureEventArgs.Create(assetName, error, userData));
    }

    private static void Fire(BusEventArgs e) => EventBus.FireOnCurrent(null, e);

    private sealed class Loading
    {
        public Loading(object? userData, double startTime)
        {
            UserData = userData;
            StartTime = startTime;
        }

        public object? UserData { get; }

        public double StartTime { get; }

        public bool Cancelled { get; set; }
    }
}
