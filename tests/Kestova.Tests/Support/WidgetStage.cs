using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.Tests.Support;

/// <summary>An overlay canvas over the reference screen (one unit to the pixel, origin bottom left) for widgets under test.</summary>
public static class WidgetStage
{
    public static SceneObject Canvas()
    {
        var root = UIObjects.Create("Stage");
        root.Rect().SizeDelta = new Vector2(Screen.Width, Screen.Height);
        root.Rect().LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        root.AddComponent<Canvas>();
        root.AddComponent<RaycastReceiver>();
        return root;
    }

    /// <summary>A box with an image at a place of the parent's centre-relative space.</summary>
    public static SceneObject Box(Transform parent, string name, float x = 0f, float y = 0f, float w = 200f, float h = 100f)
    {
        var obj = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>A button of type <typeparamref name="T"/> that counts its clicks into <paramref name="clicks"/>.</summary>
    public static T Button<T>(Transform parent, string name, List<string> clicks, float x = 0f, float y = 0f) where T : Button, new()
    {
        var obj = Box(parent, name, x, y);
        var button = obj.AddComponent<T>();
        button.TargetGraphic = obj.GetComponent<Image>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }
}
