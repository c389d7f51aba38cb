using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.ListView;

namespace Kestova.UI;

/// <summary>The pieces the chat rows' templates are built of, placed from the row's top corners.</summary>
internal static class ChatItemParts
{
    public const int FontSize = 30;
    public static readonly Color PlayerBubble = new(0.62f, 0.86f, 0.55f);
    public static readonly Color PetBubble = Color.White;

    /// <summary>A row object of the list, of a starting height; the list stretches it over its width.</summary>
    public static SceneObject Row(string name, float height)
    {
        var row = UIObjects.Create(name);
        row.Rect().SizeDelta = new Vector2(0f, height);
        row.AddComponent<ListViewItem>();
        return row;
    }

    /// <summary>A box hanging from the row's top right (<paramref name="right"/>) or top left corner.</summary>
    public static SceneObject Corner(Transform parent, string name, bool right, Vector2 offset, Vector2 size)
    {
        var anchor = right ? new Vector2(1f, 1f) : new Vector2(0f, 1f);
        var obj = UIObjects.Create(name, parent, anchor, anchor, offset, size);
        obj.Rect().Pivot = anchor;
        return obj;
    }

    /// <summary>A bubble background with an image, hanging from a top corner.</summary>
    public static UIRect Bubble(Transform parent, bool right, Vector2 offset, Color color)
    {
        var bubble = Corner(parent, "Bubble", right, offset, new Vector2(220f, 100f));
        bubble.AddComponent<Image>().Color = color;
        return bubble.Rect();
    }

    /// <summary>The row's text: typed or service text, never read as markup, with the layout hint that caps its width.</summary>
    public static Label Text(Transform parent, bool right, Vector2 offset, out LayoutHint le)
    {
        var obj = Corner(parent, "Text", right, offset, new Vector2(0f, 36f));
        var label = obj.AddComponent<Label>();
        label.FontSize = FontSize;
        label.RichText = false;
        le = obj.AddComponent<LayoutHint>();
        return label;
    }

    /// <summary>A short caption (a mark such as the loading dots) beside a corner of its parent.</summary>
    public static SceneObject Mark(Transform parent, string name, string caption, Vector2 anchor, Vector2 pivot, Vector2 offset)
    {
        var obj = UIObjects.Create(name, parent, anchor, anchor, offset, new Vector2(120f, 50f));
        obj.Rect().Pivot = pivot;
        var label = obj.AddComponent<Label>();
        label.Text = caption;
        label.FontSize = 26;
        return obj;
    }

    /// <summary>A small captioned button beside a corner of its parent.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 pivot, Vector2 offset, Action onClick)
    {
        var obj = UIObjects.Create(name, parent, anchor, anchor, offset, new Vector2(140f, 60f));
        obj.Rect().Pivot = pivot;
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.GetComponent<Image>();
        var label = UIObjects.CreateStretched("Text", obj.Transform).AddComponent<Label>();
        label.Text = caption;
        label.FontSize = 26;
        button.OnClick.AddListener(onClick);
        return button;
    }
}
