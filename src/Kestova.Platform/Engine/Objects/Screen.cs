namespace Kestova.Platform.Engine.Objects;

/// <summary>
/// The device screen. The headless player always shows the fixed reference screen of 1080 x 1920 pixels,
/// portrait, with the origin at the bottom left and a safe area that covers it all.
/// </summary>
public static class Screen
{
    public const int Width = 1080;
    public const int Height = 1920;

    public static float Aspect => (float)Width / Height;

    /// <summary>The part of the screen no notch or rounded corner covers: x, y, width, height in pixels.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea => (0f, 0f, Width, Height);
}
