using Kestova.ChatStandIn;
using Kestova.Config;
using Kestova.Definition;
using Kestova.Game.Chat;

namespace Kestova.Player;

/// <summary>
/// The chat service of a player run. When no chat host is set, the chat stand-in starts on a free loopback port
/// and both chat hosts point at it for the run (its replies are its own, not an AI's); a host that is set is left
/// as it is and nothing starts. The stand-in starts on another thread while the game is built, and the hosts are
/// pointed at it before the game's components start. A chat credential that does not read keeps it from starting:
/// that is told, naming the setting and never its value, and chat then fails as with an unreachable service.
/// </summary>
public sealed class PlayerChatService : IDisposable
{
    private static readonly string[] HostSettings = { ChatComponent.ReleaseHostSetting, ChatComponent.TestHostSetting };

    private readonly Task<StandInStart> _starting;
    private ChatStandInService? _standIn;
    private bool _started;

    private PlayerChatService() => _starting = Task.Run(StandInUnlessHostSet);

    /// <summary>The stand-in, started, or none when a chat host is set; known once <see cref="Started"/> has returned.</summary>
    public string? BaseUrl => _standIn?.BaseUrl;

    /// <summary>Why the stand-in did not start although no chat host is set (a credential that does not read); known once <see cref="Started"/> has returned.</summary>
    public string? NotStartedReason { get; private set; }

    /// <summary>Begins the start of the stand-in, unless a chat host is set, on another thread.</summary>
    public static PlayerChatService Begin() => new();

    /// <summary>
    /// Waits for the start begun by <see cref="Begin"/> and points both chat hosts at the stand-in; gives the
    /// stand-in's address, or none when a chat host is set or a credential does not read
    /// (<see cref="NotStartedReason"/>). A stand-in that could not start otherwise fails here, as it would have at once.
    /// </summary>
    public string? Started()
    {
        if (_started) return BaseUrl;
        _started = true;
        (_standIn, NotStartedReason) = _starting.GetAwaiter().GetResult();
        if (_standIn == null) return null;
        foreach (var setting in HostSettings) Environment.SetEnvironmentVariable(BuildSettings.EnvironmentName(setting), _standIn.BaseUrl);
        return _standIn.BaseUrl;
    }

    // The stand-in takes requests enciphered with either credential; one that is set and does not read keeps it
    // from starting. The setting is named, its value never.
    private static StandInStart StandInUnlessHostSet()
    {
        if (HostSettings.Any(setting => BuildSettings.Get(setting).Length > 0)) return new StandInStart(null, null);
        var credentials = new[] { (Setting: Constant.ChatCodeSetting, Value: Constant.ChatCode), (Setting: Constant.TestChatCodeSetting, Value: Constant.TestChatCode) };
        var unread = credentials.Where(c => c.Value.Length > 0 && !ChatCipher.Reads(c.Value)).Select(c => $"{c.Setting} ({BuildSettings.EnvironmentName(c.Setting)})").ToArray();
        if (unread.Length > 0)
        {
            var which = unread.Length == 1 ? $"the chat credential {unread[0]} does not read" : $"the chat credentials {string.Join(" and ", unread)} do not read";
            return new StandInStart(null, $"{which} (a credential is {ChatCipher.Form})");
        }

        return new StandInStart(new ChatStandInService(credentials.Select(c => c.Value)), null);
    }

    /// <summary>
    /// The "chat-service" command: <c>stop</c> takes the stand-in away (requests to it fail as with an unreachable
    /// service), <c>start</c> brings it back at the same address; <c>normal</c>, <c>slow</c>, <c>huge</c> or
    /// <c>silent</c>, with <c>chats</c> or <c>greetings</c> after it or alone for both, says how it answers.
    /// </summary>
    public void Command(string argument, TextWriter output)
    {
        if (Started() is null || _standIn == null)
        {
            throw new PlayerCommandException(NotStartedReason is { } reason
                ? $"'chat-service' works on the player's chat stand-in, which did not start: {reason}"
                : "'chat-service' works on the player's chat stand-in, and a chat host is set, so none runs");
        }

        var words = argument.Trim().ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        StandInMode? mode = words.FirstOrDefault() switch
        {
            "normal" => StandInMode.Normal,
            "slow" => StandInMode.Slow,
            "huge" => StandInMode.Huge,
            "silent" => StandInMode.Silent,
            _ => null,
        };
        if (mode != null)
        {
            SetMode(_standIn, mode.Value, words.Length > 1 ? words[1] : "both", output);
            return;
        }

        switch (string.Join(' ', words))
        {
            case "stop":
                _standIn.Stop();
                output.WriteLine("chat: the chat stand-in is stopped; messages sent now fail");
                break;
            case "start":
                _standIn.Start();
                output.WriteLine($"chat: the chat stand-in is back at {BaseUrl}");
                break;
            default:
                throw new PlayerCommandException("'chat-service' needs stop, start, or how it answers: normal, slow, huge or silent, then chats or greetings (both when left out)");
        }
    }

    private static void SetMode(ChatStandInService standIn, StandInMode mode, string which, TextWriter output)
    {
        var (chats, greetings) = which switch
        {
            "chats" => (true, false),
            "greetings" => (false, true),
            "both" => (true, true),
            _ => throw new PlayerCommandException($"'chat-service {mode.ToString().ToLowerInvariant()}' takes chats or greetings, not {EchoedArgument.Quoted(which)}"),
        };
        if (chats) standIn.ChatMode = mode;
        if (greetings) standIn.GreetingMode = mode;
        var how = mode switch
        {
            StandInMode.Slow => FormattableString.Invariant($"slowly, one byte every {standIn.SlowPause.TotalSeconds:0} s"),
            StandInMode.Huge => FormattableString.Invariant($"with {standIn.HugeLength / 1_000_000} MB of filler"),
            StandInMode.Silent => "never (the connection is taken and nothing comes)",
            _ => "as the service does",
        };
        output.WriteLine($"chat: the chat stand-in answers {(chats && greetings ? "chats and greetings" : chats ? "chats" : "greetings")} {how}");
    }

    /// <summary>Stops the stand-in and takes the hosts back.</summary>
    public void Dispose()
    {
        if (_standIn != null)
        {
            foreach (var setting in HostSettings) Environment.SetEnvironmentVariable(BuildSettings.EnvironmentName(setting), null);
            _standIn.Dispose();
            return;
        }

        // The run ended before the game came up: a stand-in started meanwhile is stopped as well.
        _ = _starting.ContinueWith(static start => start.GetAwaiter().GetResult().StandIn?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    // What the start brought: the stand-in, or none, with the reason when no chat host was set.
    private sealed record StandInStart(ChatStandInService? StandIn, string? NotStartedReason);
}
