using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.Platform.ListView;

/// <summary>Makes the object tree of a list: a clipped viewport that takes vertical drags, its content, and the list on it.</summary>
public static class ListViewObjects
{
    public static RecyclingListView Create(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var view = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size);
        view.AddComponent<RectClip>();

        // An invisible graphic over the whole view, so that a drag anywhere on it reaches the scroll view.
        view.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = UIObjects.Create("Content", view.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        content.Rect().Pivot = new Vector2(0.5f, 1f);
        scroll.Viewport = view.Rect();
        scroll.Content = content.Rect();
        var list = view.AddComponent<RecyclingListView>();
        list.ScrollRect = scroll;
        return list;
    }
}
