using Kestova.Collections;
using Kestova.Definition;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Framework.Pooling;
using Kestova.Props;
using Kestova.UI.Util;
using Kestova.Utils;
using Utils;

namespace Kestova.Game;

/// <summary>
/// The pet's schedule: stays at home and trips by the wall clock, the destination and duration draws, the
/// visited attractions, the trip's reward and its booking, and the replay of the schedule over the time away.
/// </summary>
public sealed partial class GameComponent
{
    public const string TravelDurationTimeKey = "TravelDurationTime";

    /// <summary>The visited list keeps the newest this many attraction ids.</summary>
    public const int MaxTraveledAttractionIds = 20;

    private static readonly AIStatus[] HomeBehaviours = { AIStatus.Calling, AIStatus.Sleeping, AIStatus.Swimming, AIStatus.Drinking, AIStatus.Reading };

    /// <summary>One normal draw (Box-Muller) of the given mean and deviation, in single precision.</summary>
    public float GenerateRandomNumber(int mean, int stdDev)
    {
        var u1 = EngineRandom.Range(0f, 1f);
        var u2 = EngineRandom.Range(0f, 1f);
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(6.2831855f * u2) * stdDev + mean;
    }

    /// <summary>Seconds of a stay at home: 20 to 360 minutes drawn around 180.</summary>
    public long GetStayHomeDuration()
    {
        var minutes = EngineMath.CeilToInt(GenerateRandomNumber(Constant.StayHomeIntervalU, Constant.StayHomeIntervalSigma));
        return EngineMath.Clamp(minutes, Constant.StayHomeInterval[0], Constant.StayHomeInterval[1]) * 60L;
    }

    /// <summary>Seconds of a home behaviour's period: 5 to 20 minutes drawn around 10.</summary>
    public long GetHomeBehaviourDuration()
    {
        var minutes = EngineMath.CeilToInt(GenerateRandomNumber(Constant.HomeBehaviourChangeIntervalU, Constant.HomeBehaviourChangeIntervalSigma));
        return EngineMath.Clamp(minutes, Constant.HomeBehaviourChangeInterval[0], Constant.HomeBehaviourChangeInterval[1]) * 60L;
    }

    /// <summary>One of the five home behaviours other than <paramref name="excludeStatus"/>, each equally likely.</summary>
    public AIStatus RandomHomeBehaviour(AIStatus excludeStatus)
    {
        Span<AIStatus> kept = stackalloc AIStatus[HomeBehaviours.Length];
        var count = 0;
        foreach (var status in HomeBehaviours)
        {
            if (status != excludeStatus) kept[count++] = status;
        }

        return count == 0 ? excludeStatus : kept[EngineRandom.Range(0, count)];
    }

    /// <summary>
    /// Draws the destination: an attraction type by the types' weights, raised by the trip's toys; then an
    /// attraction of that type, among those that take the trip's ticket when any does, else among those reachable
    /// without one. The drawn attraction becomes the current destination at once. When the tables offer no such
    /// attraction, any attraction reachable without a ticket is drawn instead (with a warning).
    /// </summary>
    public DRTravelAttractionConfig? RandomDestinationAttraction()
    {
        var rates = RecyclePool.Acquire<ReferencableDictionary<int, float>>();
        var weights = RecyclePool.Acquire<ReferencableDictionary<int, int>>();
        try
        {
            foreach (var toy in GameEntry.Props.GetSuitcaseUsingToyInfos())
            {
                var n = Math.Min(toy.AttractionTypes.Count, toy.ATAddRates.Count);
                for (var i = 0; i < n; i++)
                {
                    rates[toy.AttractionTypes[i]] = rates.TryGetValue(toy.AttractionTypes[i], out var rate) ? rate + toy.ATAddRates[i] : toy.ATAddRates[i];
                }
            }

            foreach (var type in _travelAttractionTypeConfig)
            {
                weights[type.Id] = rates.TryGetValue(type.Id, out var rate) ? EngineMath.RoundToInt((rate + 1f) * type.Weight) : type.Weight;
            }

            var typeId = RandomUtil.GetIdByWeight(weights);
            var destination = PickAttraction(typeId, GameEntry.Props.GetSuitcaseUsingTicketInfo());
            if (destination != null) AddTraveledAttractionId(destination.Id);
            return destination;
        }
        finally
        {
            RecyclePool.Release(rates);
            RecyclePool.Release(weights);
        }
    }

