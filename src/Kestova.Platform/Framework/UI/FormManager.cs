using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Tweening;

namespace Kestova.Platform.Framework.UI;

/// <summary>A UI group the form manager makes when it wakes: a name and a depth.</summary>
public sealed record FormGroupSetting(string Name, int Depth);

/// <summary>
/// UI forms in groups. <see cref="OpenForm"/> gives a serial id at once and opens the form later: from a closed
/// instance of the same asset when one is kept (no new init), else from its template, loaded asynchronously.
/// An opening runs the logic's init (new instances only), open, the group's depth pass and resume, then fires
/// <see cref="FormOpenedEventArgs"/> with the caller's user data; a failure fires <see cref="FormOpenFailedEventArgs"/>.
/// Closing runs the logic's close, removes the form from its group, renumbers the rest, fires
/// <see cref="FormClosedEventArgs"/> and keeps the instance for reuse (recycled on the next frame). Closing a
/// form that is not open does nothing; closing one that is still loading cancels it. Forms live under a root
/// canvas of the reference screen in the boot scene, so they survive scene changes.
/// </summary>
public sealed class FormManager : FrameworkModule, IShutdownParticipant
{
    public const int DefaultPriority = 50;

    private readonly List<FormGroup> _groups = new();
    private readonly Dictionary<int, Pending> _loading = new();
    private readonly List<Form> _open = new();
    private readonly Dictionary<string, Stack<Form>> _pool = new(StringComparer.Ordinal);
    private readonly List<Form> _recycleQueue = new();
    private readonly List<Pending> _dueReuses = new();
    private readonly List<Form> _updateBuffer = new();
    private int _serial;
    private SceneObject? _root;

    /// <summary>The groups made at wake; set in the boot scene.</summary>
    public List<FormGroupSetting> GroupSettings { get; } = new();

    /// <summary>The component type each group's object gets as its helper; a plain canvas helper when none.</summary>
    public Type? GroupHelperType { get; set; }

    /// <summary>The camera the forms are seen through; none shows them as an overlay in screen pixels.</summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>Where form templates come from; the resource component when none is set.</summary>
    public IFormAssetSource? AssetSource { get; set; }

    /// <summary>The root object all groups hang under.</summary>
    public SceneObject Root => _root ?? throw new InvalidOperationException("The form manager has not woken yet.");

    public IReadOnlyList<FormGroup> Groups => _groups;

    public int FormGroupCount => _groups.Count;

    protected override int Order => FrameworkOrder.Forms;

