using System.Collections;
using Kestova.Guide;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Tests.Support;

/// <summary>A tutorial script of the tests: it plays a part with the steps it is given.</summary>
public sealed class StandInGuideScript : GuidePartBaseController
{
    private readonly Func<StandInGuideScript, IEnumerator> _steps;

    public StandInGuideScript(GuidePart part, Func<StandInGuideScript, IEnumerator> steps)
    {
        GuidePart = part;
        _steps = steps;
    }

    public override GuidePart GuidePart { get; }

    public int Runs { get; private set; }

    /// <summary>Steps that complete the part with its event after one frame.</summary>
    public static StandInGuideScript Completing(GuidePart part) => new(part, _ => CompleteAfterAFrame(part));

    protected override IEnumerator DoProceed()
    {
        Runs++;
        return _steps(this);
    }

    private static IEnumerator CompleteAfterAFrame(GuidePart part)
    {
        yield return null;
        GameEntry.Guide.CompleteAndSave(part, true);
    }
}

/// <summary>
/// A popup of controls for the guide overlay to point at, placed by screen point: the anchor "BuyPos" over a
/// buy button (with its label), four buttons stacked at one point with the anchor "StackPos" there and a
/// button beside the stack that lies inside that hole but away from its centre.
/// </summary>
public sealed class GuideStage : BasePopup
{
    public const string ShortName = "Test/GuideStage";
    public static readonly Vector2 BuyPoint = new(300f, 1300f);
    public static readonly Vector2 StackPoint = new(760f, 600f);
    public static readonly Vector2 BesidePoint = new(850f, 600f);

    public readonly Dictionary<string, int> Clicks = new();

    public static void Register() =>
        AssetCatalog.Current.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + ShortName), new ObjectTemplate("GuideStage", Build));

    public static GuideStage Open(GameHost game)
    {
        Register();
        GameEntry.UI.OpenPopup(ShortName);
        game.Host.Step(2);
        return (GuideStage)GameEntry.UI.GetPopup(ShortName)!;
    }

    public int ClicksOf(string name) => Clicks.GetValueOrDefault(name);

    private static SceneObject Build()
    {
        var root = UIObjects.Create("GuideStage");
        root.AddComponent<Canvas>();
        var stage = root.AddComponent<GuideStage>();
        var buy = AddButton(stage, root.Transform, "BuyBtn", "Buy", BuyPoint, new Vector2(300f, 120f));
        var collector = buy.AddComponent<GuideCollector>();
        collector.SetMaskScale(0.7f, 0.3f);
        buy.Name = "BuyPos";
        AddButton(stage, root.Transform, "Beside", "Beside", BesidePoint, new Vector2(60f, 60f));
        for (var i = 0; i < 4; i++) AddButton(stage, root.Transform, "Stack" + i, "Stack " + i, StackPoint, new Vector2(100f, 100f));
        UIObjects.Create("StackPos", root.Transform, Vector2.Zero, Vector2.Zero, StackPoint, new Vector2(10f, 10f)).AddComponent<GuideCollector>();
        return root;
    }

    private static SceneObject AddButton(GuideStage stage, Transform parent, string name, string caption, Vector2 at, Vector2 size)
    {
        var obj = UIObjects.Create(name, parent, Vector2.Zero, Vector2.Zero, at, size);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        UIObjects.CreateStretched("Text", obj.Transform).AddComponent<Label>().Text = caption;
        button.OnClick.AddListener(() => stage.Clicks[name] = stage.ClicksOf(name) + 1);
        return obj;
    }
}
