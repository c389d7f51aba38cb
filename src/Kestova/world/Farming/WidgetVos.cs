using Kestova.Platform.Engine.Maths;

namespace Kestova.UI;

/// <summary>The arguments of a widget that floats over a point of the scene.</summary>
public class WidgetVo
{
    public Vector3 Position;
}

/// <summary>The arguments of the field's countdown: the point it floats over and when the field is ripe (Unix seconds).</summary>
public sealed class VegetableCountdownWidgetVo : WidgetVo
{
    public long HarvestTime;
}