    protected internal override void OnWake()
    {
        base.OnWake();
        _root = UIObjects.Create("UI Form Instances", null, EngineRuntime.Current.BootScene);
        var rect = _root.Rect();
        rect.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        rect.LocalPosition = RenderCamera == null ? new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f) : Vector3.Zero;
        var canvas = _root.AddComponent<Canvas>();
        canvas.WorldCamera = RenderCamera;
        _root.AddComponent<RaycastReceiver>();
        foreach (var setting in GroupSettings) AddGroup(setting.Name, setting.Depth);
    }

    public bool HasGroup(string name) => GetGroup(name) != null;

    public FormGroup? GetGroup(string name)
    {
        foreach (var g in _groups)
        {
            if (g.Name == name) return g;
        }

        return null;
    }

    /// <summary>Adds a group under the root; false when one of that name exists.</summary>
    public bool AddGroup(string name, int depth)
    {
        if (string.IsNullOrEmpty(name) || HasGroup(name)) return false;
        var obj = UIObjects.CreateStretched("UI Group - " + name, Root.Transform);
        var helper = GroupHelperType == null
            ? obj.AddComponent<DefaultGroupHelper>()
            : obj.AddComponent(GroupHelperType) as IFormGroupHelper ?? throw new InvalidOperationException($"{GroupHelperType.Name} is not a form group helper.");
        _groups.Add(new FormGroup(name, depth, obj, helper));
        return true;
    }

    /// <summary>Opens a form; the serial id is given now, the form opens on a later frame.</summary>
    public int OpenForm(string assetName, string groupName, int priority = DefaultPriority, bool pauseCoveredForm = false, object? userData = null)
    {
        var serialId = ++_serial;
        var group = GetGroup(groupName);
        var pending = new Pending(serialId, assetName, group, pauseCoveredForm, userData, EngineRuntime.Current.Clock.RealTimeSinceStartupAsDouble);
        if (group == null)
        {
            EngineLog.Error($"Form '{assetName}' cannot open: there is no UI group '{groupName}'.");
            Fire(FormOpenFailedEventArgs.Create(serialId, assetName, groupName, pauseCoveredForm, $"There is no UI group '{groupName}'.", userData));
            return serialId;
        }

        _loading[serialId] = pending;
        var reused = TakeFromPool(assetName);
        if (reused != null)
        {
            pending.Instance = reused;
            pending.ReadyFrame = EngineRuntime.Current.Clock.FrameCount + 1;
            return serialId;
        }

        var source = AssetSource ?? ResourceFormSource.Instance;
        source.LoadForm(assetName, priority, t => OnTemplateLoaded(serialId, t), e => OnTemplateFailed(serialId, e));
        return serialId;
    }

    public bool IsLoadingForm(int serialId) => _loading.ContainsKey(serialId);

    public bool IsLoadingForm(string assetName)
    {
        foreach (var p in _loading.Values)
        {
            if (p.AssetName == assetName) return true;
        }

        return false;
    }

    public bool HasForm(int serialId) => GetForm(serialId) != null;

    public bool HasForm(string assetName) => GetForm(assetName) != null;

    public Form? GetForm(int serialId)
    {
        foreach (var f in _open)
        {
            if (f.SerialId == serialId) return f;
        }

        return null;
    }

    /// <summary>The first open form of an asset, in any group.</summary>
    public Form? GetForm(string assetName)
    {
        foreach (var f in _open)
        {
            if (f.AssetName == assetName) return f;
        }

        return null;
    }

    public void GetForms(string assetName, List<Form> results)
    {
        foreach (var f in _open)
        {
            if (f.AssetName == assetName) results.Add(f);
        }
    }

    /// <summary>Every open form, in the order they opened.</summary>
    public IReadOnlyList<Form> OpenForms => _open;

    public void CloseForm(int serialId, object? userData = null)
    {
        if (_loading.Remove(serialId, out var pending))
        {
            // A cancelled reuse goes back to the pool; a cancelled load is dropped when its template arrives.
            if (pending.Instance != null) ReturnToPool(pending.Instance);
            return;
        }

        var form = GetForm(serialId);
        if (form != null) CloseForm(form, userData);
    }

    public void CloseForm(FormLogic? logic, object? userData = null)
    {
        if (logic?.Form != null) CloseForm(logic.Form, userData);
    }

    public void CloseForm(Form form, object? userData = null) => Close(form, false, userData);

    public void CloseAllLoadedForms(object? userData = null)
    {
        foreach (var f in _open.ToArray()) CloseForm(f, userData);
    }

    public void CloseAllLoadingForms()
    {
        foreach (var serial in _loading.Keys.ToArray()) CloseForm(serial);
    }

    /// <summary>Moves an open form to the top of its group.</summary>
    public void RefocusForm(Form form, object? userData = null)
    {
        if (!form.IsOpen) return;
        form.Group.MoveToTop(form);
        FormGroup.Call(form, l => l.OnRefocus(userData));
        form.Group.Refresh();
    }

    public override void OnFrame(FrameClock clock)
    {
        if (_recycleQueue.Count > 0)
        {
            foreach (var form in _recycleQueue.ToArray()) Recycle(form);
        }

        if (_loading.Count > 0)
        {
            _dueReuses.Clear();
            foreach (var p in _loading.Values)
            {
                if (p.Instance != null && p.ReadyFrame <= clock.FrameCount) _dueReuses.Add(p);
            }

            foreach (var p in _dueReuses)
            {
                if (!_loading.Remove(p.SerialId)) continue;
                Open(p, p.Instance!, isNew: false);
            }

            _dueReuses.Clear();
        }

        if (_open.Count == 0) return;
        _updateBuffer.Clear();
        _updateBuffer.AddRange(_open);
        foreach (var form in _updateBuffer)
        {
            if (!form.IsOpen) continue;
            try
            {
                form.Logic.OnUpdate(clock.Delta, clock.UnscaledDelta);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"update of form {form}");
            }
        }

        _updateBuffer.Clear();
    }

    public void Shutdown()
    {
        _loading.Clear();
        foreach (var f in _open.ToArray()) Close(f, true, null);
    }

    private void OnTemplateLoaded(int serialId, ObjectTemplate template)
    {
        if (!_loading.Remove(serialId, out var pending)) return;
        SceneObject obj;
        try
        {
            obj = EngineRuntime.Current.Instantiate(template, pending.Group!.Object.Transform);
        }
        catch (Exception ex)
        {
            EngineRuntime.Current.ReportException(ex, $"template of form '{pending.AssetName}'");
            Fire(FormOpenFailedEventArgs.Create(serialId, pending.AssetName, pending.Group!.Name, pending.PauseCoveredForm, $"The template of '{pending.AssetName}' failed: {ex.Message}", pending.UserData));
            return;
        }

        var logic = obj.GetComponent<FormLogic>();
        if (logic == null)
        {
            SceneObject.Destroy(obj);
            EngineLog.Error($"Form '{pending.AssetName}' has no form logic on its root object.");
            Fire(FormOpenFailedEventArgs.Create(serialId, pending.AssetName, pending.Group!.Name, pending.PauseCoveredForm, $"The asset '{pending.AssetName}' has no form logic.", pending.UserData));
            return;
        }

        var form = obj.AddComponent<Form>();
        form.Logic = logic;
        form.AssetName = pending.AssetName;
        logic.Form = form;
        Open(pending, form, isNew: true);
    }

    private void OnTemplateFailed(int serialId, string error)
    {
        if (!_loading.Remove(serialId, out var pending)) return;
        EngineLog.Error($"Form '{pending.AssetName}' failed to load: {error}");
        Fire(FormOpenFailedEventArgs.Create(serialId, pending.AssetName, pending.Group!.Name, pending.PauseCoveredForm, error, pending.UserData));
    }

    private void Open(Pending pending, Form form, bool isNew)
    {
        var group = pending.Group!;
        form.SerialId = pending.SerialId;
        form.Group = group;
        form.PauseCoveredForm = pending.PauseCoveredForm;
        if (!ReferenceEquals(form.Transform.Parent, group.Object.Transform)) form.Transform.SetParent(group.Object.Transform, false);
        form.Transform.SetAsLastSibling();
        if (isNew) FormGroup.Call(form, l => l.OnInit(pending.UserData));
        form.IsOpen = true;
        _open.Add(form);
        group.Add(form);
        FormGroup.Call(form, l => l.OnOpen(pending.UserData));
        group.Refresh();
        var duration = (float)(EngineRuntime.Current.Clock.RealTimeSinceStartupAsDouble - pending.RequestTime);
        Fire(FormOpenedEventArgs.Create(form, duration, pending.UserData));
    }

    private void Close(Form form, bool isShutdown, object? userData)
    {
        if (!form.IsOpen) return;
        form.IsOpen = false;
        _open.Remove(form);
        var group = form.Group;
        group.Remove(form);
        FormGroup.Call(form, l => l.OnClose(isShutdown, userData));
        group.Refresh();
        if (isShutdown) return;
        WarnOfTweensLeft(form);
        Fire(FormClosedEventArgs.Create(form.SerialId, form.AssetName, group, userData));
        _recycleQueue.Add(form);
    }

    // A closed form is kept for reuse, so tweens on its objects would play on unseen; say so, so that they get
    // tied to the form (a link) or stopped by its close.
    private static void WarnOfTweensLeft(Form form)
    {
        var left = TweenRunner.Of(EngineRuntime.Current).CountPlayingUnder(form.SceneObject);
        if (left > 0) EngineLog.Warning($"Form {form} closed while {left} tween(s) on its objects still play; link them to the form so they end with it.");
    }

    private Form? TakeFromPool(string assetName)
    {
        // A form closed this frame and not yet recycled is recycled now rather than loaded a second time.
        foreach (var form in _recycleQueue)
        {
            if (form.AssetName == assetName)
            {
                Recycle(form);
                break;
            }
        }

        if (!_pool.TryGetValue(assetName, out var stack)) return null;
        while (stack.Count > 0)
        {
            var form = stack.Pop();
            if (form.IsAlive) return form;
        }

        return null;
    }

    private void Recycle(Form form)
    {
        if (!_recycleQueue.Remove(form)) return;
        if (!form.IsAlive) return;
        FormGroup.Call(form, static l => l.OnRecycle());
        ReturnToPool(form);
    }

    private void ReturnToPool(Form form)
    {
        if (!_pool.TryGetValue(form.AssetName, out var stack))
        {
            stack = new Stack<Form>();
            _pool[form.AssetName] = stack;
        }

        if (!stack.Contains(form)) stack.Push(form);
    }

    private static void Fire(BusEventArgs e) => EventBus.FireOnCurrent(null, e);

    private sealed class Pending
    {
        public Pending(int serialId, string assetName, FormGroup? group, bool pauseCoveredForm, object? userData, double requestTime)
        {
            SerialId = serialId;
            AssetName = assetName;
            Group = group;
            PauseCoveredForm = pauseCoveredForm;
            UserData = userData;
            RequestTime = requestTime;
        }

        public int SerialId { get; }
        public string AssetName { get; }
        public FormGroup? Group { get; }
        public bool PauseCoveredForm { get; }
        public object? UserData { get; }
        public double RequestTime { get; }
        public Form? Instance { get; set; }
        public int ReadyFrame { get; set; }
    }
}

/// <summary>The helper of a group when the boot scene names none: a canvas at the group's depth.</summary>
public sealed class DefaultGroupHelper : SceneBehaviour, IFormGroupHelper
{
    public void SetDepth(int depth)
    {
        var canvas = SceneObject.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = depth;
        SceneObject.GetOrAddComponent<RaycastReceiver>();
    }
}
