namespace Kestova.Platform.Engine.Chance;

/// <summary>
/// Fresh unique ids (random version-4 UUIDs) drawn from a stream of their own, apart from the game's chance: making
/// an id never moves the game's draws, and a run that starts at the same device time makes the same ids, so a
/// replay saves the same state.
/// </summary>
public sealed class IdSource
{
    // Each runtime of a process gets its own stream, so two runs that start at the same instant (tests on one
    // clock) do not share ids; a player process makes one runtime.
    private static int _runs;

    private readonly IRandomSource _draws;

    public IdSource(IRandomSource draws)
    {
        _draws = draws;
    }

    /// <summary>The ids of a run that starts at <paramref name="start"/> of the device clock.</summary>
    public static IdSource StartingAt(DateTimeOffset start)
    {
        var run = (ulong)Interlocked.Increment(ref _runs);
        return new IdSource(new SeededRandomSource(Mix((ulong)start.UtcTicks ^ (run * 0x9E3779B97F4A7C15UL))));
    }

    public Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)_draws.Range(0, 256);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4: random
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // the standard variant
        return new Guid(bytes);
    }

    // A 64-bit finaliser folded to a seed, so that nearby start times give unrelated streams.
    private static int Mix(ulong value)
    {
        value = (value ^ (value >> 30)) * 0xBF58476D1CE4E5B9UL;
        value = (value ^ (value >> 27)) * 0x94D049BB133111EBUL;
        value ^= value >> 31;
        return unchecked((int)(value ^ (value >> 32)));
    }
}
