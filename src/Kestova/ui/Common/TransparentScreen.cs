using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>A full-screen, invisible popup that takes every tap, so that nothing below it can be touched.</summary>
public sealed class TransparentScreen : BasePopup
{
    public const string AssetName = "Common/TransparentScreen";

    /// <summary>The form's template: an invisible full-screen raycast target with the popup logic, no sound, no fade.</summary>
    public static readonly ObjectTemplate Template = new("TransparentScreen", () =>
    {
        var root = UIObjects.Create("TransparentScreen");
        root.AddComponent<Canvas>();
        root.AddComponent<Image>().Color = Color.Clear;
        var logic = root.AddComponent<TransparentScreen>();
        logic.isNeedSound = false;
        logic.IsFadeIn = false;
        return root;
    });
}
