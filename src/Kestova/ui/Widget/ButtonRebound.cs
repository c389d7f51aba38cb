using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace UI.Common;

/// <summary>A bounce on click: bound to a button's click, it bounces its object and then raises <see cref="onClick"/>.</summary>
public sealed class ButtonRebound : SceneBehaviour
{
    public readonly UIEvent onClick = new();

    /// <summary>The real-time bounce, guarded by a <see cref="Kestova.UI.SafeButton"/> on the object when there is one.</summary>
    public void btnClick() => Effect.rebound(Transform, onClick.Invoke);

    /// <summary>The quick game-time punch, guarded the same way.</summary>
    public void ClickQuickly() => Effect.ReboundImmediate(Transform, onClick.Invoke);
}
