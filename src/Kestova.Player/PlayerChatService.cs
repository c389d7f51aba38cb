using Kestova.ChatStandIn;
using Kestova.Config;
using Kestova.Definition;
using Kestova.Game.Chat;

namespace Kestova.Player;

/// <summary>
/// The chat service of a player run. When no chat host is set, the chat stand-in starts on a free loopback port
/// and both chat hosts point at it for the run (its replies are its own, not an AI's); a host that is set is left
/// as it is and nothing starts.
/// </summary>
public sealed class PlayerChatService : IDisposable
{
    private static readonly string[] HostSettings = { ChatComponent.ReleaseHostSetting, ChatComponent.TestHostSetting };

    private readonly ChatStandInService _standIn;

    private PlayerChatService(ChatStandInService standIn)
    {
        _standIn = standIn;
        foreach (var setting in HostSettings) Environment.SetEnvironmentVariable(BuildSettings.EnvironmentName(setting), standIn.BaseUrl);
    }

    public string BaseUrl => _standIn.BaseUrl;

    /// <summary>The stand-in, started, or none when a chat host is set.</summary>
    public static PlayerChatService? StartUnlessHostSet()
    {
        if (HostSettings.Any(setting => BuildSettings.Get(setting).Length > 0)) return null;
        return new PlayerChatService(new ChatStandInService(new[] { Constant.ChatCode, Constant.TestChatCode }));
    }

    /// <summary>
    /// The "chat-service" command: <c>stop</c> takes the stand-in away (requests to it fail as with an unreachable
    /// service), <c>start</c> brings it back at the same address.
    /// </summary>
    public static void Command(PlayerChatService? service, string argument, TextWriter output)
    {
        if (service == null) throw new PlayerCommandException("'chat-service' works on the player's chat stand-in, and a chat host is set, so none runs");
        switch (argument.Trim().ToLowerInvariant())
        {
            case "stop":
                service._standIn.Stop();
                output.WriteLine("chat: the chat stand-in is stopped; messages sent now fail");
                break;
            case "start":
                service._standIn.Start();
                output.WriteLine($"chat: the chat stand-in is back at {service.BaseUrl}");
                break;
            default:
                throw new PlayerCommandException("'chat-service' needs stop or start");
        }
    }

    public void Dispose()
    {
        foreach (var setting in HostSettings) Environment.SetEnvironmentVariable(BuildSettings.EnvironmentName(setting), null);
        _standIn.Dispose();
    }
}
