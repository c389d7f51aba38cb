/*
 * Keeps the stacking order of one group's open forms and turns each change into hook calls on
 * their logic. The form manager changes the list through Add, Remove or MoveToTop and then calls
 * Refresh, which alone renumbers, resumes and reveals. The Paused and Covered flags on each form
 * record what its logic was last told, so a hook runs only when the state really changes.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Framework.UI;

/// <summary>
/// A named stack of open forms with a depth. After every change the forms are numbered from 1 (lowest) to N
/// (top) and told their depth; the top form is revealed, those below covered; a form opened paused is resumed,
/// unless a form above it pauses the forms it covers.
/// </summary>
public sealed class FormGroup
{
    private readonly List<Form> _forms = new();
    private int _depth;

    internal FormGroup(string name, int depth, SceneObject obj, IFormGroupHelper helper)
    {
        Name = name;
        _depth = depth;
        Object = obj;
        Helper = helper;
        // The Depth setter skips an unchanged value, so the helper gets its first depth here.
        helper.SetDepth(depth);
    }

    public string Name { get; }

    public SceneObject Object { get; }

    public IFormGroupHelper Helper { get; }

    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            Helper.SetDepth(value);
            Refresh();
        }
    }

    /// <summary>The open forms from the lowest to the top one.</summary>
    public IReadOnlyList<Form> Forms => _forms;

    public int FormCount => _forms.Count;

    public Form? CurrentForm => _forms.Count > 0 ? _forms[^1] : null;

    public bool HasForm(int serialId) => GetForm(serialId) != null;

    public bool HasForm(string assetName) => GetForm(assetName) != null;

    public Form? GetForm(int serialId)
    {
        foreach (var f in _forms)
        {
            if (f.SerialId == serialId) return f;
        }

        return null;
    }

    /// <summary>
    /// Searches from the lowest form, so with several open forms of one asset the lowest is
    /// returned.
    /// </summary>
    public Form? GetForm(string assetName)
    {
        foreach (var f in _forms)
        {
            if (f.AssetName == assetName) return f;
        }

        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it.
    /// </summary>
    public void GetForms(string assetName, List<Form> results)
    {
        foreach (var f in _forms)
        {
            if (f.AssetName == assetName) results.Add(f);
        }
    }

    /// <summary>
    /// Starting as paused and covered makes the next Refresh call OnResume, and OnReveal if the
    /// form ends on top.
    /// </summary>
    internal void Add(Form form)
    {
        form.Paused = true;
        form.Covered = true;
        _forms.Add(form);
    }

    internal void Remove(Form form)
    {
        // Leaves the list first, then gets any cover and pause still due; the manager calls
        // OnClose after this.
        if (!_forms.Remove(form)) return;
        Cover(form);
        Pause(form);
        form.DepthInGroup = 0;
    }

    /// <summary>
    /// Changes only the order; hooks and depths follow when the caller runs Refresh.
    /// </summary>
    internal void MoveToTop(Form form)
    {
        if (_forms.Remove(form)) _forms.Add(form);
    }

    /// <summary>Renumbers the forms, top first, and pauses, resumes, covers and reveals them as the stack says.</summary>
    internal void Refresh()
    {
        // Both flags tell what the forms above impose. With A, B, C from the bottom and only B
        // pausing what it covers, C gets depth 3 and is revealed, B gets 2 and runs covered, A
        // gets 1 and is covered and paused.
        var pause = false;
        var cover = false;
        var depth = _forms.Count;
        for (var i = _forms.Count - 1; i >= 0; i--)
        {
            // A hook may close forms and shorten the list during the pass, so the index is checked
            // again.
            if (i >= _forms.Count) continue;
            var form = _forms[i];
            if (!form.IsOpen) continue;
            form.DepthInGroup = depth;
            try
            {
                // The decrement happens before the call, so the numbering goes on correctly even
                // if the hook throws.
                form.Logic.OnDepthChanged(_depth, depth--);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"form {form}");
            }

            if (pause)
            {
                Cover(form);
                Pause(form);
                continue;
            }

            if (form.Paused)
            {
                form.Paused = false;
                Call(form, static l => l.OnResume());
            }

            // Set after the form's own resume, so it affects only the forms below.
            if (form.PauseCoveredForm) pause = true;
            if (cover)
            {
                Cover(form);
            }
            else
            {
                if (form.Covered)
                {
                    form.Covered = false;
                    Call(form, static l => l.OnReveal());
                }

                cover = true;
            }
        }
    }

    private static void Cover(Form form)
    {
        if (form.Covered) return;
        // The flag is set before the hook, so a hook that leads back here does not run twice.
        form.Covered = true;
        Call(form, static l => l.OnCover());
    }

    private static void Pause(Form form)
    {
        if (form.Paused) return;
        form.Paused = true;
        Call(form, static l => l.OnPause());
    }

    /// <summary>
    /// Reports a hook's exception instead of passing it on, so one failing form does not stop the
    /// pass or the manager's open and close steps.
    /// </summary>
    internal static void Call(Form form, Action<FormLogic> hook)
    {
        try
        {
            hook(form.Logic);
        }
        catch (Exception ex)
        {
            EngineRuntime.Current.ReportException(ex, $"form {form}");
        }
    }

    public override string ToString() => Name;
}
