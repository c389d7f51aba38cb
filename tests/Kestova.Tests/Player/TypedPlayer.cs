using Kestova.Platform.Tests.Support;
using Kestova.Player;
using Kestova.Tests.Support;

namespace Kestova.Tests.Player;

/// <summary>A player past the tutorial and the pet's first trip (or a newcomer) on a data folder of its own, its commands run one at a time as typed.</summary>
internal sealed class TypedPlayer : IDisposable
{
    private readonly TempFolder _folder;
    private readonly StringWriter _output = new();
    private readonly PlayerSession _session;

    public TypedPlayer(bool newcomer = false)
    {
        _folder = newcomer ? new TempFolder() : GameWorld.SavedDataFolder(GameWorld.PastTheFirstTrip());
        _session = new PlayerSession(new PlayerOptions(_folder.Path, null, 1) { Clock = GameWorld.Morning }, _output);
    }

    public void Run(string line) => _session.Execute(PlayerCommand.Parse(line, 1)!);

    /// <summary>Everything printed so far.</summary>
    public string Output => _output.ToString();

    public string LastPrint() => _output.ToString()[_output.ToString().LastIndexOf("== frame", StringComparison.Ordinal)..];

    public void Dispose()
    {
        _session.Dispose();
        _folder.Dispose();
    }
}
