using Kestova.Booster;
using Kestova.Currency;
using Kestova.Platform.Framework.Components;
using Kestova.Sp;
using Kestova.Utils;

namespace Kestova.Reward;

/// <summary>
/// Pays out reward bundles and fronts the daily sign-in's bookkeeping. Its sign-in controller is made with it, so
/// that every forwarder works; a stamina point of a bundle is paid only while stamina runs.
/// </summary>
public sealed class RewardComponent : FrameworkComponent
{
    public const string TAG = "Reward";

    private readonly SignInController _signInController = new();

    /// <summary>Called once per start by the data initialisation; there is nothing to load.</summary>
    public void Init()
    {
    }

    public bool HasDailyRewardToBeReceived() => _signInController.HasDailyRewardToBeReceived();

    public bool HasAdsDailyRewardToBeReceived() => _signInController.HasAdsDailyRewardToBeReceived();

    public int GetConsecutiveSignInDays() => _signInController.GetConsecutiveSignInDays();

    public int GetCurrentSignInRewardDayId() => _signInController.GetCurrentRewardDayId();

    public int GetMaxSignInDays() => _signInController.MaxSignInDays;

    public RewardInfo? GetSignInRewardInfo(int dayId) => _signInController.GetSignInRewardInfo(dayId);

    public void UpdateSignInDate() => _signInController.UpdateSignInDate();

    public void UpdateAdsSignInDate() => _signInController.UpdateAdsSignInDate();

    public void SetConsecutiveSignInDays(int days) => _signInController.SetConsecutiveSignInDays(days);

    public string GetSignInGoldRewardIconName(int dayId) => _signInController.GetGoldRewardIconName(dayId);

    /// <summary>Pays each reward of the bundle in turn: gems by their amount, one booster or one stamina point otherwise.</summary>
    public void AddReward(RewardInfo rewardInfo)
    {
        for (var i = 0; i < rewardInfo.RewardTypes.Count; i++)
        {
            switch (rewardInfo.RewardTypes[i])
            {
                case RewardType.Gem1 or RewardType.Gem2 or RewardType.Gem3:
                    GameEntry.Currency.Add(CurrencyType.Gem, rewardInfo.RewardAmount[i], true, 1, false, 0);
                    break;
                case RewardType.Sp3:
                    GameEntry.Booster.Add(BoosterType.BigSpAdd, 1);
                    break;
                case RewardType.Sp2:
                    GameEntry.Booster.Add(BoosterType.SmallSpAdd, 1);
                    break;
                case RewardType.Sp1 or RewardType.Box1 or RewardType.Box2:
                    AddStaminaPoint();
                    break;
            }
        }
    }

    /// <summary>The picture of a reward kind; empty for a value outside the kinds.</summary>
    public string GetRewardIconPath(RewardType rewardType)
    {
        var name = rewardType switch
        {
            RewardType.Sp1 => "RewardPopup/life-small",
            RewardType.Box2 or RewardType.Box1 => "RewardPopup/addlife",
            RewardType.Gem2 => "RewardPopup/dam2",
            RewardType.Sp3 => "RewardPopup/addlife-big",
            RewardType.Gem1 => "RewardPopup/diamond",
            RewardType.Sp2 => "RewardPopup/addlife-small",
            RewardType.Gem3 => "RewardPopup/dam3",
            _ => null,
        };
        return name == null ? string.Empty : AssetUtil.GetDynamicSpriteAsset(name, true);
    }

    private static void AddStaminaPoint()
    {
        if (SpComponent.Running is { } sp) sp.AddSp(1);
        else KestovaLogger.LogWarning(TAG, "Stamina is not running: the stamina point of the reward is not paid.");
    }
}
