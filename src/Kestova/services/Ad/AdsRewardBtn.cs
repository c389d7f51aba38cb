using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Ad;

/// <summary>Which of the ad button's layouts shows.</summary>
public enum AdsRewardBtnType
{
    OnlyText = 0,
    TwoImg = 1,
    TextAndImg = 2,
}

/// <summary>
/// A button that offers a rewarded ad. Each time its object becomes enabled it looks whether a rewarded ad is
/// ready: only then is it interactable, with its ad badge in colour and its "loaded" marker shown; otherwise the
/// badge is grey and "loading" shows. It does not look again while it stays enabled.
/// </summary>
public sealed class AdsRewardBtn : SceneBehaviour
{
    public const string BackgroundSprite = "Common/button2";
    public const string GameStartBackgroundSprite = "Common/button9";

    /// <summary>The material the badge is drawn with while no ad is ready.</summary>
    public const string GreyMaterial = "Materials/Grey";

    public AdsRewardBtnType btnType;
    public Button? btn;
    public Image? bg;
    public Image? adTag;
    public object? grey;
    public SceneObject? loading;
    public SceneObject? loaded;
    public Label? onlyText;
    public SceneObject? twoImg;
    public SceneObject? textAndImg;
    public Image? twoImgBooster;
    public Image? textAndImgBooster;
    public bool isGameStartPopup;

    /// <summary>
    /// Builds an ad button under <paramref name="parent"/>: background, badge, the three layouts (the text of the
    /// text-only one, and of the text-and-image one, is <paramref name="text"/>), the two markers, and
    /// <paramref name="onClick"/> bound to the click.
    /// </summary>
    public static AdsRewardBtn Build(Transform parent, string name, AdsRewardBtnType type, string text, Action onClick)
    {
        using var _ = EngineRuntime.Current.DeferWake();
        var root = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 140));
        var background = root.AddComponent<Image>();
        var button = root.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var badge = UIObjects.Create("AdTag", root.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30, -30), new Vector2(60, 60)).AddComponent<Image>();
        badge.RaycastTarget = false;
        var label = UIObjects.CreateStretched("OnlyText", root.Transform).AddComponent<Label>();
        label.Text = text;
        var two = UIObjects.CreateStretched("TwoImg", root.Transform);
        UIObjects.Create("Img", two.Transform).AddComponent<Image>().RaycastTarget = false;
        var twoBooster = UIObjects.Create("Booster", two.Transform).AddComponent<Image>();
        twoBooster.RaycastTarget = false;
        var textAndImage = UIObjects.CreateStretched("TextAndImg", root.Transform);
        UIObjects.Create("Text", textAndImage.Transform).AddComponent<Label>().Text = text;
        var textBooster = UIObjects.Create("Booster", textAndImage.Transform).AddComponent<Image>();
        textBooster.RaycastTarget = false;
        var loadingMarker = UIObjects.Create("Loading", root.Transform);
        UIObjects.CreateStretched("Text", loadingMarker.Transform).AddComponent<Label>().Text = "Loading...";
        var loadedMarker = UIObjects.Create("Loaded", root.Transform);

        var script = root.AddComponent<AdsRewardBtn>();
        script.btnType = type;
        script.btn = button;
        script.bg = background;
        script.adTag = badge;
        script.grey = GreyMaterial;
        script.loading = loadingMarker;
        script.loaded = loadedMarker;
        script.onlyText = label;
        script.twoImg = two;
        script.textAndImg = textAndImage;
        script.twoImgBooster = twoBooster;
        script.textAndImgBooster = textBooster;
        return script;
    }

    /// <summary>On a game-start popup the background is the other button sprite.</summary>
    public void SetAdsBtnBg()
    {
        if (isGameStartPopup) LoadBackground(GameStartBackgroundSprite);
    }

    protected override void OnEnabled()
    {
        LoadBackground(BackgroundSprite);
        var ad = GameEntry.Ad;
        var ready = ad.IsShowRewardVideo(ad.GetAdId(ad.RewardVideoIds, 0));
        if (btn != null) btn.Interactable = ready;
        if (adTag != null) adTag.Material = ready ? null : grey;
        onlyText?.SceneObject.SetActive(btnType == AdsRewardBtnType.OnlyText);
        twoImg?.SetActive(btnType == AdsRewardBtnType.TwoImg);
        textAndImg?.SetActive(btnType == AdsRewardBtnType.TextAndImg);
        loaded?.SetActive(ready);
        loading?.SetActive(!ready);
    }

    private void LoadBackground(string sprite) => UIExtension.LoadSprite(AssetUtil.GetDynamicSpriteAsset(sprite, true), loadedSprite =>
    {
        if (bg != null && bg.IsAlive) bg.Sprite = loadedSprite;
    });
}
