namespace Kestova.Platform.Engine.Preferences;

/// <summary>One stored preference: an int, a float or a text.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    /// <summary>The longest text held in memory; a longer one stays in the backend and is read when asked for.</summary>
    public const int ResidentTextLength = 128;

    /// <summary>In the store's memory: a long text that the backend keeps, read when asked for.</summary>
    internal static readonly PreferenceValue Deferred = new(PreferenceKind.Text, 0, 0f, null);

    internal bool IsDeferred => Kind == PreferenceKind.Text && Text == null;

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue Of(string value) => new(PreferenceKind.Text, 0, 0f, value);
}

public enum PreferenceKind
{
    Int,
    Float,
    Text,
}
