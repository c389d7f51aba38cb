using System.Buffers;
using System.Runtime.CompilerServices;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Routines;

namespace Kestova.Platform.Engine.Runtime;

/// <summary>
/// One running engine: its clocks, random source, preference store, scenes, behaviours and the frame loop.
/// The runtime that was created last is <see cref="Current"/>; game code reaches it through static facades.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;

    // Every live behaviour, and apart those that fill in the update and the late update hook: a pass walks only
    // the behaviours it has work for, in the order they went live.
    private readonly LiveList _live = new(LiveListSlots.All);
    private readonly LiveList _updaters = new(LiveListSlots.Update);
    private readonly LiveList _lateUpdaters = new(LiveListSlots.LateUpdate);
    private int _updating;
    private readonly List<SceneBehaviour> _pendingStart = new();
    private readonly List<SceneBehaviour> _startBuffer = new();
    private readonly List<Scene> _scenes = new();
    private readonly PhaseList[] _phases = Enum.GetValues<FramePhase>().Select(_ => new PhaseList()).ToArray();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<SceneObject> _deferredObjects = new();
    private readonly Action<Exception>? _onException;
    private readonly int _mainThreadId;
    private int _wakeDeferral;
    private string? _persistentDataPath;
    private bool _persistentDataPathMade;

    public EngineRuntime(EngineOptions options)
    {
        DeviceClock = options.DeviceClock;
        RealClock = options.RealClock;
        Random = options.Random;
        Ids = options.Ids ?? IdSource.StartingAt(options.DeviceClock.UtcNow);
        Clock = new FrameClock(options.RealClock);
        Preferences = new PreferenceStore(options.PreferenceBackend);
        Routines = new RoutineScheduler(this);
        _onException = options.OnUnhandledException;
        _persistentDataPath = options.DataDirectory;
        PersistentDataUnreached = options.DataDirectoryUnreached;
        _mainThreadId = Environment.CurrentManagedThreadId;
        _current = this;
        BootScene = CreateScene("Boot", isBoot: true);
        ActiveScene = BootScene;
    }

    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static bool HasCurrent => _current != null;

    public FrameClock Clock { get; }

    public IDeviceClock DeviceClock { get; }

    public IRealClock RealClock { get; }

    public IRandomSource Random { get; }

    public IdSource Ids { get; }

    public PreferenceStore Preferences { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>
    /// The folder the app writes its own files to: the player's data folder, or a temporary folder made on first use.
    /// A data folder out of reach when its path was judged (<see cref="PersistentDataUnreached"/>) is not made.
    /// </summary>
    public string PersistentDataPath
    {
        get
        {
            if (_persistentDataPathMade) return _persistentDataPath!;
            _persistentDataPath ??= System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestova-run-" + System.IO.Path.GetRandomFileName());
            if (PersistentDataUnreached == null) Directory.CreateDirectory(_persistentDataPath);
            _persistentDataPathMade = true;
            return _persistentDataPath;
        }
    }

    /// <summary>Why the data folder could not be entered when its path was judged, so that nothing in it is touched for the run; null when it could.</summary>
    public string? PersistentDataUnreached { get; }

    public Scene BootScene { get; }

    /// <summary>The scene new objects go to: the scene loaded last, or the boot scene.</summary>
    public Scene ActiveScene { get; set; }

    public IReadOnlyList<Scene> Scenes => _scenes;

    public bool IsPaused { get; private set; }

    /// <summary>True on the thread that made the runtime and runs its frames (the main thread).</summary>
    public bool IsOnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public bool HasQuit { get; private set; }

    /// <summary>Changes whenever an object moves in the tree or a component is added or destroyed, so lookups up the tree can be cached.</summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>Number of behaviours that are awake, enabled and on an active object.</summary>
    public int LiveBehaviourCount => _live.Count;

    public Scene CreateScene(string name, bool isBoot = false)
    {
        var scene = new Scene(name, isBoot);
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>Destroys every object of a scene and forgets it; the boot scene stays.</summary>
    public void UnloadScene(Scene scene)
    {
        if (scene.IsBoot) throw new InvalidOperationException("The boot scene is never unloaded.");
        foreach (var root in scene.RootObjects.ToArray()) SceneObject.Destroy(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene)) ActiveScene = _scenes.LastOrDefault(s => !s.IsBoot) ?? BootScene;
    }

    /// <summary>A per-runtime service of a platform layer, made on first use.</summary>
    public T GetService<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var service))
        {
            service = new T();
            _services[typeof(T)] = service;
        }

        return (T)service;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public bool TryGetService<T>(out T? service) where T : class
    {
        var found = _services.TryGetValue(typeof(T), out var s);
        service = s as T;
        return found;
    }

    public void AddUpdater(FramePhase phase, int order, IFrameUpdater updater) => _phases[(int)phase].Add(order, updater);

    public void RemoveUpdater(FramePhase phase, IFrameUpdater updater) => _phases[(int)phase].Remove(updater);

    /// <summary>
    /// Holds back wake and enable notices of objects built inside the scope until it ends, so that a builder
    /// can set every value before any component wakes.
    /// </summary>
    public WakeScope DeferWake()
    {
        _wakeDeferral++;
        return new WakeScope(this);
    }

    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        SceneObject root;
        using (DeferWake())
        {
            root = template.Build();
            if (parent != null) root.Transform.SetParent(parent, false);
        }

        return root;
    }

    /// <summary>Runs the Start of every behaviour that became live since the last start pass.</summary>
    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBuffer.Clear();
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _startBuffer)
        {
            if (b.Started || !b.EnabledNotified || b.IsDestroyed) continue;
            b.Started = true;
            try
            {
                b.OnStart();
            }
            catch (Exception ex)
            {
                ReportException(ex, $"{b.GetType().Name}.Start");
            }
        }

        _startBuffer.Clear();
    }

    /// <summary>Runs one frame whose unscaled length is <paramref name="unscaledDelta"/> seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (HasQuit) return;
        BackgroundWork.Of(this).BeginFrame();
        Clock.BeginFrame(unscaledDelta);
        RunPhase(FramePhase.Input);
        RunPhase(FramePhase.Physics);
        RunPhase(FramePhase.Framework);
        RunPendingStarts();
        RunBehaviours(late: false);
        RunPhase(FramePhase.BehaviourTrees);
        Routines.Step();
        RunPhase(FramePhase.Tweens);
        RunBehaviours(late: true);
        RunPhase(FramePhase.LateFramework);
        Routines.StepEndOfFrame();
        RunPhase(FramePhase.Dispatch);
        Preferences.Flush(durable: false);
    }

    /// <summary>The app goes to the background: pause notices, then the preferences are written.</summary>
    public void Pause()
    {
        if (IsPaused || HasQuit) return;
        IsPaused = true;
        NotifyLive(static b => b.OnAppPause(true), "OnAppPause");
        Preferences.Flush(durable: true);
    }

    public void Resume()
    {
        if (!IsPaused || HasQuit) return;
        IsPaused = false;
        NotifyLive(static b => b.OnAppPause(false), "OnAppPause");
    }

    /// <summary>Quit notices, framework shutdown, every scene torn down, and a last durable write of the preferences.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        NotifyLive(static b => b.OnAppQuit(), "OnAppQuit");
        foreach (var phase in _phases)
        {
            foreach (var updater in phase.Snapshot())
            {
                if (updater is not IShutdownParticipant participant) continue;
                try
                {
                    participant.Shutdown();
                }
                catch (Exception ex)
                {
                    ReportException(ex, $"{updater.GetType().Name}.Shutdown");
                }
            }
        }

        for (var i = _scenes.Count - 1; i >= 0; i--)
        {
            foreach (var root in _scenes[i].RootObjects.ToArray()) SceneObject.Destroy(root);
        }

        HasQuit = true;
        Preferences.Save();
    }

    /// <summary>Lets go of the runtime and its preference store without writing anything more.</summary>
    public void Dispose()
    {
        Preferences.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }

    /// <summary>Logs an exception that escaped game code and hands it to the host's handler.</summary>
    public void ReportException(Exception ex, string where)
    {
        EngineLog.Error($"Exception in {where}: {ex}");
        _onException?.Invoke(ex);
    }

    internal SceneObject? FindObject(Func<SceneObject, bool> match)
    {
        foreach (var scene in _scenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, match);
                if (found != null) return found;
            }
        }

        return null;
    }

    internal List<SceneObject> FindObjects(Func<SceneObject, bool> match)
    {
        var list = new List<SceneObject>();
        foreach (var scene in _scenes)
        {
            foreach (var root in scene.RootObjects) CollectIn(root, match, list);
        }

        return list;
    }

    internal void BumpHierarchy() => HierarchyVersion++;

    internal void OnBehaviourAdded(SceneBehaviour behaviour)
    {
        if (_wakeDeferral > 0)
        {
            DeferWakeOf(behaviour.SceneObject);
            return;
        }

        if (behaviour.SceneObject.ActiveInHierarchy) Activate(behaviour);
    }

    internal void OnBehaviourEnabledChanged(SceneBehaviour behaviour)
    {
        if (!behaviour.Awoken || !behaviour.SceneObject.ActiveInHierarchy) return;
        if (behaviour.Enabled) Enable(behaviour);
        else Disable(behaviour);
    }

    internal void OnActivationChanged(SceneObject obj, bool active)
    {
        if (_wakeDeferral > 0 && active)
        {
            DeferWakeOf(obj);
            return;
        }

        // A notice may add or remove components: walk a copy, in a rented array.
        var components = obj.Components;
        var count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = components[i];
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (copy[i] is not SceneBehaviour b || b.IsDestroyed) continue;
                if (active) Activate(b);
                else Disable(b);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }

        if (!active) Routines.StopAllOf(obj);
    }

    internal void DestroyObject(SceneObject obj)
    {
        BumpHierarchy();
        if (obj.ActiveInHierarchy)
        {
            obj.SetActive(false);
        }

        DestroySubtree(obj);
        obj.Transform.DetachFromParentForDestroy();
        obj.Scene?.RemoveRoot(obj);
        MarkSubtreeDestroyed(obj);
    }

    internal void DestroyComponent(Component component)
    {
        BumpHierarchy();
        if (component is SceneBehaviour b)
        {
            Disable(b);
            Routines.StopAll(b);
            if (b.Awoken) Invoke(b, static x => x.OnDestroyed(), "OnDestroyed");
        }

        component.IsDestroyed = true;
        component.SceneObject.RemoveComponentEntry(component);
    }

    internal void EndWakeScope()
    {
        if (--_wakeDeferral > 0) return;
        var objects = _deferredObjects.ToArray();
        _deferredObjects.Clear();
        foreach (var obj in objects) obj.WakeDeferred = false;
        foreach (var obj in objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray())
            {
                if (c is SceneBehaviour b && !b.IsDestroyed) Activate(b);
            }
        }
    }

    /// <summary>Keeps an object for the wake at the end of the scope, once however often it is named.</summary>
    private void DeferWakeOf(SceneObject obj)
    {
        if (obj.WakeDeferred) return;
        obj.WakeDeferred = true;
        _deferredObjects.Add(obj);
    }

    private void Activate(SceneBehaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, static x => x.OnWake(), "OnWake");
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }

        if (b.Enabled) Enable(b);
    }

    private void Enable(SceneBehaviour b)
    {
        if (b.EnabledNotified) return;
        b.EnabledNotified = true;
        _live.Add(b);
        if (b.HasUpdate) _updaters.Add(b);
        if (b.HasLateUpdate) _lateUpdaters.Add(b);
        if (!b.Started) _pendingStart.Add(b);
        Invoke(b, static x => x.OnEnabled(), "OnEnabled");
    }

    private void Disable(SceneBehaviour b)
    {
        if (!b.EnabledNotified) return;
        b.EnabledNotified = false;
        _live.Remove(b);
        _updaters.Remove(b);
        _lateUpdaters.Remove(b);

        Invoke(b, static x => x.OnDisabled(), "OnDisabled");
    }

    private void DestroySubtree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroySubtree(child.SceneObject);
        foreach (var c in obj.Components.ToArray())
        {
            if (c is SceneBehaviour b)
            {
                Routines.StopAll(b);
                if (b.Awoken && !b.IsDestroyed) Invoke(b, static x => x.OnDestroyed(), "OnDestroyed");
            }

            c.IsDestroyed = true;
        }
    }

    private static void MarkSubtreeDestroyed(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children) MarkSubtreeDestroyed(child.SceneObject);
        obj.MarkDestroyed();
    }

    /// <summary>
    /// Updates every live behaviour that has started and has an update of its own. The loops run without a
    /// protected region of their own and are entered again past a behaviour that throws, so the common frame pays
    /// nothing per behaviour for the protection. Behaviours that go live during the pass wait for the next frame;
    /// holes are skipped. The pass reads the array it began with, which a behaviour disabled meanwhile leaves a
    /// hole in as well.
    /// </summary>
    private void RunBehaviours(bool late)
    {
        var list = late ? _lateUpdaters : _updaters;
        var live = list.BeginPass(out var count);
        // Every behaviour that went live and has not started waits in the start list: with none there, the pass
        // need not ask each one, and none that has not started can join the part of the array the pass reads.
        var allStarted = _pendingStart.Count == 0;
        var next = 0;
        while (next < count)
        {
            try
            {
                next = (late, allStarted) switch
                {
                    (false, false) => PassFrom<UpdateHook>(live, next, count),
                    (false, true) => PassOfStartedFrom<UpdateHook>(live, next, count),
                    (true, false) => PassFrom<LateUpdateHook>(live, next, count),
                    (true, true) => PassOfStartedFrom<LateUpdateHook>(live, next, count),
                };
            }
            catch (Exception ex)
            {
                var failed = live[_updating];
                ReportException(ex, $"{failed?.GetType().Name ?? "a destroyed behaviour"}.{(late ? "LateUpdate" : "Update")}");
                next = _updating + 1;
            }
        }

        list.EndPass();
    }

    // Kept out of the caller's protected region, where the loop's registers would be spilled at every call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int PassFrom<THook>(SceneBehaviour?[] live, int start, int count) where THook : struct, IPassHook
    {
        var pass = new ReadOnlySpan<SceneBehaviour?>(live, 0, count);
        for (var i = start; i < pass.Length; i++)
        {
            var b = pass[i];
            if (b is not { Started: true }) continue;
            _updating = i;
            THook.Call(b);
        }

        return count;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int PassOfStartedFrom<THook>(SceneBehaviour?[] live, int start, int count) where THook : struct, IPassHook
    {
        var pass = new ReadOnlySpan<SceneBehaviour?>(live, 0, count);
        for (var i = start; i < pass.Length; i++)
        {
            var b = pass[i];
            if (b == null) continue;
            _updating = i;
            THook.Call(b);
        }

        return count;
    }

    private void NotifyLive(Action<SceneBehaviour> notice, string name)
    {
        foreach (var b in _live.ToArray())
        {
            if (b != null && b.EnabledNotified) Invoke(b, notice, name);
        }
    }

    private void Invoke(SceneBehaviour b, Action<SceneBehaviour> hook, string name)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            ReportException(ex, $"{b.GetType().Name}.{name}");
        }
    }

    private void RunPhase(FramePhase phase)
    {
        var updaters = _phases[(int)phase].Snapshot();
        foreach (var updater in updaters)
        {
            try
            {
                updater.OnFrame(Clock);
            }
            catch (Exception ex)
            {
                ReportException(ex, $"{updater.GetType().Name} ({phase})");
            }
        }
    }

    private static SceneObject? FindIn(SceneObject obj, Func<SceneObject, bool> match)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (match(obj)) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.SceneObject, match);
            if (found != null) return found;
        }

        return null;
    }

    private static void CollectIn(SceneObject obj, Func<SceneObject, bool> match, List<SceneObject> list)
    {
        if (!obj.ActiveInHierarchy) return;
        if (match(obj)) list.Add(obj);
        foreach (var child in obj.Transform.Children) CollectIn(child.SceneObject, match, list);
    }

    /// <summary>The hook a behaviour pass calls, as a type argument, so that each pass gets a loop of its own with the call in it.</summary>
    private interface IPassHook
    {
        static abstract void Call(SceneBehaviour b);
    }

    private readonly struct UpdateHook : IPassHook
    {
        public static void Call(SceneBehaviour b) => b.OnUpdate();
    }

    private readonly struct LateUpdateHook : IPassHook
    {
        public static void Call(SceneBehaviour b) => b.OnLateUpdate();
    }

    /// <summary>Ends a <see cref="DeferWake"/> scope.</summary>
    public readonly struct WakeScope : IDisposable
    {
        private readonly EngineRuntime _runtime;

        internal WakeScope(EngineRuntime runtime) => _runtime = runtime;

        public void Dispose() => _runtime.EndWakeScope();
    }

    /// <summary>Updaters of one phase by order; the array is rebuilt only when the set changes.</summary>
    private sealed class PhaseList
    {
        private readonly List<(int Order, int Seq, IFrameUpdater Updater)> _entries = new();
        private IFrameUpdater[] _snapshot = Array.Empty<IFrameUpdater>();
        private int _seq;

        public void Add(int order, IFrameUpdater updater)
        {
            if (_entries.Any(e => ReferenceEquals(e.Updater, updater))) return;
            _entries.Add((order, _seq++, updater));
            _entries.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            _snapshot = _entries.Select(e => e.Updater).ToArray();
        }

        public void Remove(IFrameUpdater updater)
        {
            if (_entries.RemoveAll(e => ReferenceEquals(e.Updater, updater)) > 0) _snapshot = _entries.Select(e => e.Updater).ToArray();
        }

        public IFrameUpdater[] Snapshot() => _snapshot;
    }
}
