using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Hosting;

namespace Kestova.Platform.Tests.Support;

/// <summary>A root canvas over the reference screen (as an overlay: world units are screen pixels) and widgets on it.</summary>
public static class UIScene
{
    public static SteppedHost Host() => TestHosts.Create(FrameworkScene.With());

    public static SceneObject Canvas(string name = "Canvas", int sortingOrder = 0, Camera? camera = null)
    {
        var root = UIObjects.Create(name);
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        rect.LocalPosition = camera == null ? new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f) : Vector3.Zero;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.WorldCamera = camera;
        root.AddComponent<RaycastReceiver>();
        return root;
    }

    /// <summary>A box centred at a screen point (for a full-screen parent), with an image that catches the pointer.</summary>
    public static SceneObject Box(Transform parent, string name, float x, float y, float w = 200f, float h = 100f)
    {
        var obj = UIObjects.Create(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        obj.AddComponent<Image>();
        return obj;
    }

    public static Button Button(Transform parent, string name, float x, float y, List<string> clicks, float w = 200f, float h = 100f)
    {
        var obj = Box(parent, name, x, y, w, h);
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>A nested canvas with its own sorting order.</summary>
    public static SceneObject Layer(Transform parent, string name, int sortingOrder)
    {
        var obj = UIObjects.CreateStretched(name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        return obj;
    }

    public static void Tap(this SteppedHost host, float x, float y)
    {
        PointerSystem.Current.Tap(new Vector2(x, y));
        host.Step();
    }
}
