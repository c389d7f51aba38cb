namespace Kestova.Platform.Engine.Files;

/// <summary>The bytes of a file, or why it was not read; both null when nothing stands there.</summary>
public readonly record struct FileRead(byte[]? Bytes, string? Refusal)
{
    /// <summary>Refused for its length alone: it is a regular file, larger than it may be.</summary>
    public bool TooLarge { get; init; }

    /// <summary>Refused as a link, which the act was asked to follow none of; the caller words what that means to it.</summary>
    public bool IsLink { get; init; }

    /// <summary>Refused as a file that is there but that this user may not open (another user's, rights 000): not one swapped away.</summary>
    public bool NotAllowed { get; init; }

    public static FileRead Refused(string refusal) => new(null, refusal);

    /// <summary>Refused for what stands there in a file's place (the file type bits of a mode): "it is a named pipe, not a file".</summary>
    internal static FileRead NotAFile(int type) => Refused($"it is {FileKind.Name(type)}, not a file") with { IsLink = type == FileKind.Link };

    /// <summary>Why a file of the type bits and length is not read, or null when it is a regular one within the bound.</summary>
    internal static FileRead? Judge(int type, long length, long maxLength) =>
        type != FileKind.Regular ? NotAFile(type)
        : length > maxLength ? Refused($"it is {length} bytes, more than the {maxLength} it may be") with { TooLarge = true }
        : null;
}
