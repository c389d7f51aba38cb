using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>A quadratic Bezier curve through three transforms, as <see cref="pointCount"/> + 1 world points.</summary>
public sealed class BezierPath : SceneBehaviour
{
    public Transform? startPoint;
    public Transform? endPoint;

    /// <summary>The control point the curve bends towards.</summary>
    public Transform? middlePoint;

    public int pointCount = 20;

    public void SetStartPos(Vector3 pos)
    {
        if (startPoint != null) startPoint.Position = pos;
    }

    /// <summary>The points from the start to the end at even steps of the curve's parameter; the start alone without steps.</summary>
    public Vector3[] GetPath()
    {
        if (startPoint == null || middlePoint == null || endPoint == null) return Array.Empty<Vector3>();
        var start = startPoint.Position;
        if (pointCount <= 0) return new[] { start };
        var control = middlePoint.Position;
        var end = endPoint.Position;
        var points = new Vector3[pointCount + 1];
        for (var i = 0; i <= pointCount; i++) points[i] = UIUtil.Bezier(start, control, end, (float)i / pointCount);
        return points;
    }
}
