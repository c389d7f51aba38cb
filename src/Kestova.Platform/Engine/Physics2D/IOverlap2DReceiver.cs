namespace Kestova.Platform.Engine.Physics2D;

/// <summary>
/// Hears when a collider starts and stops overlapping another. A collider's notices go to the receivers on the
/// nearest object at or above it that has a live one, so that an object hears the colliders of its children.
/// </summary>
public interface IOverlap2DReceiver
{
    void OnOverlapEnter2D(Collider2D other);

    void OnOverlapExit2D(Collider2D other);
}