    /// <summary>
    /// Draws the trip's seconds: from the attraction's minute bounds, shortened by the trip ticket when the
    /// attraction takes it (the ticket is then used up), upper bound excluded; without an attraction (or with bounds
    /// that cannot be read) from the stay-at-home bounds, with an error. A trip lasts at least a minute. The
    /// duration is saved as the last trip's length.
    /// </summary>
    public long GetTravelDuration(DRTravelAttractionConfig? currentTravelAttractionInfo)
    {
        int minutes;
        if (currentTravelAttractionInfo is { BaseTravelTime.Length: >= 2 } attraction)
        {
            var bounds = attraction.BaseTravelTime;
            var ticket = GameEntry.Props.GetSuitcaseUsingTicketInfo();
            var i = ticket == null ? -1 : Array.IndexOf(attraction.Transportation, ticket.Id);
            if (i >= 0)
            {
                var f = i < attraction.TPAccelerationRate.Length ? attraction.TPAccelerationRate[i] : 1f;
                GameEntry.Props.RemoveSuitcaseUsingTicketInfo();
                minutes = EngineRandom.Range(EngineMath.CeilToInt(f * bounds[0]), EngineMath.CeilToInt(f * bounds[1]));
            }
            else
            {
                minutes = EngineRandom.Range(bounds[0], bounds[1]);
            }
        }
        else
        {
            KestovaLogger.LogError(TAG, currentTravelAttractionInfo == null
                ? "A trip has no destination; its length is drawn from the stay-at-home bounds."
                : $"Attraction {currentTravelAttractionInfo.Id} has no two trip bounds; the trip's length is drawn from the stay-at-home bounds.");
            minutes = EngineRandom.Range(Constant.StayHomeInterval[0], Constant.StayHomeInterval[1]);
        }

        if (minutes < 1)
        {
            KestovaLogger.LogError(TAG, $"A trip of {minutes} minutes was drawn; it lasts one minute.");
            minutes = 1;
        }

        var duration = minutes * 60L;
        SetTravelDurationTime((int)duration);
        return duration;
    }

    public void SetTravelDurationTime(int duration) => Setting.SetInt(TravelDurationTimeKey, duration);

    /// <summary>The last drawn trip's length in seconds (0 when none was drawn), also after the trip ended.</summary>
    public long GetTravelStartTime() => Setting.GetInt(TravelDurationTimeKey, 0);

    /// <summary>Appends an attraction to the visited list, which keeps the newest 20, oldest first.</summary>
    public void AddTraveledAttractionId(int attractionId)
    {
        var ids = Setting.HasSetting(Constant.TraveledAttractionIdsKey) ? GetTraveledAttractionIds() ?? new List<int>() : new List<int>();
        if (ids.Count >= MaxTraveledAttractionIds) ids.RemoveRange(0, ids.Count - (MaxTraveledAttractionIds - 1));
        ids.Add(attractionId);
        Setting.SetObject(Constant.TraveledAttractionIdsKey, ids);
    }

    public List<int>? GetTraveledAttractionIds() => Setting.GetObject<List<int>>(Constant.TraveledAttractionIdsKey);

    /// <summary>The attraction of the last visited id: the current or last destination.</summary>
    public DRTravelAttractionConfig? GetCurrentTravelAttractionInfo()
    {
        var ids = GetTraveledAttractionIds();
        return GetAttractionInfo(ids is { Count: > 0 } ? ids[^1] : 0);
    }

    public DRTravelAttractionConfig? GetAttractionInfo(int attractionId) => _travelAttractionConfig?.GetDataRow(attractionId);

    /// <summary>
    /// Books the reward of the current destination: the travel greeting is owed, the coins and one photo are
    /// added to the pending rewards, then the trip's foods and toys are used up.
    /// </summary>
    public void RecordTravelReward()
    {
        Setting.SetBool(Constant.HasTravelGreetingsKey, false);
        var destination = GetCurrentTravelAttractionInfo();
        if (destination == null) return;
        RecordTravelCoinReward(destination);
        RecordTravelRewardPhotoInfo(destination);
        GameEntry.Props.RemoveSuitcaseUsingFoodInfo();
        GameEntry.Props.RemoveSuitcaseUsingToyInfo();
    }

