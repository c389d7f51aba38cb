using System.Globalization;
using Kestova.Analysis;
using Kestova.Platform.Engine.Device;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Pooling;
using Kestova.Platform.Localisation;
using Kestova.Platform.Skeleton;
using Kestova.Platform.Tweening;
using KV;

namespace Kestova.UI.Common;

/// <summary>
/// The page that covers the screen from launch until the main view has opened: a progress bar that runs on
/// its own to 90 % over 5 s until real progress arrives, the app's version and the animated logo. Its menu
/// panel (start and social-login buttons) is hidden and nothing shows it.
/// </summary>
public sealed class LoadingPage : SceneBehaviour
{
    public const string EnglishLogoAnimation = "logo1";
    public const string EnglishLogoIdleAnimation = "logo2";
    public const string ChineseLogoAnimation = "cn-logo1";
    public const string ChineseLogoIdleAnimation = "cn-logo2";

    /// <summary>The sorting order of the page's canvas: above every form group, below the start-up's own prompts.</summary>
    public const int CanvasOrder = 5000;

    public const string SkeletonManifestPath = "skeletons/logo.json";

    /// <summary>The progress the page fakes while nothing real is known, and how long it takes to get there.</summary>
    private const float FakeProgress = 0.9f;
    private const float FakeDuration = 5f;

    /// <summary>The page as the boot scene holds it; the resource update shows a copy of it as its progress form.</summary>
    public static readonly ObjectTemplate Template = new("LoadingPage", Build);

    public Slider? progress;
    public Label? progressText;
    public Label? versionText;
    public SceneObject? loadingPanel;
    public SceneObject? menuPanel;
    public SceneObject? btnStart;
    public SceneObject? txtLoading;
    public SkeletonPlayer? logoAnim;

    private Tween? _fakeTween;
    private bool _isChinese;

    /// <summary>Stops the fake progress at once and shows the real value and its description.</summary>
    public void SetProgress(float progressValue, string description)
    {
        if (_fakeTween is { IsActive: true })
        {
            _fakeTween.Complete();
            _fakeTween.Kill();
            if (progress != null) Tweens.Kill(progress);
        }

        _fakeTween = null;
        if (progress != null) progress.Value = progressValue;
        if (progressText != null) progressText.Text = description;
    }

    /// <summary>Closes the page: it destroys its object.</summary>
    public void CloseLoading() => SceneObject.Destroy(SceneObject);

    /// <summary>Shows the page and its loading panel again and fakes the progress from 0.</summary>
    public void ShowTransitions()
    {
        SceneObject.SetActive(true);
        loadingPanel?.SetActive(true);
        if (progress != null) progress.Value = 0f;
        StartFakeProgress();
    }

    /// <summary>Hides the start button and tells that the game was started.</summary>
    public void StartGame()
    {
        btnStart?.SetActive(false);
        GameEntry.Event.Fire(this, StartedGameEventArgs.Create());
    }

    public void OnStartClick()
    {
        StartGame();
        SendStartupEvent(Definition.Constant.Analysis.Startup_Play);
    }

    public void OnFBLoginClick()
    {
        GameEntry.Setting.SetInt(FBLoginClickedKey, 1);
        StartGame();
        SendStartupEvent(Definition.Constant.Analysis.Startup_Fb);
    }

    /// <summary>The presence flag of a tap on the social-login button.</summary>
    public const string FBLoginClickedKey = "FBLogin_Clicked";

    protected override void OnStart()
    {
        loadingPanel?.SetActive(true);
        menuPanel?.SetActive(false);
        if (versionText != null) versionText.Text = "v" + AppServices.Version;
        StartFakeProgress();
        _isChinese = Localization.Language == "Chinese";
        if (logoAnim == null) return;
        logoAnim.Playback.Completed += OnLogoCompleted;
        logoAnim.Playback.Play(0, _isChinese ? ChineseLogoAnimation : EnglishLogoAnimation, false);
    }

