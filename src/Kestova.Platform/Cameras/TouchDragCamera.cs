using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Cameras;

/// <summary>
/// Moves its object (a camera rig) by the finger's drags on the world: each frame, by the pointer's movement of
/// that frame turned into world units through the main camera, against the finger so that the world follows it,
/// times <see cref="Sensitivity"/>. A press that went down on the UI drags nothing; a sensitivity of 0 stops the
/// drags. However far the pointer moves, the rig moves a finite amount to a finite place. Derived components that
/// add an update must call this one's.
/// </summary>
public class TouchDragCamera : SceneBehaviour
{
    public float Sensitivity { get; set; } = 1f;

    protected internal override void OnUpdate()
    {
        var pointer = PointerSystem.Current;
        var move = pointer.FrameMove;
        if (Sensitivity == 0f || move == Vector2.Zero || pointer.LastPressOnUI) return;
        var camera = Camera.Main;
        // An orthographic camera shows twice its size in height over the screen's height in pixels.
        var unitsPerPixel = camera != null && Screen.Height > 0 ? 2f * camera.OrthographicSize / Screen.Height : 1f;
        var scale = unitsPerPixel * Sensitivity;
        var p = Transform.Position;
        var moved = FiniteMotion.Move(p, -move * scale);
        Transform.Position = new Vector3(moved.x, moved.y, p.z);
    }
}
