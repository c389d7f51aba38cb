using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Skeleton;
using Kestova.Shop;
using Kestova.Utils;

namespace Kestova.Player;

/// <summary>What a player can see or touch on a form.</summary>
public enum ElementKind
{
    Text,
    Button,
    Toggle,
    Input,
    Animation,
    Choice,

    /// <summary>A mark beside a control that something new waits there; its caption is the control's.</summary>
    Badge,

    /// <summary>An amount of gold shown beside a coin (a price, a reward); its caption is the amount.</summary>
    Gold,

    /// <summary>A button that buys for gold (a shop row's), its caption the price it shows.</summary>
    Price,
}

/// <summary>A visible element of an open form: its kind, caption, path from the form's root object, and where it sits on the screen.</summary>
public sealed record ScreenElement(ElementKind Kind, string Caption, string Path, SceneObject Object, Form? Form, string State)
{
    /// <summary>Where a finger touches it: its centre, to the whole pixel (<see cref="ScreenElements.TapPointOf"/>).</summary>
    public Vector2 ScreenPoint => ScreenElements.TapPointOf(Object.Rect());
}

/// <summary>The open forms as a player sees them: top-most first, and the visible texts and controls of each.</summary>
public static class ScreenElements
{
    private static readonly string FormPrefix = AssetUtil.GetUIFormAsset("|").Split('|')[0];
    private static readonly string FormSuffix = AssetUtil.GetUIFormAsset("|").Split('|')[1];

    /// <summary>The open forms, top-most group first and, within a group, top-most form first.</summary>
    public static IEnumerable<Form> OpenForms(FormManager ui) =>
        ui.Groups.OrderByDescending(g => g.Depth).SelectMany(g => g.Forms.Reverse());

    /// <summary>
    /// The short name of a form: the path below the forms' folder ("Popup/Common/CommonTips"); a form kept elsewhere
    /// (a mini-game's screens) by its group, its folder and its name ("Popup/MemoryCards/MemoryCardsResultPopup").
    /// </summary>
    public static string ShortName(Form form)
    {
        var name = form.AssetName;
        if (name.EndsWith(FormSuffix, StringComparison.Ordinal)) name = name[..^FormSuffix.Length];
        if (name.StartsWith(FormPrefix, StringComparison.Ordinal)) return name[FormPrefix.Length..];
        var parts = name.Split('/');
        var folder = parts.Length >= 3 && parts[^2] == "Prefabs" ? parts[^3] : parts.Length >= 2 ? parts[^2] : null;
        return folder == null ? $"{form.Group.Name}/{parts[^1]}" : $"{form.Group.Name}/{folder}/{parts[^1]}";
    }

    /// <summary>How an element shows in the print: its kind, caption, state (and, if asked, what covers a control) and the path to tap it by.</summary>
    public static string Line(ScreenElement e, bool markCover)
    {
        var cover = markCover && e.Kind is ElementKind.Button or ElementKind.Price or ElementKind.Toggle or ElementKind.Input or ElementKind.Choice ? ScreenCovers.Of(e) : null;
        var shown = cover == null ? e.State : string.Join(", ", new[] { e.State, $"covered by {cover.Name}" }.Where(s => s.Length > 0));
        var state = shown.Length > 0 ? $" ({shown})" : "";
        return e.Kind switch
        {
            ElementKind.Text => $"text \"{e.Caption}\"",
            ElementKind.Button => $"button [{e.Caption}]{state}  {e.Path}",
            ElementKind.Toggle => $"toggle [{e.Caption}]{state}  {e.Path}",
            ElementKind.Choice => $"choice [{e.Caption}]{state}  {e.Path}",
            ElementKind.Animation => $"animation {e.Caption}  {e.Path}",
            ElementKind.Badge => $"badge \"{BadgeText}\" on [{e.Caption}]",
            ElementKind.Gold => $"gold \"{e.Caption}\"",
            ElementKind.Price => $"button gold \"{e.Caption}\"{state}  {e.Path}",
            _ => $"input \"{e.Caption}\"{state}  {e.Path}",
        };
    }

