using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestova.Settings;

namespace Kestova.Game.Chat;

/// <summary>
/// JSON of the chat service's records: the settings store's serialisation (public fields by name in declared
/// order, nulls written, no spaces), with texts written as they are, emoji and every other non-ASCII character
/// included; only what JSON requires is escaped.
/// </summary>
public static class ChatJson
{
    private static readonly JsonSerializerOptions Options = new(JsonSettingHelper.Options) { Converters = { new PlainTextConverter() } };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Reads a record; throws a <see cref="JsonException"/> when the text is not one. A text keeps an escaped half
    /// of a character that stands alone, as <see cref="Quote"/> writes it: the rest of the character may come in
    /// another text (the next piece of a streamed reply). <see cref="MendLoneHalves"/> makes a whole text showable.
    /// </summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>The text with each half of a character that stands alone replaced by U+FFFD; the same instance when it has none.</summary>
    public static string MendLoneHalves(string text)
    {
        char[]? chars = null;
        for (var i = 0; i < text.Length; i++)
        {
            if (!IsLoneSurrogate(text, i)) continue;
            chars ??= text.ToCharArray();
            chars[i] = '\uFFFD';
        }

        return chars == null ? text : new string(chars);
    }

    /// <summary>The text as a JSON string token: quotes, backslash and control characters escaped, lone surrogates as \u escapes.</summary>
    public static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || IsLoneSurrogate(text, i)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }

        return sb.Append('"').ToString();
    }

    private static bool IsLoneSurrogate(string text, int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }

    private sealed class PlainTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The reader's own decoding refuses an escaped half of a character that stands alone.
            if (reader.TokenType != JsonTokenType.String || !reader.ValueIsEscaped) return reader.GetString();
            return Unescape(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
        }

        // The escapes of a string token the reader has checked, decoded one by one; the UTF-8 text between them is whole,
        // as a backslash never falls inside a character.
        private static string Unescape(ReadOnlySpan<byte> raw)
        {
            var sb = new StringBuilder(raw.Length);
            while (true)
            {
                var slash = raw.IndexOf((byte)'\\');
                sb.Append(Encoding.UTF8.GetString(slash < 0 ? raw : raw[..slash]));
                if (slash < 0) return sb.ToString();
                var kind = (char)raw[slash + 1];
                if (kind == 'u')
                {
                    sb.Append((char)int.Parse(raw.Slice(slash + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    raw = raw[(slash + 6)..];
                    continue;
                }

                sb.Append(kind switch { 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', _ => kind });
                raw = raw[(slash + 2)..];
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteRawValue(Quote(value), skipInputValidation: true);
    }
}
