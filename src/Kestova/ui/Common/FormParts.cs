using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>
/// The pieces form templates are built of: a root with its own canvas, panels, texts, buttons with a caption
/// and input fields, each placed by its centre relative to its parent's centre.
/// </summary>
internal static class FormParts
{
    /// <summary>The root object of a form, with its own canvas.</summary>
    public static SceneObject Root(string name)
    {
        var root = UIObjects.Create(name);
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>A popup's root over a dimmed screen, which keeps taps from the forms beneath, and its white panel in the middle.</summary>
    public static (SceneObject Root, SceneObject Panel) DimmedPopup(string name, Vector2 panelSize)
    {
        var root = Root(name);
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        return (root, Panel(root.Transform, "Panel", Vector2.Zero, panelSize, Color.White));
    }

    /// <summary>A plain coloured box that catches the pointer over its area.</summary>
    public static SceneObject Panel(Transform parent, string name, Vector2 centre, Vector2 size, Color color)
    {
        var panel = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size);
        panel.AddComponent<Image>().Color = color;
        return panel;
    }

    /// <summary>A text; with <paramref name="richText"/> off it never reads markup, for texts a player typed or that carry them.</summary>
    public static Label Text(Transform parent, string name, string text, Vector2 centre, Vector2 size, int fontSize = 36, bool richText = true)
    {
        var obj = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.RichText = richText;
        return label;
    }

    /// <summary>A button with its caption in a child text.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 centre, Vector2 size, Action? onClick) =>
        Button<Button>(parent, name, caption, centre, size, onClick);

    public static T Button<T>(Transform parent, string name, string caption, Vector2 centre, Vector2 size, Action? onClick) where T : Button, new()
    {
        var obj = Panel(parent, name, centre, size, Color.White);
        var button = obj.AddComponent<T>();
        button.TargetGraphic = obj.GetComponent<Image>();
        var text = UIObjects.CreateStretched("Text", obj.Transform).AddComponent<Label>();
        text.Text = caption;
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A one-line input field whose text shows as typed, never as markup, with a placeholder and a character limit.</summary>
    public static InputField Input(Transform parent, string name, string placeholder, Vector2 centre, Vector2 size, int characterLimit)
    {
        var obj = Panel(parent, name, centre, size, Color.White);
        var field = obj.AddComponent<InputField>();
        field.CharacterLimit = characterLimit;
        field.TargetGraphic = obj.GetComponent<Image>();
        var text = UIObjects.CreateStretched("Text", obj.Transform).AddComponent<Label>();
        text.RichText = false;
        field.TextComponent = text;
        var hint = UIObjects.CreateStretched("Placeholder", obj.Transform).AddComponent<Label>();
        hint.Text = placeholder;
        hint.Color = new Color(0.5f, 0.5f, 0.5f);
        field.Placeholder = hint;
        return field;
    }
}
