using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Framework.UI;

/// <summary>
/// The logic of a form, on the root object of its template. The form manager drives it: init once per instance,
/// then for each opening open, depth changed (also after every other change in the group) and resume; close,
/// and recycle when the closed instance is put back for reuse. Pause, cover, reveal and refocus follow the
/// group's stack; the per-frame update runs while the form is open. Opening shows the object, closing hides
/// it (which stops its timed routines).
/// </summary>
public abstract class FormLogic : SceneBehaviour
{
    private bool _visible;

    /// <summary>The form this logic belongs to: serial id, asset, group.</summary>
    public Form Form { get; internal set; } = null!;

    /// <summary>True from open to close.</summary>
    public bool Available { get; private set; }

    public Transform CachedTransform => Transform;

    public int OriginalLayer { get; private set; }

    public bool Visible
    {
        get => Available && _visible;
        set
        {
            if (!Available || _visible == value) return;
            _visible = value;
            SetVisible(value);
        }
    }

    protected internal virtual void OnInit(object? userData) => OriginalLayer = SceneObject.Layer;

    protected internal virtual void OnRecycle()
    {
    }

    protected internal virtual void OnOpen(object? userData)
    {
        Available = true;
        _visible = true;
        SetVisible(true);
    }

    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
        SceneObject.Layer = OriginalLayer;
        _visible = false;
        SetVisible(false);
        Available = false;
    }

    protected internal virtual void OnPause()
    {
    }

    protected internal virtual void OnResume()
    {
    }

    protected internal virtual void OnCover()
    {
    }

    protected internal virtual void OnReveal()
    {
    }

    protected internal virtual void OnRefocus(object? userData)
    {
    }

    /// <summary>Once a frame while open, with the frame's game and real seconds.</summary>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>After every change in the group: the group's depth and the form's place in it (1 lowest).</summary>
    protected internal virtual void OnDepthChanged(int groupDepth, int depthInGroup)
    {
    }

    protected internal virtual void SetVisible(bool visible) => SceneObject.SetActive(visible);
}

/// <summary>A form instance as the form manager knows it: its serial id, asset, group and logic.</summary>
public sealed class Form : Component
{
    public int SerialId { get; internal set; }

    public string AssetName { get; internal set; } = string.Empty;

    public FormGroup Group { get; internal set; } = null!;

    public FormLogic Logic { get; internal set; } = null!;

    public bool PauseCoveredForm { get; internal set; }

    /// <summary>Place in the group, 1 for the lowest; 0 while not open.</summary>
    public int DepthInGroup { get; internal set; }

    public bool IsOpen { get; internal set; }

    internal bool Paused = true;
    internal bool Covered = true;

    public override string ToString() => $"{AssetName} #{SerialId}";
}

/// <summary>The helper a form group's object carries: it gives the group its canvas at the group's depth.</summary>
public interface IFormGroupHelper
{
    void SetDepth(int depth);
}