    /// <summary>(1 + the trip foods' rates) x the attraction's coins, in single precision, rounded up, added to the pending coins.</summary>
    public void RecordTravelCoinReward(DRTravelAttractionConfig currentTravelAttractionInfo)
    {
        var rate = 1f;
        foreach (var food in GameEntry.Props.GetSuitcaseUsingFoodInfos()) rate += food.AddCoinRate;
        var coins = EngineMath.CeilToInt(rate * currentTravelAttractionInfo.BaseRewardCoin);
        Setting.SetInt(RewardCoinCountKey, GetTravelRewardCoinCount() + coins);
    }

    /// <summary>Appends one of the attraction's photos, picked uniformly, to the pending photo ids.</summary>
    public void RecordTravelRewardPhotoInfo(DRTravelAttractionConfig currentTravelAttractionInfo)
    {
        var photos = GameEntry.Props.GetTravelPhotos(currentTravelAttractionInfo.Id);
        if (photos.Count == 0)
        {
            KestovaLogger.LogWarning(TAG, $"Attraction {currentTravelAttractionInfo.Id} has no travel photo; the trip brings none.");
            return;
        }

        var photo = photos[EngineRandom.Range(0, photos.Count)];
        var ids = Setting.GetObject<List<int>>(RewardTravelPhotoIdKey) ?? new List<int>();
        ids.Add(photo.Id);
        Setting.SetObject(RewardTravelPhotoIdKey, ids);
    }

    public int GetTravelRewardCoinCount() => Setting.GetInt(RewardCoinCountKey, 0);

    public void RemoveTravelRewardCoinCount() => Setting.RemoveSetting(RewardCoinCountKey);

    /// <summary>The catalogue photos of the pending photo ids, in booking order; ids without a photo are skipped.</summary>
    public List<TravelPhotoInfo> GetTravelRewardPhotoInfo()
    {
        var photos = new List<TravelPhotoInfo>();
        var ids = Setting.GetObject<List<int>>(RewardTravelPhotoIdKey);
        if (ids == null) return photos;
        foreach (var id in ids)
        {
            if (GameEntry.Props.GetTravelPhoto(id) is { } photo) photos.Add(photo);
        }

        return photos;
    }

    public void RemoveTravelRewardPhotoInfos() => Setting.RemoveSetting(RewardTravelPhotoIdKey);

    /// <summary>
    /// Replays the pet's schedule over the time away. Every switch due before now and at most 43200 seconds after
    /// the quit time is replayed in order: a return books the trip's reward and starts a stay at home with a random
    /// home behaviour, a departure takes the packed suitcase and draws a destination and a trip. A trip still
    /// running when more than 43200 seconds have passed is dropped; at home, the next departure keeps the time it had
    /// left at the end of those 43200 seconds, counted from now. The pet's home time becomes now.
    /// <para>
    /// Whatever the saved state, the replay never covers more than 43200 seconds of the schedule: a switch due
    /// long before the quit time is replayed first, and the replay ends 43200 seconds after it; the pet then starts
    /// afresh at home (a trip still running is dropped). A departure time of 0 (a departure triggered but not yet started) counts as due at the
    /// quit time; with no saved quit time nothing counts as time away, so only switches already due are replayed.
    /// A device clock set back before the quit time counts as no time away: the schedule keeps the time it had
    /// left at the quit time, so nothing is replayed early, twice, or left waiting for the clock to catch up.
    /// </para>
    /// </summary>
    public void CheckAIStatus()
    {
        var now = TimerUtil.GetTimeStamp(true);
        var quit = GetLastGameQuitTime();
        if (quit > now)
        {
            RebaseScheduleOnClockSetBack(quit, now);
            quit = now;
        }

        if (_aiInfo.Status == AIStatus.None || (_aiInfo.TravelBehaviourChangeTime >= now && _aiInfo.HomeBehaviourChangeTime >= now)) return;

        if (quit <= 0) quit = now;
        var away = now - quit;
        var window = Math.Min(away, Constant.EffectiveOfflineTime);
        var status = _aiInfo.Status;
        var next = _aiInfo.TravelBehaviourChangeTime;
        if (next <= 0) next = Math.Min(quit, now);
        var cutAtLongestReplay = false;

        if (now > next)
        {
            var d = next - quit;
            var last = d + Constant.EffectiveOfflineTime;
            while (d <= window)
            {
                if (d > last)
                {
                    cutAtLongestReplay = true;
                    break;
                }

                long duration;
                if (status == AIStatus.Traveling)
                {
                    status = RandomHomeBehaviour(AIStatus.Traveling);
                    duration = GetStayHomeDuration();
                    IsShowTravelTips = true;
                    RecordTravelReward();
                }
                else
                {
                    GameEntry.Props.OnGoTravelClearSuitcase();
                    duration = GetTravelDuration(RandomDestinationAttraction());
                    status = AIStatus.Traveling;
                    IsShowTravelTips = true;
                }

                ClearPhoneChatGreetingTipsCountOneTravel();
                UpdateTravelCount(1);
                next += duration;
                d += duration;
            }
        }

        // A trip still running when the window ends is dropped. A replay cut short leaves switches due in the past;
        // the pet then starts afresh at home, so that no later catch-up replays the rest.
        if ((away > Constant.EffectiveOfflineTime && status == AIStatus.Traveling) || cutAtLongestReplay)
        {
            if (status == AIStatus.Traveling) SubTravelCount(1);
            status = AIStatus.None;
            next = 0;
        }
        else if (next < now)
        {
            // Only the window of a longer absence counts: the next switch keeps the time it had left at the window's
            // end, counted from now, so that the time beyond the window is never paid by a later catch-up.
            next += away - window;
        }

        _aiInfo.Status = status;
        _aiInfo.HomeBehaviourChangeTime = now;
        _aiInfo.TravelBehaviourChangeTime = next;
        SaveAIInfo();
    }

