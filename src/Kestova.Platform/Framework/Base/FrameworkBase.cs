using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;

namespace Kestova.Platform.Framework.Base;

/// <summary>The framework's base settings: target frame rate, game speed (the time scale) and running in the background.</summary>
public sealed class FrameworkBase : FrameworkComponent
{
    public int FrameRate { get; set; } = 60;

    public bool RunInBackground { get; set; }

    /// <summary>The game's time scale; 0 stands game time still.</summary>
    public float GameSpeed
    {
        get => EngineRuntime.Current.Clock.TimeScale;
        set => EngineRuntime.Current.Clock.TimeScale = value;
    }

    public void ResetNormalGameSpeed() => GameSpeed = 1f;
}
