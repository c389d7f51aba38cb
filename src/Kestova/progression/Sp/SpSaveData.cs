namespace Kestova.Sp;

/// <summary>The saved stamina record ("sp_data").</summary>
public sealed class SpSaveData
{
    /// <summary>The current points.</summary>
    public int Sp;

    /// <summary>Seconds counted into the current growth interval.</summary>
    public long GrowTime;

    /// <summary>Unix milliseconds up to which growth has been counted; offline growth counts on from here.</summary>
    public long OfflineTime;
}