    // The device clock is earlier than the quit time: the schedule's times and the wheat field's marks move back by the
    // same span, and the quit time becomes now, so the time the pet and the field had left is kept and this shift is
    // made once. A time due longer before the quit than now lies after 1970 is held at 1970-01-01: it stays due, and
    // stays a time.
    private void RebaseScheduleOnClockSetBack(long quit, long now)
    {
        var shift = quit - now;
        KestovaLogger.LogWarning(TAG, $"The device clock is {shift} s earlier than when the app was left; the pet's schedule moves back with it.");
        if (_aiInfo.TravelBehaviourChangeTime > 0) _aiInfo.TravelBehaviourChangeTime = SavedTime.MovedBack(_aiInfo.TravelBehaviourChangeTime, shift);
        if (_aiInfo.HomeBehaviourChangeTime > 0) _aiInfo.HomeBehaviourChangeTime = SavedTime.MovedBack(_aiInfo.HomeBehaviourChangeTime, shift);
        SaveAIInfo();
        GameEntry.Wheat.MoveMarksBack(shift);
        SaveGameQuitTime();
    }

    private DRTravelAttractionConfig? PickAttraction(int typeId, TicketInfo? ticket)
    {
        var rows = _travelAttractionConfig?.GetAllDataRows();
        if (rows == null) return null;
        var candidates = new List<DRTravelAttractionConfig>();
        foreach (var row in rows)
        {
            if (row.AttractionType == typeId) candidates.Add(row);
        }

        if (ticket != null)
        {
            var byTicket = candidates.FindAll(row => Array.IndexOf(row.Transportation, ticket.Id) >= 0);
            if (byTicket.Count > 0) return byTicket[EngineRandom.Range(0, byTicket.Count)];
        }

        var reachable = candidates.FindAll(IsReachableWithoutTicket);
        if (reachable.Count > 0) return reachable[EngineRandom.Range(0, reachable.Count)];

        KestovaLogger.LogWarning(TAG, $"No attraction of type {typeId} can be reached; the destination is drawn among all attractions reachable without a ticket.");
        reachable = new List<DRTravelAttractionConfig>(rows).FindAll(IsReachableWithoutTicket);
        if (reachable.Count > 0) return reachable[EngineRandom.Range(0, reachable.Count)];
        KestovaLogger.LogError(TAG, "No attraction can be reached without a ticket; the trip has no destination.");
        return null;
    }

    private static bool IsReachableWithoutTicket(DRTravelAttractionConfig row) => Array.IndexOf(row.Transportation, 1) >= 0;
}
