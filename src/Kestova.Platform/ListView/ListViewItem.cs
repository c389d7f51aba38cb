using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.Platform.ListView;

/// <summary>
/// The mark of a row object that a <see cref="RecyclingListView"/> made: the template it was made of and the
/// row it shows now. A row sizes itself (its rectangle's height) before the list lays it out.
/// </summary>
public sealed class ListViewItem : SceneBehaviour
{
    public string TemplateName { get; internal set; } = string.Empty;

    /// <summary>The row shown, or -1 while the object waits in its template's pool.</summary>
    public int ItemIndex { get; internal set; } = -1;

    public RecyclingListView? ParentListView { get; internal set; }

    public UIRect Rect => SceneObject.Rect();

    internal bool InPool;
}
