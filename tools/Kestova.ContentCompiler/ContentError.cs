namespace Kestova.ContentCompiler;

/// <summary>An error in a content source, at a line and column (both from 1).</summary>
public sealed record ContentError(string File, int Line, int Column, string Code, string Message)
{
    /// <summary>The line in the form build tools read as an error of a file.</summary>
    public override string ToString() => $"{File}({Line},{Column}): error {Code}: {Message}";
}
