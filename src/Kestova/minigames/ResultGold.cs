using System.Collections;
using Kestova;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;
using Kestova.UI;

namespace Game;

/// <summary>
/// The gold a mini-game's result pays: paid when the result opens (the gold display still shows the old balance),
/// paid once more for a rewarded ad (counted up on the screen), and carried to the display by three flying coins,
/// after which the game goes on. Once the coins are on their way, an ad's late reward pays nothing.
/// </summary>
internal sealed class ResultGold
{
    public const int FlyCount = 3;
    public const float CountUpSeconds = 1f;
    public const float CloseDelay = 0.8f;

    private int _baseCurrency;
    private int _currentCurrency;

    /// <summary>The gold paid once.</summary>
    public int Reward { get; private set; }

    /// <summary>Whether the doubling or the coins have begun: the result is on its way out.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>The text of an amount: "X15".</summary>
    public static string Text(int amount) => "X" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Pays <paramref name="reward"/> gold, while the display keeps showing the balance from before.</summary>
    public void Pay(int reward, CurrencyBar? bar)
    {
        Clear();
        Reward = reward;
        GameEntry.Currency.Add(CurrencyType.Gold, reward, false, 1, false, 0);
        bar?.SetCurrency(_currentCurrency);
        _currentCurrency += reward;
    }

    /// <summary>A result that pays nothing (yet): the balance as it is, no reward, not closing.</summary>
    public void Clear()
    {
        IsClosing = false;
        Reward = 0;
        _baseCurrency = _currentCurrency = GameEntry.Currency.Get(CurrencyType.Gold, 1);
    }

    /// <summary>Pays the reward a second time (an ad's reward), unless the result is closing already.</summary>
    public bool TryPayAgain()
    {
        if (IsClosing) return false;
        _currentCurrency += Reward;
        GameEntry.Currency.Add(CurrencyType.Gold, Reward, false, 1, false, 0);
        return true;
    }

    /// <summary>Asks for a rewarded ad that doubles the gold; with none to show, a toast says so.</summary>
    public static void AskForDouble(Action onReward)
    {
        var ad = GameEntry.Ad;
        if (!ad.ShowRewardVideo(ad.GetRewardAdId(0), onReward, Constant.Ad.AdSceneFreeReward))
        {
            CommonTips.Show(Localization.GetString("UI/VideoLoading"));
        }
    }

    /// <summary>Counts the shown amount from the reward up to twice the reward over a second, then runs <paramref name="then"/>.</summary>
    public IEnumerator CountUp(Action<int> show, SceneObject link, IEnumerator then)
    {
        IsClosing = true;
        return CountingUp(show, link, then);
    }

    /// <summary>
    /// Three coins fly from <paramref name="start"/> to <paramref name="target"/>; each but the last moves the
    /// display a third of the way, the last shows the whole balance. It ends 0.8 s of game time after they set off.
    /// </summary>
    public IEnumerator FlyCoins(bool isDouble, FlyObjectEffect? effect, Transform? start, Transform? target, CurrencyBar? bar)
    {
        IsClosing = true;
        return Flying(isDouble, effect, start, target, bar);
    }

    private IEnumerator CountingUp(Action<int> show, SceneObject link, IEnumerator then)
    {
        float shown = Reward;
        yield return Tweens.To(() => shown, v =>
        {
            shown = v;
            show((int)v);
        }, Reward * 2f, CountUpSeconds).SetEase(Ease.Linear).SetLink(link);
        yield return then;
    }

    private IEnumerator Flying(bool isDouble, FlyObjectEffect? effect, Transform? start, Transform? target, CurrencyBar? bar)
    {
        var delta = (isDouble ? Reward * 2 : Reward) / FlyCount;
        if (effect != null && start != null && target != null)
        {
            effect.Play(start.Position, target.Position, Vector3.One, Vector3.One, FlyCount, null, isLast =>
            {
                if (isLast)
                {
                    bar?.SetCurrency(_currentCurrency);
                    return;
                }

                _baseCurrency += delta;
                bar?.SetCurrency(_baseCurrency);
            });
        }

        yield return new WaitSeconds(CloseDelay);
    }

    /// <summary>The start of a result form's template: a dimmed root and the gold display on top, whose coin the coins fly to.</summary>
    public static (SceneObject Root, CurrencyBar Bar) TemplateFrame(string name)
    {
        var root = FormParts.Root(name);
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        return (root, CurrencyBar.Create(root.Transform, new Vector2(0f, 820f), withFreeGet: false));
    }

    /// <summary>The end of a result form's template: the coins' flight, over everything else.</summary>
    public static FlyObjectEffect TemplateFlight(SceneObject root)
    {
        var effect = UIObjects.CreateStretched("FlyCoins", root.Transform).AddComponent<FlyObjectEffect>();
        effect._flyObjPrefab = CoinTemplate;
        return effect;
    }

    /// <summary>The template of one flying coin.</summary>
    public static readonly ObjectTemplate CoinTemplate = new("FlyCoin", () =>
    {
        var coin = UIObjects.Create("FlyCoin");
        coin.Rect().SizeDelta = new Vector2(80f, 80f);
        coin.AddComponent<Image>().RaycastTarget = false;
        return coin;
    });
}
