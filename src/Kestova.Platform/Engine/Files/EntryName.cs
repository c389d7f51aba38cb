using System.Text;
using System.Text.Unicode;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// The name of an entry of a folder as the bytes the system keeps, so that one whose bytes are no UTF-8 is acted on
/// by those very bytes, not by a text decoded from them that names another entry or none.
/// </summary>
internal readonly struct EntryName
{
    public EntryName(byte[] bytes)
    {
        Bytes = bytes;
        IsText = Utf8.IsValid(bytes);
        Text = Encoding.UTF8.GetString(bytes);
    }

    public byte[] Bytes { get; }

    /// <summary>The name as told; a byte that is no UTF-8 reads as U+FFFD.</summary>
    public string Text { get; }

    /// <summary>Whether the bytes are UTF-8, so that <see cref="Text"/> names this entry and no other.</summary>
    public bool IsText { get; }

    /// <summary>The bytes with the zero byte the system's calls end a name with.</summary>
    public byte[] Terminated => [.. Bytes, 0];

    public static implicit operator EntryName(string name) => new(Encoding.UTF8.GetBytes(name));

    public override string ToString() => Text;
}
