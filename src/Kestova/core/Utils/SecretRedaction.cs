using System.Diagnostics.CodeAnalysis;
using Kestova.Definition;
using Kestova.Game.Chat;

namespace Kestova.Utils;

/// <summary>
/// Masks the app's secrets in a text that leaves the game (a log line, a message handed to another maker's library):
/// the chat credentials as configured, the key and vector they decode to, and the install's device id.
/// </summary>
public static class SecretRedaction
{
    public const string Mask = "[redacted]";

    [return: NotNullIfNotNull(nameof(text))]
    public static string? Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;

        // Longest first, so that a credential is masked whole before the parts it decodes to.
        foreach (var secret in Secrets().Where(s => s.Length > 0).Distinct().OrderByDescending(s => s.Length))
        {
            text = text.Replace(secret, Mask, StringComparison.Ordinal);
        }

        return text;
    }

    private static IEnumerable<string> Secrets()
    {
        foreach (var code in new[] { Constant.ChatCode, Constant.TestChatCode })
        {
            yield return code;
            foreach (var part in ChatComponent.DecodeCredential(code)) yield return part;
        }

        if (GameEntry.Game is { } game) yield return game.Uuid;
    }
}