    /// <summary>The visible texts and controls of a form, in the order of its tree.</summary>
    public static List<ScreenElement> Of(Form form)
    {
        var list = new List<ScreenElement>();
        Collect(form.SceneObject, form, form.Transform.Parent, list, insideControl: false);
        return NumberSamePaths(list);
    }

    /// <summary>The visible texts and controls of a page drawn outside the forms, paths from its root.</summary>
    public static List<ScreenElement> Of(SceneObject page)
    {
        var list = new List<ScreenElement>();
        Collect(page, null, null, list, insideControl: false);
        return NumberSamePaths(list);
    }

    // Controls of the same path (the copy buttons of a list's items) get "[2]", "[3]"... after the first, so that
    // each has a path of its own to tap it by.
    private static List<ScreenElement> NumberSamePaths(List<ScreenElement> list)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Kind is ElementKind.Text or ElementKind.Badge or ElementKind.Gold) continue;
            var count = seen[list[i].Path] = seen.GetValueOrDefault(list[i].Path) + 1;
            if (count > 1) list[i] = list[i] with { Path = $"{list[i].Path}[{count}]" };
        }

        return list;
    }

    /// <summary>Every visible element, top-most form first.</summary>
    public static IEnumerable<ScreenElement> All(FormManager ui) =>
        WorldScreen.Overlays(Platform.Engine.Runtime.EngineRuntime.Current).SelectMany(Of).Concat(OpenForms(ui).SelectMany(Of));

    /// <summary>
    /// The screen point of a target: a control by its caption, then a text by its content, then an object by its path
    /// from its form's root, each looked for from the top-most form down; or "x,y" in screen pixels. None when nothing
    /// matches; a target under another form or page is refused (<see cref="PlayerCommandException"/>).
    /// </summary>
    public static Vector2? Resolve(FormManager ui, string target)
    {
        target = target.Trim();
        if (TryParsePoint(target, out var point)) return point;
        var elements = All(ui).ToList();
        var found = elements.FirstOrDefault(e => e.Kind is not (ElementKind.Text or ElementKind.Badge or ElementKind.Gold) && string.Equals(e.Caption, target, StringComparison.OrdinalIgnoreCase))
                    ?? elements.FirstOrDefault(e => e.Kind != ElementKind.Badge && string.Equals(e.Caption, target, StringComparison.OrdinalIgnoreCase))
                    ?? elements.FirstOrDefault(e => string.Equals(e.Path, target, StringComparison.Ordinal));
        if (found != null) return Reachable(target, found.Object, found.ScreenPoint);
        foreach (var form in OpenForms(ui))
        {
            var rootName = form.SceneObject.Name + "/";
            if (!target.StartsWith(rootName, StringComparison.Ordinal)) continue;
            var t = form.Transform.Find(target[rootName.Length..]);
            if (t is UIRect rect && t.SceneObject.ActiveInHierarchy) return Reachable(target, t.SceneObject, TapPointOf(rect));
        }

        return null;
    }

    // The point of a target a finger can reach; one under another form or page is refused, since a tap there
    // would land on what covers it.
    private static Vector2 Reachable(string target, SceneObject obj, Vector2 point)
    {
        if (ScreenCovers.Of(obj, point) is not { } cover) return point;
        throw ScreenCovers.Refusal(target, cover, point, ScreenCovers.Remedy(cover));
    }

    /// <summary>
    /// A screen point written "x,y": two finite numbers. NaN, an infinity and a number too large for a float (which
    /// reads as an infinity) are no point, as a view scrolled by one would never come back.
    /// </summary>
    public static bool TryParsePoint(string text, out Vector2 point)
    {
        point = default;
        var parts = text.Split(',');
        if (parts.Length != 2 || !TryParseCoordinate(parts[0], out var x) || !TryParseCoordinate(parts[1], out var y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// The point a tap by name touches: the target's point to the whole pixel, as a message writes it and a player
    /// types it, so that what the hit test judges there is what a tap typed from the message meets.
    /// </summary>
    public static Vector2 TapPoint(Vector2 point) =>
        new(MathF.Round(point.x, MidpointRounding.AwayFromZero), MathF.Round(point.y, MidpointRounding.AwayFromZero));

    /// <summary>The point a tap by name touches on a rectangle: its centre on the screen, through its canvas's camera, to the whole pixel.</summary>
    public static Vector2 TapPointOf(UIRect rect) => TapPoint(rect.CenterOnScreen(rect.SceneObject.GetComponentInParent<Canvas>()?.RenderCamera));

    /// <summary>
    /// A screen point as a tap takes it ("920,1700"; "1080.0001,0"): each number in full, which <see
    /// cref="TryParsePoint"/> reads back into the very point.
    /// </summary>
    public static string PointArgument(Vector2 point) => FormattableString.Invariant($"{point.x},{point.y}");

    /// <summary>A screen point as a message names it ("(920, 1700)"), its numbers as <see cref="PointArgument"/> writes them.</summary>
    public static string PointShown(Vector2 point) => FormattableString.Invariant($"({point.x}, {point.y})");

    private static bool TryParseCoordinate(string text, out float value) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A form's object by its path from the form's root, as "tap" takes it; anything else by its path in its scene.</summary>
    public static string PathInForm(SceneObject obj) => UIObjects.PathOf(obj, obj.GetComponentInParent<Form>()?.Transform.Parent);

    /// <summary>A rectangle's place on the screen: its lowest and highest corners and its centre, in pixels.</summary>
    public static string ScreenRect(UIRect area)
    {
        var camera = area.SceneObject.GetComponentInParent<Canvas>()?.RenderCamera;
        var corners = new Vector3[4];
        area.GetWorldCorners(corners);
        var a = Camera.WorldToScreen(camera, corners[0]);
        var b = Camera.WorldToScreen(camera, corners[2]);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"({Math.Min(a.x, b.x):0}, {Math.Min(a.y, b.y):0})-({Math.Max(a.x, b.x):0}, {Math.Max(a.y, b.y):0}), centre {Point(area)}");
    }

    /// <summary>The screen point of a rectangle's centre, as "x,y" for "tap" and "drag": the point a tap by name touches.</summary>
    public static string Point(UIRect rect) => PointArgument(TapPointOf(rect));

    /// <summary>The input field that has the focus, if any.</summary>
    public static InputField? FocusedInput() => PointerSystem.Current.Selected?.GetComponent<InputField>() is { IsFocused: true } field ? field : null;

    private static void Collect(SceneObject obj, Form? form, Transform? from, List<ScreenElement> list, bool insideControl)
    {
        // An object scaled flat draws nothing, and neither do its children.
        var scale = obj.Transform.LocalScale;
        if (!obj.ActiveInHierarchy || scale.x == 0f || scale.y == 0f) return;
        var control = !IsClippedOut(obj) && Add(obj, form, UIObjects.PathOf(obj, from), list, insideControl);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, form, from, list, insideControl || control);
    }

    // Adds what the object shows, if anything; true when it is a control, whose texts are its caption.
    private static bool Add(SceneObject obj, Form? form, string path, List<ScreenElement> list, bool insideControl)
    {
        if (obj.GetComponent<InputField>() is { IsActiveAndEnabled: true } input)
        {
            var state = (input.IsFocused ? "focused" : "") + (input.IsInteractable() ? "" : " disabled");
            var shown = input.Text.Length > 0 ? input.Text : (input.Placeholder as Label)?.Text ?? "";
            list.Add(new ScreenElement(ElementKind.Input, shown, path, obj, form, state.Trim()));
            return true;
        }

        if (obj.GetComponent<Toggle>() is { IsActiveAndEnabled: true } toggle)
        {
            list.Add(new ScreenElement(ElementKind.Toggle, HasText(obj) ? CaptionOf(obj) : Words(obj.Name), path, obj, form, (toggle.IsOn ? "on" : "off") + (toggle.IsInteractable() ? "" : " disabled")));
            return true;
        }

        if (obj.GetComponent<Dropdown>() is { IsActiveAndEnabled: true } dropdown)
        {
            var state = (dropdown.Options.Count == 0 ? "no options" : $"option {dropdown.Value + 1} of {dropdown.Options.Count}, a tap picks the next") + (dropdown.IsInteractable() ? "" : ", disabled");
            list.Add(new ScreenElement(ElementKind.Choice, dropdown.Current.Length > 0 ? dropdown.Current : obj.Name, path, obj, form, state));
            return true;
        }

        if (obj.GetComponent<Button>() is { IsActiveAndEnabled: true } button && IsShown(obj))
        {
            var kind = IsBuyButton(obj) ? ElementKind.Price : ElementKind.Button;
            list.Add(new ScreenElement(kind, CaptionOf(obj), path, obj, form, button.IsInteractable() ? "" : "disabled"));
            return true;
        }

        if (!insideControl && obj.GetComponent<Label>() is { IsVisible: true } label && label.Text.Length > 0)
        {
            if (label.Text == BadgeText && MarkedControl(obj) is { } marked) list.Add(new ScreenElement(ElementKind.Badge, CaptionOf(marked), path, obj, form, ""));
            else if (IsAmount(label.Text) && IsBesideCoin(obj)) list.Add(new ScreenElement(ElementKind.Gold, label.Text, path, obj, form, ""));
            else list.Add(new ScreenElement(ElementKind.Text, label.Text, path, obj, form, ""));
        }
        else if (obj.GetComponent<SkeletonPlayer>() is { IsActiveAndEnabled: true } skeleton)
        {
            list.Add(new ScreenElement(ElementKind.Animation, skeleton.Playback.GetCurrent(0)?.AnimationName ?? "-", path, obj, form, ""));
        }

        return false;
    }

    // An element whose centre a clip above it cuts away cannot be seen or tapped (what it holds is judged on its own).
    private static bool IsClippedOut(SceneObject obj)
    {
        if (obj.Transform is not UIRect rect) return false;
        var camera = obj.GetComponentInParent<Canvas>()?.RenderCamera;
        return !RectClip.InsideClips(obj, rect.CenterOnScreen(camera), camera);
    }

    /// <summary>The text of a badge, the mark beside a control that something new waits there.</summary>
    private static string BadgeText => Kestova.Platform.Localisation.Localization.GetString("UI/Common/Badge");

    // The control a badge sits beside: the first button among its siblings.
    private static SceneObject? MarkedControl(SceneObject badge) =>
        badge.Transform.Parent?.Children.Select(c => c.SceneObject).FirstOrDefault(o => !ReferenceEquals(o, badge) && o.GetComponent<Button>() != null);

    // An amount beside the coin picture: gold to pay or to get.
    private static bool IsBesideCoin(SceneObject text) =>
        text.Transform.Parent?.Children.Any(c => c.SceneObject.Name == CoinName && c.SceneObject.ActiveInHierarchy) ?? false;

    private const string CoinName = "Coin";

    // A shop row's buy button, which shows the item's price in gold.
    private static bool IsBuyButton(SceneObject button) =>
        button.GetComponentInParent<ShopListItem>() is { } row && ReferenceEquals(row.buyBtn, button);

    // A whole number, or one with the "X" of a reward before it ("X30").
    private static bool IsAmount(string text) => text.TrimStart('X').Length > 0 && text.TrimStart('X').All(char.IsAsciiDigit);

    private static bool HasText(SceneObject obj) => obj.GetComponentInChildren<Label>() is { Text.Length: > 0 };

    /// <summary>An object's name as words: "PetAvatar4" is "Pet avatar 4".</summary>
    public static string Words(string name)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            var startsWord = i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(name[i - 1])));
            if (startsWord) sb.Append(' ');
            sb.Append(i > 0 && char.IsUpper(c) ? char.ToLowerInvariant(c) : c);
        }

        return sb.ToString();
    }

    private static string CaptionOf(SceneObject obj)
    {
        var label = obj.GetComponentInChildren<Label>();
        return label != null && label.Text.Length > 0 ? label.Text : obj.Name;
    }

    private static bool IsShown(SceneObject obj) =>
        AlphaGroup.EffectiveAlpha(obj) > 0f && (obj.GetComponent<UIGraphic>()?.IsVisible ?? obj.GetComponentInChildren<UIGraphic>()?.IsVisible ?? false);
}
