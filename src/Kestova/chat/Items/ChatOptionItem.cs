using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>An answer option of a face-to-face reply, as a button that shows the option's text.</summary>
public sealed class ChatOptionItem : SceneBehaviour
{
    public const string TemplateName = "ChatOptionItem";

    public Label? content;

    private Action? _action;
    private string _content = string.Empty;

    public static readonly ObjectTemplate Template = new(TemplateName, () =>
    {
        var obj = UIObjects.Create(TemplateName);
        obj.Rect().SizeDelta = new Vector2(860f, 90f);
        obj.AddComponent<Image>().Color = new Color(1f, 0.95f, 0.8f);
        var item = obj.AddComponent<ChatOptionItem>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.GetComponent<Image>();
        var label = UIObjects.CreateStretched("Text", obj.Transform).AddComponent<Label>();
        label.FontSize = 30;
        label.RichText = false;
        item.content = label;
        button.OnClick.AddListener(item.OnItemClicked);
        return obj;
    });

    /// <summary>Keeps the option's text and what a click does, and shows the text.</summary>
    public void Init(string data, Action action)
    {
        _content = data;
        _action = action;
        if (content != null) content.Text = data;
    }

    public void OnItemClicked() => _action?.Invoke();

    public string GetContent() => _content;
}
