/*
 * Checks ray casts against 3D box colliders through ShapeRegistry.Current: which box is hit, how
 * far along, and when nothing is. Each test creates a host, places boxes with Box, steps the host
 * once and then casts. Most rays run along +z from z = -10, so the expected distance is the z of
 * the face they meet plus 10. The last two tests take their rays from a camera's screen points
 * instead.
 */
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Physics;

public class RayCastTests
{
    /// <summary>
    /// The size is in the object's own units, so the box covers size times scale in the world,
    /// centred on the position.
    /// </summary>
    private static BoxCollider3D Box(string name, Vector3 position, Vector3 size, float scale = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = Vector3.One * scale;
        var box = obj.AddComponent<BoxCollider3D>();
        box.Size = size;
        return box;
    }

    // Rays along +z from z = -10 at (x, y): what they hit first, and how far along.
    [Theory]
    [InlineData(0f, 0f, "near", 9.5f)]
    [InlineData(0.9f, 0f, "far", 11.5f)]
    [InlineData(1.4f, 0f, "scaled", 8.5f)]
    [InlineData(0f, 0.6f, "nothing", 0f)]
    [InlineData(5f, 5f, "nothing", 0f)]
    public void A_ray_hits_the_nearest_box_it_enters(float x, float y, string expected, float distance)
    {
        using var host = TestHosts.Create();
        // Made before "near", so the nearest box cannot be found merely by order of creation. It
        // spans x from -1 to 1 and "near" only -0.5 to 0.5, so a ray at x = 0.9 passes "near" and
        // meets this front face at z = 1.5, 11.5 along.
        Box("far", new Vector3(0f, 0f, 2f), new Vector3(2f, 1f, 1f));
        Box("near", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f));
        // A box of half a unit at scale 2 covers x from 1 to 2 and z from -1.5 to -0.5.
        Box("scaled", new Vector3(1.5f, 0f, -1f), new Vector3(0.5f, 0.5f, 0.5f), scale: 2f);
        host.Step();

        var hitSomething = ShapeRegistry.Current.CastRay(new WorldRay(new Vector3(x, y, -10f), Vector3.Forward), out var hit);

        // A miss is compared as the name "nothing", and the distance is then ignored, so the 0 in
        // those rows is only a filler.
        Assert.Equal(expected, hitSomething ? hit.Collider.SceneObject.Name : "nothing");
        if (hitSomething) Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void A_box_switched_off_out_of_the_mask_behind_the_ray_or_around_its_start_or_beyond_its_reach_is_not_hit()
    {
        using var host = TestHosts.Create();
        var box = Box("card", Vector3.Zero, Vector3.One);
        box.SceneObject.Layer = 8;
        var ray = new WorldRay(new Vector3(0f, 0f, -10f), Vector3.Forward);
        host.Step();
        // Shows that the plain ray does hit, so each miss below comes from the one condition
        // changed.
        Assert.True(ShapeRegistry.Current.CastRay(ray, out _));

        // The front face is at z = -0.5, 9.5 away, so a reach of 9 ends half a unit short.
        Assert.False(ShapeRegistry.Current.CastRay(ray, out _, maxDistance: 9f));
        // The mask has every bit set except bit 8, the box's layer.
        Assert.False(ShapeRegistry.Current.CastRay(ray, out _, layerMask: ~(1 << 8)));
        Assert.False(ShapeRegistry.Current.CastRay(new WorldRay(new Vector3(0f, 0f, 5f), Vector3.Forward), out _));
        // Starts at the centre of the box: a ray must enter from outside to count as a hit.
        Assert.False(ShapeRegistry.Current.CastRay(new WorldRay(Vector3.Zero, Vector3.Forward), out _));

        // No step follows this or the later switches, so the registry must take them into account
        // at once.
        box.Enabled = false;
        Assert.False(ShapeRegistry.Current.CastRay(ray, out _));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(ShapeRegistry.Current.CastRay(ray, out _));
    }

    // A coordinate that is not a number fails every comparison; on an axis the ray runs along it must not pass for
    // "between the faces". Each ray would run through the box's centre in the coordinates that are numbers.
    [Theory]
    [InlineData(float.NaN, 0f, -10f)]
    [InlineData(float.NaN, float.NaN, -10f)]
    [InlineData(0f, 0f, float.NaN)]
    [InlineData(float.PositiveInfinity, 0f, -10f)]
    public void A_ray_from_a_point_that_is_not_finite_meets_nothing(float x, float y, float z)
    {
        using var host = TestHosts.Create();
        var box = Box("card", Vector3.Zero, Vector3.One);
        host.Step();
        var ray = new WorldRay(new Vector3(x, y, z), Vector3.Forward);

        // Tests the bounds directly as well as through the registry, so the ray test itself must
        // turn the point down.
        Assert.False(ray.Enters(box.Bounds, out _));
        Assert.False(ShapeRegistry.Current.CastRay(ray, out _));
    }

    [Fact]
    public void A_camera_ray_through_a_screen_point_that_is_no_number_meets_nothing()
    {
        using var host = TestHosts.Create();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        // Reaches 50 units to each side of the camera's axis, so a miss comes from the bad
        // coordinate and not from a narrow target.
        Box("card", Vector3.Zero, new Vector3(100f, 100f, 1f));
        host.Step();

        foreach (var screen in new[] { new Vector2(float.NaN, float.NaN), new Vector2(float.NaN, 540f), new Vector2(float.PositiveInfinity, 1f) })
        {
            Assert.False(ShapeRegistry.Current.CastRay(camera.RayThroughScreenPoint(screen), out _), $"{screen.x},{screen.y}");
        }
    }

    [Fact]
    public void A_camera_ray_through_a_screen_point_goes_along_the_view_from_the_world_point_under_it()
    {
        using var host = TestHosts.Create();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.OrthographicSize = 5f;
        var card = Box("card", new Vector3(1f, -2f, 0f), Vector3.One);
        host.Step();
        // Projects the card's centre to the screen, and the ray below must lead back to it. The
        // card lies off the camera's axis at (1, -2) and is one unit wide, so a ray that ignored
        // or swapped x and y would miss.
        var screen = Camera.WorldToScreen(camera, card.Transform.Position);

        var ray = camera.RayThroughScreenPoint(screen);

        Assert.Equal(new Vector3(0f, 0f, 1f), ray.Direction);
        Assert.True(ShapeRegistry.Current.CastRay(ray, out var hit));
        Assert.Same(card, hit.Collider);
        // The point is on the face towards the camera: centre 0 less half the depth of 1.
        Assert.Equal(-0.5f, hit.Point.z, 3);
    }
}
