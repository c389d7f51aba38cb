using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI.Common;

/// <summary>
/// The layout shared by the pages the start-up shows outside the form framework (before it, or in place of
/// it): a full-screen overlay that takes every tap, above the loading page, with a panel of a title, a message
/// and a row of buttons.
/// </summary>
internal static class StartupOverlay
{
    /// <summary>Above the loading page.</summary>
    public const int CanvasOrder = LoadingPage.CanvasOrder + 1000;

    public static SceneObject Build(string name, out Label title, out Label message)
    {
        var root = UIObjects.Create(name);
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        rect.LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        root.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        root.AddComponent<RaycastReceiver>();
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = UIObjects.Create("Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 620f));
        panel.AddComponent<Image>();
        title = Text(panel, "Title", 210f, 80f, 44);
        message = Text(panel, "Message", 40f, 260f, 34);
        return root;
    }

    /// <summary>A button under the panel's message; the buttons of a row are placed from the left by <paramref name="index"/> of <paramref name="count"/>.</summary>
    public static Button AddButton(SceneObject root, string name, string caption, int index, int count)
    {
        var panel = root.Transform.Find("Panel")!;
        var x = (index - (count - 1) / 2f) * 380f;
        var obj = UIObjects.Create(name, panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, -220f), new Vector2(340f, 110f));
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        UIObjects.CreateStretched("Text", obj.Transform).AddComponent<Label>().Text = caption;
        return button;
    }

    private static Label Text(SceneObject panel, string name, float y, float height, int size)
    {
        var label = UIObjects.Create(name, panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(780f, height)).AddComponent<Label>();
        label.FontSize = size;
        label.RaycastTarget = false;
        return label;
    }
}
