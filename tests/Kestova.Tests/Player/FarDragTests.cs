using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Player;

namespace Kestova.Tests.Player;

/// <summary>
/// Drags as a player types them whose points lie further apart than a float holds, or start off the screen: on the
/// home and over the photo album. The home's view stays finite and inside its map, moves only for a press on the
/// screen that nothing covers, and later drags and a tap on the pet still work.
/// </summary>
public class FarDragTests
{
    [Fact]
    public void Far_drags_leave_the_homes_view_in_its_map_and_later_drags_and_a_tap_on_the_pet_still_work()
    {
        using var player = new TypedPlayer();
        player.Run("wait 3");
        var rig = SceneObject.FindComponent<FreeCamera>()!;
        var start = rig.Transform.Position;

        // Step: from off the screen the drag is no press: the view stays, and the print advises only drags by numbers.
        player.Run("drag 3e38,3e38 -3e38,-3e38");
        Assert.Equal(start, rig.Transform.Position);
        Assert.DoesNotContain("NaN", player.LastPrint());

        // Step: from the screen to far away, the view goes to a corner of its map and no further.
        var (minX, maxX, minY, maxY) = rig.Bounds;
        player.Run("drag 540,600 -3e38,-3e38");
        Assert.Equal(new Vector3(maxX, maxY, start.z), rig.Transform.Position);
        player.Run("drag 540,600 3e38,3e38");
        Assert.Equal(new Vector3(minX, minY, start.z), rig.Transform.Position);
        Assert.DoesNotContain("NaN", player.LastPrint());

        // Step: from the far corner, the drags the refusal gives bring the pet into view, and its tap opens the face chat.
        for (var drags = 0; ; drags++)
        {
            var error = Record.Exception(() => player.Run("tap pet"));
            if (error == null) break;
            Assert.True(error is PlayerCommandException && drags < 8, "the suggested drags did not bring the pet into view: " + error.Message);
            var drag = error.Message[error.Message.IndexOf("drag ", StringComparison.Ordinal)..].Split(' ')[..3];
            player.Run(string.Join(' ', drag));
        }

        player.Run("wait 2");
        Assert.Contains("Popup/Chat/FaceToFaceChatView", player.LastPrint());
    }

    [Fact]
    public void A_drag_from_off_the_screen_over_the_photo_album_does_not_reach_the_homes_view_behind_it()
    {
        using var player = new TypedPlayer();
        foreach (var line in new[] { "wait 3", "popup album", "wait 1" }) player.Run(line);
        var rig = SceneObject.FindComponent<FreeCamera>()!;
        var start = rig.Transform.Position;

        foreach (var drag in new[] { "drag 3e38,3e38 -3e38,-3e38", "drag -1,960 540,300", "drag 540,1921 540,300" })
        {
            player.Run(drag);
            Assert.Equal(start, rig.Transform.Position);
        }

        Assert.Contains("Popup/PhotoAlbum/PhotoAlbumPopup", player.LastPrint());
    }
}
