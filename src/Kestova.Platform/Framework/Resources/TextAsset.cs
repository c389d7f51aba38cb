using System.Text;

namespace Kestova.Platform.Framework.Resources;

/// <summary>A text or binary asset read from the content folder: its bytes, and its text as UTF-8.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The asset path it was read from.</summary>
    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    public override string ToString() => Name;

    private static string DecodeText(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
