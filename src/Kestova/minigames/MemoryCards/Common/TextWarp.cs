using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace RZ.Main;

/// <summary>
/// Bends a text along a wave once started. Nothing draws the wave here; the effect only keeps whether it is
/// running, which the text's owner starts and a reset stops.
/// </summary>
public sealed class TextWarp : SceneBehaviour
{
    public Label? target;

    public bool IsWarping { get; private set; }

    public void SetWarpText() => IsWarping = target != null;

    public void StopWarp() => IsWarping = false;
}
