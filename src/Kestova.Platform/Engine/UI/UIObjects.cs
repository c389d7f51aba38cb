using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.UI;

/// <summary>Makes UI objects: scene objects whose transform is a <see cref="UIRect"/> on the "UI" layer.</summary>
public static class UIObjects
{
    public static readonly int UILayer = Layers.NameToLayer("UI");

    /// <summary>A new UI object, under <paramref name="parent"/> when given (keeping its local placement).</summary>
    public static SceneObject Create(string name, Transform? parent = null, Scene? scene = null)
    {
        var obj = new SceneObject(name, new UIRect(), scene) { Layer = UILayer };
        if (parent != null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>A new UI object placed by anchors, pivot, anchored position and size delta.</summary>
    public static SceneObject Create(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var obj = Create(name, parent);
        var rect = obj.Rect();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = sizeDelta;
        return obj;
    }

    /// <summary>A new UI object that fills its parent.</summary>
    public static SceneObject CreateStretched(string name, Transform parent)
    {
        var obj = Create(name, parent);
        obj.Rect().StretchToParent();
        return obj;
    }

    /// <summary>The object's rectangle; throws for an object that is not a UI object.</summary>
    public static UIRect Rect(this SceneObject obj) =>
        obj.Transform as UIRect ?? throw new InvalidOperationException($"'{obj.Name}' is not a UI object.");

    public static UIRect? RectOrNull(this SceneObject obj) => obj.Transform as UIRect;

    public static UIRect Rect(this Transform transform) => transform.SceneObject.Rect();

    /// <summary>The path of names from the topmost ancestor down to the object, joined by '/'.</summary>
    public static string PathOf(SceneObject obj, Transform? from = null)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null && !ReferenceEquals(t, from); t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
