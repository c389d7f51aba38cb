using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Guide;

/// <summary>
/// The guide overlay's form. Its draw order is what the hole's relay relies on: the two backdrop layers (which
/// never catch taps), the full-screen backdrop image bound to <see cref="GuidePopup.TapToContinue"/>, then the
/// hole, whose tint image and relay lie above the backdrop image, the relay on top; the instruction catches no
/// taps. The hole is centred in the mask rectangle, so that its anchored position is a point of that
/// rectangle's local space. A "Hide" animation on real time gives the close its short delay.
/// </summary>
public static class GuideAssets
{
    public const float HoleSize = 240f;

    public static readonly ObjectTemplate Template = new(GuidePopup.PopupName, Build);

    public static void Register(AssetCatalog catalog) =>
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.GuidePrefix + GuidePopup.PopupName), Template);

    private static SceneObject Build()
    {
        var root = FormParts.Root(GuidePopup.PopupName);
        var logic = root.AddComponent<GuidePopup>();
        logic.IsFadeIn = true;
        var animator = root.AddComponent<StateAnimator>();
        animator.UseRealTime = true;
        animator.Graph = HideGraph();

        logic.bg = Layer(root.Transform, "Bg", raycast: false);
        logic.bgClone = Layer(root.Transform, "BgClone", raycast: false);
        logic.imgbg = Layer(root.Transform, "ImgBg", raycast: true);
        EventTriggerListener.Get(logic.imgbg.SceneObject).onClick = _ => logic.TapToContinue();

        var maskRoot = UIObjects.CreateStretched("Mask", root.Transform);
        logic.maskRtf = maskRoot.Rect();
        logic.maskList.Add(Hole(maskRoot.Transform, "Hole"));

        logic.des = FormParts.Text(root.Transform, "Des", string.Empty, new Vector2(0f, 640f), new Vector2(960f, 240f), fontSize: 44, richText: false);
        logic.des.RaycastTarget = false;
        return root;
    }

    private static AnimatorGraph HideGraph()
    {
        var graph = new AnimatorGraph();
        graph.BaseLayer.AddState("Show", RealTimeFadedForm.FadeTime).ThenGoTo("Idle");
        graph.BaseLayer.AddState("Idle", 1f, loop: true);
        graph.BaseLayer.AddState("Hide", RealTimeFadedForm.FadeTime);
        graph.BaseLayer.OnTrigger(null, "Hide", "Hide");
        return graph;
    }

    private static Image Layer(Transform parent, string name, bool raycast)
    {
        var image = UIObjects.CreateStretched(name, parent).AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        image.RaycastTarget = raycast;
        return image;
    }

    private static MaskTarget Hole(Transform parent, string name)
    {
        var obj = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(HoleSize, HoleSize));
        var hole = obj.AddComponent<MaskTarget>();
        hole.canvasGroup = obj.AddComponent<AlphaGroup>();

        var circle = UIObjects.CreateStretched("Circle", obj.Transform);
        hole.circle = circle.Rect();
        hole.imgCircle = circle.AddComponent<Image>();
        hole.imgCircle.RaycastTarget = false;
        hole.mask = TintImage(circle.Transform, "ColorMask");
        hole.maskClone = TintImage(circle.Transform, "ColorMaskClone");

        var relay = UIObjects.CreateStretched("EventPass", circle.Transform);
        var relayImage = relay.AddComponent<Image>();
        relayImage.Color = new Color(1f, 1f, 1f, 0f);
        relayImage.RaycastTarget = false;
        hole.eventPass = relay.AddComponent<MaskEventPass>();

        var finger = UIObjects.Create("Finger", obj.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(HoleSize / 2f, -HoleSize / 2f), new Vector2(120f, 120f));
        finger.AddComponent<Image>().RaycastTarget = false;
        return hole;
    }

    // Each hole's images get their own material, so that one hole's tint never shows on another.
    private static Image TintImage(Transform parent, string name)
    {
        var image = UIObjects.CreateStretched(name, parent).AddComponent<Image>();
        image.Material = new Material("GuideMask");
        image.RaycastTarget = false;
        return image;
    }
}
