using System.Collections;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Settings;
using Kestova.Utils;

namespace Kestova.Sp;

/// <summary>
/// Stamina: a pool of points that grows by <see cref="growSp"/> every <see cref="growInterval"/> seconds up to
/// <see cref="maxSp"/>, also while the app is away, and that boosters, ads and gems can lift past the maximum.
/// Nothing in the game starts it: <see cref="Init"/> brings it to life. The saved record notes the moment up to
/// which growth has been counted, renewed by each tick, each catch-up and when the app goes away or quits, so
/// that no stretch of time is granted twice and a clock set back grants nothing.
/// </summary>
public sealed class SpComponent : FrameworkComponent
{
    public const string SpDataKey = "sp_data";

    private static readonly WaitSeconds OneSecond = new(1f);

    public readonly OnSpChangedClass OnSpChanged = new();
    public readonly UIEvent OnSpZero = new();
    public readonly UIEvent OnSpFulled = new();
    public readonly UIEvent OnSpTimeTick = new();

    /// <summary>Scene setting: the points the pool grows to.</summary>
    public int maxSp;

    /// <summary>Scene setting: the points a rewarded ad gives.</summary>
    public int adAdd;

    /// <summary>Scene setting: the points spent by default.</summary>
    public int consumeSp;

    /// <summary>Seconds per growth step.</summary>
    public int growInterval = 300;

    /// <summary>Points per growth step.</summary>
    public int growSp = 1;

    private SpSaveData? spData;
    private Routine? _autoGrow;

    /// <summary>The stamina change event; it carries the amount of the change, not the new total.</summary>
    public sealed class OnSpChangedClass : UIEvent<int>
    {
    }

    /// <summary>The stamina of the entry object once it has been started; null while stamina is not running, as in the game.</summary>
    public static SpComponent? Running => GameEntry.Sp is { IsInitialised: true } sp ? sp : null;

    /// <summary>Whether <see cref="Init"/> has run, so that the pool can be read and changed.</summary>
    public bool IsInitialised => spData != null;

    public int Sp => Data.Sp;

    public int MaxSp => maxSp;

    public int ConsumeSp => consumeSp;

    public bool IsFull => Data.Sp >= maxSp;

    public int GrowInterval => growInterval;

    /// <summary>Seconds counted into the current growth interval.</summary>
    public long GrowTime => Data.GrowTime;

    /// <summary>Whether the one-second growth tick runs.</summary>
    public bool IsAutoGrowing => _autoGrow is { IsDone: false };

    private SpSaveData Data => spData ?? throw new InvalidOperationException("Stamina has not been started: call SpComponent.Init first.");

    private static SettingsStore Setting => ComponentRegistry.Get<SettingsStore>()!;

    private static long Now => DateUtil.GetTimeStamp(false);

    /// <summary>Seconds to the next point.</summary>
    public float GetRemainTime() => growInterval - Data.GrowTime;

    /// <summary>Loads the saved record (a new one is full), grants the time away and starts growing when below the maximum.</summary>
    public void Init()
    {
        spData = Setting.GetObject<SpSaveData>(SpDataKey) ?? new SpSaveData { Sp = maxSp, GrowTime = 0, OfflineTime = Now };
        CalOfflineSp();
        if (Sp < maxSp) StartAutoGrow();
    }

    /// <summary>
    /// Grants the whole intervals since growth was last counted (never a negative time: a clock set back grants
    /// nothing), carries the seconds left over into the current interval and counts on from now. A full pool
    /// does not grow.
    /// </summary>
    public void CalOfflineSp()
    {
        var data = Data;
        var now = Now;
        var seconds = Math.Max(0L, (now - data.OfflineTime) / 1000);
        data.OfflineTime = now;
        if (data.Sp >= maxSp)
        {
            SaveData();
            return;
        }

        var earned = seconds / growInterval;
        data.GrowTime += seconds - growInterval * earned;
        AddSp((int)Math.Min(maxSp - data.Sp, earned));
    }

    /// <summary>Ticks now and then every second of game time (standing still while the time scale is 0).</summary>
    public void StartAutoGrow()
    {
        StopRoutine(_autoGrow);
        _autoGrow = StartRoutine(AutoGrow());
        TimeTick();
    }

    public void StopAutoGrow()
    {
        Data.GrowTime = 0;
        SaveData();
        StopRoutine(_autoGrow);
        _autoGrow = null;
    }

    /// <summary>Counts one second; the second that completes an interval gives its points.</summary>
    public void TimeTick()
    {
        var data = Data;
        data.OfflineTime = Now;
        if (data.GrowTime < growInterval)
        {
            data.GrowTime++;
            OnSpTimeTick.Invoke();
        }

        if (data.GrowTime >= growInterval)
        {
            data.GrowTime = 0;
            AddSp(growSp);
            return;
        }

        SaveData();
    }

    /// <summary>Adds points, also past the maximum; reaching it stops the growth.</summary>
    public void AddSp(int value)
    {
        Data.Sp += value;
        if (Data.Sp >= maxSp) StopAutoGrow();
        SaveData();
        OnSpChangeInvoke(value);
    }

    public void AddSpByAd() => AddSp(adAdd);

    public bool SubSp() => SubSp(consumeSp);

    /// <summary>Spends points when there are enough; below the maximum the growth runs again.</summary>
    public bool SubSp(int value)
    {
        var data = Data;
        if (data.Sp - value < 0) return false;
        data.Sp = Math.Max(0, data.Sp - value);
        if (data.Sp < maxSp && !IsAutoGrowing) StartAutoGrow();
        SaveData();
        OnSpChangeInvoke(value);
        return true;
    }

    /// <summary>Raises the change with its amount, then the pool's being empty or full.</summary>
    public void OnSpChangeInvoke(int value)
    {
        OnSpChanged.Invoke(value);
        if (Data.Sp == 0) OnSpZero.Invoke();
        else if (Data.Sp >= maxSp) OnSpFulled.Invoke();
    }

    public void SaveData() => Setting.SetObject(SpDataKey, Data);

    protected override void OnAppPause(bool paused)
    {
        if (spData == null) return;
        if (paused)
        {
            spData.OfflineTime = Now;
            SaveData();
            return;
        }

        CalOfflineSp();
    }

    protected override void OnAppQuit()
    {
        if (spData == null) return;
        spData.OfflineTime = Now;
        SaveData();
    }

    private IEnumerator AutoGrow()
    {
        while (true)
        {
            yield return OneSecond;
            TimeTick();
        }
    }
}
