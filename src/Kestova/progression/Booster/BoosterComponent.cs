using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;

namespace Kestova.Booster;

/// <summary>
/// The booster inventory: a count per booster type, each saved as the whole-number setting named after its type.
/// The counts are read from the store on first use, so that a first change builds on what was saved.
/// </summary>
public sealed class BoosterComponent : FrameworkComponent
{
    private Dictionary<BoosterType, int>? _boosters;

    private Dictionary<BoosterType, int> Boosters => _boosters ??= LoadSavedCounts();

    private static SettingsStore Setting => ComponentRegistry.Get<SettingsStore>()!;

    /// <summary>Nothing to prepare: the counts are read when first needed.</summary>
    public void Init()
    {
    }

    /// <summary>Adds to a count (the amount's sign is not checked) and saves it.</summary>
    public void Add(BoosterType type, int amount)
    {
        Boosters[type] += amount;
        Save(type);
    }

    /// <summary>Takes from a count when it covers the amount; true when taken, or when there was nothing to take.</summary>
    public bool Sub(BoosterType type, int amount)
    {
        if (amount <= 0) return true;
        if (Boosters[type] < amount) return false;
        Boosters[type] -= amount;
        Save(type);
        return true;
    }

    public int GetBoosterAmount(BoosterType type) => Boosters[type];

    private static Dictionary<BoosterType, int> LoadSavedCounts() =>
        Enum.GetValues<BoosterType>().ToDictionary(type => type, type => Setting.GetInt(type.ToString(), 0));

    private void Save(BoosterType type) => Setting.SetInt(type.ToString(), Boosters[type]);
}
