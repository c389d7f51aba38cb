using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Objects;

/// <summary>
/// The device screen of the running runtime, in pixels with the origin at the bottom left. The headless player
/// shows the fixed reference screen of 1080 x 1920 pixels, portrait, whose safe area covers it all; tests may
/// give the runtime another screen (a taller phone, a notch) with <see cref="SetSize"/> and <see cref="SafeArea"/>.
/// </summary>
public static class Screen
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    public static int Width => State?.Width ?? ReferenceWidth;

    public static int Height => State?.Height ?? ReferenceHeight;

    public static float Aspect => Height == 0 ? 0f : (float)Width / Height;

    /// <summary>Whether a screen point lies on the screen, its edges included.</summary>
    public static bool Contains(Vector2 point) => new Rect(0f, 0f, Width, Height).Contains(point);

    /// <summary>The part of the screen no notch or rounded corner covers; the whole screen unless set.</summary>
    public static Rect SafeArea
    {
        get => State?.SafeArea ?? new Rect(0f, 0f, Width, Height);
        set => RequireState().SafeArea = value;
    }

    /// <summary>Gives the runtime a screen of another size; the safe area becomes the whole of it.</summary>
    public static void SetSize(int width, int height)
    {
        var state = RequireState();
        state.Width = width;
        state.Height = height;
        state.SafeArea = null;
    }

    private static ScreenState? State => EngineRuntime.HasCurrent ? EngineRuntime.Current.GetService<ScreenState>() : null;

    private static ScreenState RequireState() => EngineRuntime.Current.GetService<ScreenState>();

    private sealed class ScreenState
    {
        public int Width = ReferenceWidth;
        public int Height = ReferenceHeight;
        public Rect? SafeArea;
    }
}
