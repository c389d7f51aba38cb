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

/// <summary>The wheat field's state: two saved marks (growth and ripe, Unix seconds) and the day's harvest count.</summary>
public sealed class WheatComponent : FrameworkComponent
{
    public const string TAG = "Wheat";
    public const string VegetableGrowthTimeKey = "vegetable_growth_time";
    public const string VegetablePlantCountKey = "vegetable_plant_count";

    private DRVegetableFieldConfig? _vegetableFieldConfig;
    private List<long>? _growthTime;
    private WheatState _wheatState = WheatState.Seed;
    private bool _isReady;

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
        }

        if (_growthTime == null)
        {
            if (_vegetableFieldConfig is { GrowthTime.Length: > 0 } row)
            {
                var now = TimerUtil.GetTimeStamp(true);
                var m = row.GrowthTime[0];
                SetGrowthTime(new List<long> { now + m * 60 / 2, now + m * 60 });
            }
            else
            {
                KestovaLogger.LogError(TAG, "The field table has no row 1 with a growing time; the field is not sown.");
            }
        }

        SetWheatState(false);
        _isReady = true;
    }

    public void SetGrowthTime(List<long> time)
    {
        _growthTime = time;
        GameEntry.Setting.SetObject(VegetableGrowthTimeKey, time);
    }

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

    /// <summary>Once ready, the state follows the clock: each frame and when the app comes back.</summary>
    protected override void OnUpdate()
    {
        if (_isReady) SetWheatState(false);
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused && _isReady) SetWheatState(false);
    }

    /// <summary>The daily reset: no harvest made today.</summary>
    public void ResetPlantCount() => GameEntry.Setting.SetInt(VegetablePlantCountKey, 0);
}
