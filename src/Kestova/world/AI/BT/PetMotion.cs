using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Game.AI.BT;

/// <summary>
/// How the pet shows the way it moves: the direction towards a point falls in one of eight sectors of 45 degrees
/// of the scene's x-y plane (0 right, 2 up, 4 left, 6 down), and each sector picks a looped animation and a turn
/// of the body, one set for walking and one for swimming.
/// </summary>
internal static class PetMotion
{
    /// <summary>Closer than this to a waypoint, the pet heads for the next one.</summary>
    public const float ArriveDistance = 0.1f;

    private static readonly string[] WalkAnimations =
        { "side-run", "backhalfside-run", "back-run", "backhalfside-run", "halfside-run", "halfside-run", "front-run", "halfside-run" };

    private static readonly float[] WalkYaws = { 180f, 180f, 0f, 0f, 0f, 0f, 0f, 180f };

    private static readonly string[] SwimAnimations =
        { "swim-run2", "swim-run2", "swim-run2", "swim-run2", "swim-run2", "swim-run", "swim-run", "swim-run" };

    private static readonly float[] SwimYaws = { 180f, 180f, 0f, 0f, 0f, 0f, 180f, 180f };

    /// <summary>The sector of a direction: its angle over 45 degrees rounded to the nearest integer (halves to even), modulo 8.</summary>
    public static int SectorOf(Vector3 direction) => SectorOfAngle(MathF.Atan2(direction.y, direction.x) * (180f / MathF.PI));

    internal static int SectorOfAngle(float degrees)
    {
        if (degrees < 0f) degrees += 360f;
        return EngineMath.RoundToInt(degrees / 45f) % 8;
    }

    /// <summary>
    /// Shows the sector of a direction when it differs from <paramref name="lastSector"/>: its looped animation on
    /// track 0 and its turn of the body. Returns the sector now shown.
    /// </summary>
    public static int ApplySector(AIController controller, Vector3 direction, int lastSector, bool swimming)
    {
        var sector = SectorOf(direction);
        if (sector == lastSector) return lastSector;
        controller.AIAnimation.Playback.Play(0, swimming ? SwimAnimations[sector] : WalkAnimations[sector], true);
        SetYaw(controller, swimming ? SwimYaws[sector] : WalkYaws[sector]);
        return sector;
    }

    /// <summary>Turns the pet's body about the vertical axis; yaw 0 faces one way, 180 the mirror way.</summary>
    public static void SetYaw(AIController controller, float yaw)
    {
        if (controller.aiTavlet != null) controller.aiTavlet.Transform.LocalRotation = Quaternion.Euler(0f, yaw, 0f);
    }

    /// <summary>Moves an object towards a point by at most <paramref name="maxStep"/>, landing on it exactly; returns the new position.</summary>
    public static Vector3 MoveTowards(Transform mover, Vector3 target, float maxStep)
    {
        var position = Vector3.MoveTowards(mover.Position, target, maxStep);
        mover.Position = position;
        return position;
    }
}
