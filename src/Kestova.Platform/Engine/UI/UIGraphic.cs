using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.UI;

/// <summary>
/// Something drawn on a canvas: an image or a text. A graphic that is a raycast target catches the pointer
/// inside its rectangle, whatever its colour's opacity.
/// </summary>
public abstract class UIGraphic : SceneBehaviour
{
    internal int RegistryIndex = -1;
    private int _lookupVersion = -1;
    private Canvas? _canvas;
    private RaycastReceiver? _receiver;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material drawn with; none for the default.</summary>
    public object? Material { get; set; }

    /// <summary>The nearest canvas at or above the graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            RefreshLookups();
            return _canvas;
        }
    }

    /// <summary>The nearest raycast receiver at or above the graphic, whether enabled or not.</summary>
    internal RaycastReceiver? NearestReceiver
    {
        get
        {
            RefreshLookups();
            return _receiver;
        }
    }

    public UIRect Rect => SceneObject.Rect();

    /// <summary>Whether the graphic shows: live, and neither its colour nor its alpha groups fully transparent.</summary>
    public bool IsVisible => IsActiveAndEnabled && Color.a > 0f && AlphaGroup.EffectiveAlpha(SceneObject) > 0f;

    protected internal override void OnEnabled() => EngineRuntime.Current.GetService<GraphicRegistry>().Add(this);

    // What lies above changes only when the tree does; the lookups are kept until then.
    private void RefreshLookups()
    {
        var version = SceneObject.Runtime.HierarchyVersion;
        if (version == _lookupVersion) return;
        _lookupVersion = version;
        _canvas = SceneObject.GetComponentInParent<Canvas>();
        _receiver = SceneObject.GetComponentInParent<RaycastReceiver>();
    }

    protected internal override void OnDisabled() => EngineRuntime.Current.GetService<GraphicRegistry>().Remove(this);
}

/// <summary>The enabled graphics of a runtime, for hit testing.</summary>
public sealed class GraphicRegistry
{
    private readonly List<UIGraphic> _graphics = new();

    public IReadOnlyList<UIGraphic> Graphics => _graphics;

    internal void Add(UIGraphic graphic)
    {
        if (graphic.RegistryIndex >= 0) return;
        graphic.RegistryIndex = _graphics.Count;
        _graphics.Add(graphic);
    }

    internal void Remove(UIGraphic graphic)
    {
        var index = graphic.RegistryIndex;
        if (index < 0) return;
        var last = _graphics[^1];
        _graphics[index] = last;
        last.RegistryIndex = index;
        _graphics.RemoveAt(_graphics.Count - 1);
        graphic.RegistryIndex = -1;
    }
}

/// <summary>A picture: a sprite tinted by a colour; with no sprite it is a plain coloured rectangle.</summary>
public sealed class Image : UIGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Rect.SizeDelta = Sprite.Rect.Size;
    }
}

/// <summary>A text on the UI. Its preferred size comes from the deterministic <see cref="TextMeasure"/>.</summary>
public sealed class Label : UIGraphic, ILayoutSize, ITextDisplay
{
    public Label()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = string.Empty;

    public int FontSize { get; set; } = 36;

    /// <summary>Whether markup tags in the text are read as markup; user text is shown with this off.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Pixels of text per unit of its rectangle: the UI is laid out one unit to the reference pixel.</summary>
    public float PixelsPerUnit => 1f;

    /// <summary>The width of the text on one line.</summary>
    public float PreferredWidth => TextMeasure.Width(Text, FontSize);

    /// <summary>The height of the text wrapped at the label's current width.</summary>
    public float PreferredHeight => TextMeasure.Height(Text, FontSize, Rect.Width);
}

/// <summary>A picture file: its pixel size.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public override string ToString() => Name;
}

/// <summary>The part of a texture an image shows, with its pivot, pixels per world unit and nine-slice border.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, SpriteBorder border = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }

    public Texture? Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public SpriteBorder Border { get; }

    public float Width => Rect.width;

    public float Height => Rect.height;

    /// <summary>A sprite over part of a texture, named after it.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, SpriteBorder border = default) =>
        new(texture.Name, texture, rect, pivot, pixelsPerUnit, border);

    public override string ToString() => Name;
}

/// <summary>The fixed edges of a nine-slice sprite, in pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top);
