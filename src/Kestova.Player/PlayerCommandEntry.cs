namespace Kestova.Player;

/// <summary>A command of the player: its name, how it is written, its line of help and what carries it out.</summary>
public sealed record PlayerCommandEntry(string Name, string Syntax, string Help, Action<PlayerSession, PlayerCommand> Run);
