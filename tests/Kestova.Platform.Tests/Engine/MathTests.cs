/*
 * Pins down the edge cases of the engine's maths that callers can come to rely on: rounding,
 * crossed bounds, near equality, rotations and the conversion between local and world space.
 */
using Kestova.Platform.Engine.Maths;

namespace Kestova.Platform.Tests.Engine;

public class MathTests
{
    /// <summary>
    /// Halves go to the even neighbour, so 12.5 falls to 12 while 13.5 rises to 14.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void Rounding_takes_halves_to_even_and_saturates(float value, int expected) =>
        Assert.Equal(expected, EngineMath.RoundToInt(value));

    [Fact]
    public void Clamp_with_crossed_bounds_does_not_throw()
    {
        // With the bounds crossed, a value below the first gets the first, and 10, which is not
        // below 3, gets the second.
        Assert.Equal(3f, EngineMath.Clamp(0f, 3f, -3f));
        Assert.Equal(-3f, EngineMath.Clamp(10f, 3f, -3f));
        Assert.Equal(int.MaxValue, EngineMath.CeilToInt(float.PositiveInfinity));
    }

    [Fact]
    public void Vectors_compare_within_a_hundred_thousandth_and_move_towards_lands_exactly()
    {
        Assert.True(new Vector3(1f, 2f, 3f) == new Vector3(1f + 4e-6f, 2f, 3f));
        Assert.False(new Vector3(1f, 2f, 3f) == new Vector3(1.0001f, 2f, 3f));
        var target = new Vector3(3f, 4f, 0f);
        var p = Vector3.Zero;
        // The target is 5 away, so seven steps cover 4.9, the eighth lands and the last two must
        // not move past it.
        for (var i = 0; i < 10; i++) p = Vector3.MoveTowards(p, target, 0.7f);
        Assert.True(p.Equals(target));
    }

    [Theory]
    [InlineData(0f, 180f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var euler = Quaternion.Euler(x, y, z).EulerAngles;
        // Compares rotations, not angles, since different angles can describe the same rotation.
        Assert.True(Quaternion.Euler(euler) == Quaternion.Euler(x, y, z));
    }

    [Fact]
    public void Transforms_convert_between_world_and_local_space()
    {
        using var host = Support.TestHosts.Create();
        var parent = new Kestova.Platform.Engine.Objects.SceneObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var child = new Kestova.Platform.Engine.Objects.SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        // (1, 0, 0) is scaled to (2, 0, 0), turned a quarter about z to (0, 2, 0), then moved by
        // 10 along x.
        Assert.True(child.Transform.Position == new Vector3(10f, 2f, 0f));
        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.True(child.Transform.Position == new Vector3(10f, 2f, 0f));
        // To keep its place and size in the world without a parent, the child takes over the
        // parent's scale.
        Assert.True(child.Transform.LocalScale == new Vector3(2f, 2f, 1f));
    }
}