    protected override void OnDisabled()
    {
        if (_fakeTween is { IsActive: true }) _fakeTween.Kill();
        if (progress != null) Tweens.Kill(progress);
    }

    protected override void OnDestroyed()
    {
        if (logoAnim != null) logoAnim.Playback.Completed -= OnLogoCompleted;
    }

    private void StartFakeProgress()
    {
        if (_fakeTween is { IsActive: true }) _fakeTween.Kill();
        var shown = 0f;
        _fakeTween = Tweens.To(() => shown, v =>
        {
            shown = v;
            if (progressText != null) progressText.Text = v.ToString("0%", CultureInfo.CurrentCulture);
        }, FakeProgress, FakeDuration).SetLink(SceneObject).OnComplete(static () => { });
        progress?.ValueTo(FakeProgress, FakeDuration);
    }

    private void OnLogoCompleted(PlaybackEntry entry)
    {
        EngineLog.Info(entry.AnimationName);
        if (entry.AnimationName is EnglishLogoAnimation or ChineseLogoAnimation)
        {
            logoAnim!.Playback.Play(0, _isChinese ? ChineseLogoIdleAnimation : EnglishLogoIdleAnimation, true);
        }
    }

    private static void SendStartupEvent(string eventName)
    {
        var param = AnalysisExtension.GetEventCommonParamDic();
        GameEntry.Analysis.OnEvent(eventName, param);
        RecyclePool.Release(param);
    }

    private static SceneObject Build()
    {
        var root = UIObjects.Create("LoadingPage");
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        rect.LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        root.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        root.AddComponent<RaycastReceiver>();
        // The background takes every tap: nothing below the page can be touched while it shows.
        root.AddComponent<Image>().Color = new Color(0.98f, 0.95f, 0.88f);

        var logo = UIObjects.Create("Logo", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(700f, 400f));
        var skeleton = logo.AddComponent<SkeletonPlayer>();
        skeleton.Manifest = SkeletonManifest.Load(SkeletonManifestPath);

        var loading = UIObjects.CreateStretched("LoadingPanel", root.Transform);
        var bar = UIObjects.Create("Progress", loading.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(800f, 40f));
        bar.AddComponent<Image>().RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        var percent = UIObjects.Create("ProgressText", loading.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 360f), new Vector2(800f, 60f)).AddComponent<Label>();
        percent.RaycastTarget = false;
        var waiting = UIObjects.Create("TxtLoading", loading.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(800f, 60f));
        var waitingLabel = waiting.AddComponent<Label>();
        waitingLabel.Text = Localization.GetString("UI/Loading/Loading");
        waitingLabel.RaycastTarget = false;

        var version = UIObjects.Create("VersionText", root.Transform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-120f, 40f), new Vector2(200f, 50f)).AddComponent<Label>();
        version.FontSize = 24;
        version.RaycastTarget = false;

        var menu = UIObjects.CreateStretched("MenuPanel", root.Transform);
        var page = root.AddComponent<LoadingPage>();
        var start = MenuButton(menu, "BtnStart", "UI/Loading/Start", -80f, page.OnStartClick);
        MenuButton(menu, "BtnFBLogin", "UI/Loading/FBLogin", -220f, page.OnFBLoginClick);
        menu.SetActive(false);

        page.progress = slider;
        page.progressText = percent;
        page.versionText = version;
        page.loadingPanel = loading;
        page.menuPanel = menu;
        page.btnStart = start;
        page.txtLoading = waiting;
        page.logoAnim = skeleton;
        return root;
    }

    private static SceneObject MenuButton(SceneObject menu, string name, string captionKey, float y, Action onClick)
    {
        var obj = UIObjects.Create(name, menu.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(500f, 110f));
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.AddListener(onClick);
        UIObjects.CreateStretched("Text", obj.Transform).AddComponent<Label>().Text = Localization.GetString(captionKey);
        return obj;
    }
}
