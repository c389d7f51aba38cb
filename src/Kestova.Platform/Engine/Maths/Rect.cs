namespace Kestova.Platform.Engine.Maths;

/// <summary>A rectangle by its corner (x, y) and its size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;

    public float yMax => y + height;
}
