/*
 * Checks which taps on the screen reach a TapGesture on an object in the world. One scene is used
 * throughout and its state builds up: a plain hit and a miss, then a camera that does not see the
 * layer, then a UI box in front. The list of taps must still hold its first entry at the end.
 */
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.UI;

public class WorldTapTests
{
    [Fact]
    public void A_tap_reaches_a_world_object_under_the_camera_unless_its_layer_is_not_seen_or_the_UI_lies_over_it()
    {
        using var host = UIScene.Host();
        var taps = new List<string>();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, -5f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        cameraObject.AddComponent<WorldRaycaster>();
        var layer = Layers.Define("Pieces");
        var piece = new SceneObject("Piece") { Layer = layer };
        piece.Transform.Position = new Vector3(1f, -5f, 0f);
        piece.AddComponent<BoxShape2D>().Size = new Vector2(1f, 2f);
        piece.AddComponent<TapGesture>().Tapped.AddListener(() => taps.Add("piece"));
        host.Step();
        var onScreen = Camera.WorldToScreen(camera, piece.Transform.Position);

        host.Tap(onScreen.x, onScreen.y);
        // The box reaches half a unit to each side of the piece, and this tap must land beyond it.
        host.Tap(onScreen.x + 200f, onScreen.y);
        Assert.Equal(new[] { "piece" }, taps);

        // Clears the bit of the piece's layer alone; the mask of -1 further down sets all bits
        // again, so that the cover is the sole obstacle left.
        camera.CullingMask &= ~(1 << layer);
        host.Tap(onScreen.x, onScreen.y);
        Assert.Single(taps);

        camera.CullingMask = -1;
        UIScene.Box(UIScene.Canvas().Transform, "cover", onScreen.x, onScreen.y, 400f, 400f);
        // Lets the new cover take its place before the tap.
        host.Step();
        host.Tap(onScreen.x, onScreen.y);
        Assert.Single(taps);
    }
}
