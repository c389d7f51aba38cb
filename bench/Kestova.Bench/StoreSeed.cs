using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// The values of a large save, written into a data folder beside what it holds: texts of about 300 characters under
/// keys the game does not read, so that what a start or a dump costs on them is the store's alone.
/// </summary>
public static class StoreSeed
{
    public static void Write(string dataDirectory, int values)
    {
        using var store = new PreferenceStore(DataFolder.SettingsDatabase(dataDirectory));
        for (var i = 0; i < values; i++) store.SetString($"bench_value_{i:D7}", string.Concat(Enumerable.Repeat($"value {i:D7}; ", 20)));
        if (!store.Save()) throw new InvalidOperationException($"the values could not be saved in {dataDirectory}");
    }
}
