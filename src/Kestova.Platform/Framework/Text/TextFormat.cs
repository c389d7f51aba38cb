namespace Kestova.Platform.Framework.Text;

/// <summary>The framework's text formatter: composite formatting in the current culture.</summary>
public static class TextFormat
{
    public static string Format(string pattern, object? arg0) => string.Format(pattern, arg0);

    public static string Format(string pattern, object? arg0, object? arg1) => string.Format(pattern, arg0, arg1);

    public static string Format(string pattern, params object?[] args) => string.Format(pattern, args);
}
