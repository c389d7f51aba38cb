using Kestova.Platform.Engine.Maths;

namespace Kestova.UI;

/// <summary>The arguments of the talking widget: the scene point it appears over, and its line (empty: the template's own).</summary>
public sealed class TalkingWidgetVo
{
    public Vector3 Position;

    public string SayContent = string.Empty;
}
