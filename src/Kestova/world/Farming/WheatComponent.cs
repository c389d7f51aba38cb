using System.Globalization;
using Kestova.Platform.Framework.Components;
using Kestova.UI.Util;
using Kestova.Utils;
using KV;

namespace Kestova.Game;

/// <summary>The stages of the wheat field.</summary>
public enum WheatState
{
    Seed = 0,
    Growth = 1,
    Ripe = 2,
}

/// <summary>
/// The wheat field's state: two saved marks (growth and ripe, Unix seconds) that the state follows by the device
/// clock, also while the app is closed, and the day's harvest count, which picks each sowing's growing time.
/// </summary>
public sealed class WheatComponent : FrameworkComponent
{
    public const string TAG = "Wheat";
    public const string VegetableGrowthTimeKey = "vegetable_growth_time";
    public const string VegetablePlantCountKey = "vegetable_plant_count";

    private DRVegetableFieldConfig? _vegetableFieldConfig;
    private List<long>? _growthTime;
    private WheatState _wheatState = WheatState.Seed;
    private bool _isReady;

    public WheatState WheatState => _wheatState;

    /// <summary>The ripe mark in Unix seconds; 0 while the field has no marks.</summary>
    public long RipeTime => GetGrowthTime() is { Count: 2 } marks ? marks[1] : 0;

    /// <summary>
    /// Takes field row 1 and loads the saved marks, or sows the first time with the row's first growing time;
    /// then works out the state and sets the ready flag.
    /// </summary>
    public void Init()
    {
        _vegetableFieldConfig = GameEntry.DataTable.GetDataTable<DRVegetableFieldConfig>()?.GetDataRow(1);
        if (GameEntry.Setting.HasSetting(VegetableGrowthTimeKey))
        {
            _growthTime = GameEntry.Setting.GetObject<List<long>>(VegetableGrowthTimeKey);
            if (_growthTime is not { Count: 2 })
            {
                KestovaLogger.LogWarning(TAG, $"The saved '{VegetableGrowthTimeKey}' does not hold two marks; the field is sown again.");
                _growthTime = null;
            }
            else if (!_growthTime.TrueForAll(SavedTime.IsCounted))
            {
                MendMarks(_growthTime);
            }
        }

        if (_growthTime == null)
        {
            if (_vegetableFieldConfig is { GrowthTime.Length: > 0 } row) Sow(row.GrowthTime[0]);
            else KestovaLogger.LogError(TAG, "The field table has no row 1 with a growing time; the field is not sown.");
        }

        SetWheatState(false);
        _isReady = true;
    }

    public void SetGrowthTime(List<long> time)
    {
        _growthTime = time;
        GameEntry.Setting.SetObject(VegetableGrowthTimeKey, time);
    }

    /// <summary>The marks in memory, or the saved ones when there are none in memory.</summary>
    public List<long>? GetGrowthTime() => _growthTime ?? GameEntry.Setting.GetObject<List<long>>(VegetableGrowthTimeKey);

    /// <summary>Works out the state from now and the marks and announces a change; the argument changes nothing.</summary>
    public void SetWheatState(bool sendNotice)
    {
        if (_growthTime is not { Count: 2 }) return;
        var now = TimerUtil.GetTimeStamp(true);
        var state = now < _growthTime[0] ? WheatState.Seed : now < _growthTime[1] ? WheatState.Growth : WheatState.Ripe;
        if (state == _wheatState) return;
        _wheatState = state;
        GameEntry.Event.Fire(this, WheatStateChangedEventArgs.Create(state));
    }

    /// <summary>
    /// Sows again after a harvest with the growing time of the day's harvest count, then counts the harvest. Past
    /// the row's last entry the last growing time serves.
    /// </summary>
    public void OnVegetableHarvest()
    {
        if (_vegetableFieldConfig is not { GrowthTime.Length: > 0 } row)
        {
            KestovaLogger.LogError(TAG, "The field table has no row 1 with a growing time; the field is not sown again.");
            return;
        }

        Sow(row.GrowthTime[Math.Clamp(GetPlantCountToday(), 0, row.GrowthTime.Length - 1)]);
        AddPlantCountToday();
    }

    /// <summary>
    /// The device clock is <paramref name="seconds"/> earlier than when the app was left: the marks move back with it,
    /// so that the field keeps the time it had left (and a ripe field stays ripe) rather than waiting out the set-back.
    /// A mark passed longer before the quit than now lies after 1970 is held at 1970-01-01, still passed.
    /// </summary>
    public void MoveMarksBack(long seconds)
    {
        if (_growthTime is not { Count: 2 } marks || seconds <= 0) return;
        SetGrowthTime(new List<long> { SavedTime.MovedBack(marks[0], seconds), SavedTime.MovedBack(marks[1], seconds) });
        SetWheatState(false);
    }

    /// <summary>Gold per harvest; 0 without the field's row.</summary>
    public int GetVegetableFieldOutput() => _vegetableFieldConfig?.Output ?? 0;

    public int GetPlantCountToday() => GameEntry.Setting.GetInt(VegetablePlantCountKey, 0);

    public void AddPlantCountToday() => GameEntry.Setting.SetInt(VegetablePlantCountKey, GetPlantCountToday() + 1);

    /// <summary>The daily reset: no harvest made today.</summary>
    public void ResetPlantCount() => GameEntry.Setting.SetInt(VegetablePlantCountKey, 0);

    /// <summary>Once ready, the state follows the clock: each frame and when the app comes back.</summary>
    protected override void OnUpdate()
    {
        if (_isReady) SetWheatState(false);
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused && _isReady) SetWheatState(false);
    }

    // Marks outside the times the game counts, as an earlier version saved them when it moved them back by a whole
    // set-back of the clock: each is held at the nearest time the game counts, as a set-back holds it now (a mark
    // before 1970 at 1970-01-01, still passed), told once, as the mended marks are saved.
    private void MendMarks(List<long> marks)
    {
        var mended = marks.ConvertAll(SavedTime.Held);
        static string Text(List<long> times, string separator) => string.Join(separator, times.ConvertAll(t => t.ToString(CultureInfo.InvariantCulture)));
        GameEntry.Setting.KeepUnusable(
            VegetableGrowthTimeKey,
            $"marks outside the times the game counts, 1970-01-01 to the end of 9999 ({Text(marks, " and ")})",
            $"[{Text(mended, ",")}] (each mark held at the nearest time the game counts)");
        SetGrowthTime(mended);
    }

    /// <summary>A growing time of <paramref name="minutes"/> from now: its first half is the seed stage, the second the growth stage.</summary>
    private void Sow(int minutes)
    {
        var now = TimerUtil.GetTimeStamp(true);
        SetGrowthTime(new List<long> { now + minutes * 60 / 2, now + minutes * 60 });
    }
}
