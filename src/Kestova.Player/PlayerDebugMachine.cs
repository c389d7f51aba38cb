using Kestova.ChatStandIn;
using Kestova.Config;

namespace Kestova.Player;

/// <summary>
/// A run as a developers' build on their network (the player's "--gm"): the debug switch is set, and unless a
/// debug host is set, a debug machine on a free loopback port answers the probe's "GET /version", so the debug
/// panel opens as it does for the developers. Both settings are put back when the run ends.
/// </summary>
public sealed class PlayerDebugMachine : IDisposable
{
    private readonly LoopbackHttpServer? _machine;

    public PlayerDebugMachine()
    {
        Set(GMComponent.SwitchSetting, "true");
        if (BuildSettings.Get(GMComponent.DebugHostSetting).Length > 0) return;
        _machine = new LoopbackHttpServer((request, reply) =>
            request.Path == GMComponent.ProbePath ? reply.Send(200, "debug machine") : reply.Send(404, "unknown"));
        Set(GMComponent.DebugHostSetting, _machine.BaseUrl);
    }

    /// <summary>The address of the debug machine started for the run, or none when a debug host was set.</summary>
    public string? BaseUrl => _machine?.BaseUrl;

    public void Dispose()
    {
        Set(GMComponent.SwitchSetting, null);
        if (_machine == null) return;
        Set(GMComponent.DebugHostSetting, null);
        _machine.Dispose();
    }

    private static void Set(string setting, string? value) => Environment.SetEnvironmentVariable(BuildSettings.EnvironmentName(setting), value);
}
