/*
 * Builds the forms the tests open, entirely in code. Register puts an ObjectTemplate into the
 * current AssetCatalog under the path AssetUtil gives for a short name, and the template's factory
 * assembles the object tree, adds the logic component last and copies the options into it. The
 * small sealed classes are logic types to register with it, and TestPopup also counts its calls.
 * Once a form is on screen, TapOn presses its objects through PointerSystem and steps the host.
 */
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Hosting;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Tests.Support;

/// <summary>The editor values a test form's template gives it.</summary>
public sealed record FormOptions(
    bool FadeIn = false,
    bool Sound = false,
    bool Animator = false,
    bool CloseButton = false,
    int CanvasOrder = 0,
    int NestedCanvasOffset = 3,
    bool Button = true);

public sealed class TestPopup : BasePopup
{
    /// <summary>
    /// Raised only after the base call returns, so an OnInit that throws is not counted. Opens
    /// works the same way: one init followed by two opens reads 1 and 2.
    /// </summary>
    public int Inits;
    public int Opens;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        Inits++;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Opens++;
    }
}

public sealed class TestView : BaseView
{
}

public sealed class TestWidget : BaseWidget
{
}

public sealed class TestBaseForm : BaseForm
{
}

/// <summary>Test forms registered under form asset paths: a canvas, a nested canvas, a renderer and a labelled button.</summary>
public static class TestForms
{
    /// <summary>
    /// One instance is handed to each form built with Animator set, so treat it as read-only once
    /// it is made.
    /// </summary>
    public static readonly AnimatorGraph HideGraph = MakeHideGraph();

    private static AnimatorGraph MakeHideGraph()
    {
        var graph = new AnimatorGraph();
        // Show lasts 0.33 s and moves on to Shown, which loops until the Hide trigger. Hide is
        // given no state to go to afterwards.
        graph.BaseLayer.AddState("Show", 0.33f).ThenGoTo("Shown");
        graph.BaseLayer.AddState("Shown", 1f, loop: true);
        graph.BaseLayer.AddState("Hide", 0.33f);
        graph.BaseLayer.OnTrigger(null, "Hide", "Hide");
        return graph;
    }

    /// <summary>Registers a form of logic <typeparamref name="T"/> under the asset path of <paramref name="shortName"/>.</summary>
    public static void Register<T>(string shortName, FormOptions? options = null) where T : FormLogic, new()
    {
        var o = options ?? new FormOptions();
        // The last path segment names the root object and its title: "Shop/Buy" gives "Buy", and a
        // name without a slash is used whole. The asset path still takes the full short name.
        var name = shortName.Split('/')[^1];
        AssetCatalog.Current.RegisterTemplate(AssetUtil.GetUIFormAsset(shortName), new ObjectTemplate(name, () =>
        {
            var root = UIObjects.Create(name);
            root.AddComponent<Canvas>().SortingOrder = o.CanvasOrder;
            var panel = UIObjects.Create("Panel", root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(540, 960), new Vector2(600, 400));
            panel.AddComponent<Image>();
            UIObjects.Create("Title", panel.Transform).AddComponent<Label>().Text = name + " title";
            var effect = UIObjects.Create("Effect", panel.Transform);
            // The nested orders are relative to the root's: a CanvasOrder of 10 with the default
            // offset of 3 gives 13 here and on the renderer.
            effect.AddComponent<Canvas>().SortingOrder = o.CanvasOrder + o.NestedCanvasOffset;
            effect.AddComponent<SortedRenderer>().SortingOrder = o.CanvasOrder + o.NestedCanvasOffset;
            effect.SetActive(false);
            // Stays null when the Button option is off; a popup then gets no click listener, and
            // CloseButton has only null to assign.
            Button? button = null;
            if (o.Button)
            {
                var buttonObject = UIObjects.Create("OkBtn", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
                buttonObject.AddComponent<Image>();
                button = buttonObject.AddComponent<Button>();
                UIObjects.CreateStretched("Text", buttonObject.Transform).AddComponent<Label>().Text = "OK";
            }

            if (o.Animator) root.AddComponent<StateAnimator>().Graph = HideGraph;
            var logic = root.AddComponent<T>();
            // Logic of none of these three bases keeps its own values, whatever the options say.
            // Sound and the close button reach popups only.
            switch (logic)
            {
                case BasePopup popup:
                    popup.IsFadeIn = o.FadeIn;
                    popup.isNeedSound = o.Sound;
                    if (o.CloseButton) popup.closeBtn = button;
                    if (button != null) button.OnClick.AddListener(() => popup.Close());
                    break;
                case BaseWidget widget:
                    widget.IsFadeIn = o.FadeIn;
                    break;
                case BaseView view:
                    view.IsFadeIn = o.FadeIn;
                    break;
            }

            return root;
        }));
    }

    /// <summary>Taps the centre of an object through hit testing and runs the frame that delivers it.</summary>
    public static void TapOn(this SteppedHost host, SceneObject target)
    {
        var canvas = target.GetComponentInParent<Canvas>();
        PointerSystem.Current.Tap(target.Rect().CenterOnScreen(canvas?.RenderCamera));
        host.Step();
    }
}
