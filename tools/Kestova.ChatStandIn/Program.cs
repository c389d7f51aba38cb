using System.Text.Json;
using Kestova.ChatStandIn;

// Runs the stand-in alone, from the repository's folder: dotnet run --project tools/Kestova.ChatStandIn
// It takes the game's chat credentials as the game does (KESTOVA_CHAT_CODE and KESTOVA_TEST_CHAT_CODE, else the
// build settings files), listens on a free loopback port, prints its address and stops at the end of its input.
var credentials = new List<string>();
foreach (var (key, variable) in new[] { ("ChatCode", "KESTOVA_CHAT_CODE"), ("TestChatCode", "KESTOVA_TEST_CHAT_CODE") })
{
    var value = Environment.GetEnvironmentVariable(variable);
    if (string.IsNullOrEmpty(value))
    {
        foreach (var file in new[] { "content/build/build-settings.local.json", "content/build/build-settings.json" })
        {
            if (!File.Exists(file)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.TryGetProperty(key, out var found) && found.GetString() is { Length: > 0 } text)
            {
                value = text;
                break;
            }
        }
    }

    if (string.IsNullOrEmpty(value)) continue;
    if (!ChatCipher.Reads(value))
    {
        // The setting is named, its value never.
        Console.Error.WriteLine($"the chat credential {key} ({variable}) does not read (a credential is {ChatCipher.Form})");
        return 2;
    }

    credentials.Add(value);
}

if (credentials.Count == 0)
{
    Console.Error.WriteLine("no chat credential: run from the repository's folder or set KESTOVA_CHAT_CODE");
    return 2;
}

using var service = new ChatStandInService(credentials);
Console.WriteLine($"chat stand-in listening at {service.BaseUrl}; end its input to stop");
while (Console.In.ReadLine() != null)
{
}

return 0;
