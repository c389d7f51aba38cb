using Kestova.Currency;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Localisation;
using Kestova.Procedure;
using Kestova.Props;
using Kestova.Share;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>
/// The main view's form: along the top the pet's profile, the clock and the gold bar with its free-gold button;
/// the how-to-play button below them; along the bottom the suitcase (the tutorial's anchor "PersonalPropsBtn"),
/// the hidden record button and the phone (with the anchor "GuidePos" and the phone's ringing tip above it); the
/// harvest counter and the flying wheat. The middle of the screen is left to the home scene, so that taps there
/// reach the pet.
/// </summary>
public static class MainViewAssets
{
    public const string PhoneButtonName = "FunctionBtn";
    public const string PhoneAnchorName = "GuidePos";
    public const string SuitcaseAnchorName = "PersonalPropsBtn";
    public const string RingTipsName = "PhoneGreetingTipsController";

    private static readonly Vector2 BottomButtonSize = new(300f, 130f);

    public static readonly ObjectTemplate Template = new("MainView", Build);

    /// <summary>The template of one flying ear of wheat.</summary>
    public static readonly ObjectTemplate WheatTemplate = new("FlyWheat", () =>
    {
        var wheat = UIObjects.Create("FlyWheat");
        wheat.Rect().SizeDelta = new Vector2(90f, 90f);
        wheat.AddComponent<Image>().Color = new Color(0.93f, 0.78f, 0.3f);
        wheat.GetComponent<Image>()!.RaycastTarget = false;
        return wheat;
    });

    public static void Register(AssetCatalog catalog) => catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(ProcedureMain.MainViewName), Template);

    /// <summary>A small text that marks something new beside a control; like every text it lets taps through.</summary>
    internal static SceneObject Badge(Transform parent, string name, Vector2 centre)
    {
        var badge = FormParts.Text(parent, name, Localization.GetString("UI/Common/Badge"), centre, new Vector2(60f, 60f), 44);
        badge.Color = new Color(0.9f, 0.1f, 0.1f);
        return badge.SceneObject;
    }

    private static SceneObject Build()
    {
        var root = FormParts.Root("MainView");
        var logic = root.AddComponent<MainView>();

        var profile = UIObjects.Create("ProfileBtn", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-430f, 850f), new Vector2(180f, 200f));
        logic.profileBtn = profile;
        var item = profile.AddComponent<ProfileItem>();
        var avatar = FormParts.Panel(profile.Transform, "Avatar", new Vector2(0f, 20f), new Vector2(150f, 150f), Color.White);
        item._avatarImg = avatar.GetComponent<Image>();
        item._levelText = FormParts.Text(profile.Transform, "Level", string.Empty, new Vector2(0f, -80f), new Vector2(180f, 50f), 32);
        logic._profileItem = item;

        logic._txtTime = FormParts.Text(root.Transform, "Time", string.Empty, new Vector2(-160f, 900f), new Vector2(200f, 70f), 44);
        logic._currencyBar = CurrencyBar.Create(root.Transform, new Vector2(250f, 880f), withFreeGet: true);
        logic.currencyBar = logic._currencyBar.SceneObject;
        logic._wheatTarget = logic._currencyBar.Transform.Find("Coin") as UIRect;

        logic.howToPlayBtn = FormParts.Button(root.Transform, "HowToPlayBtn", Localization.GetString("UI/Main/HowToPlay"), new Vector2(380f, 740f), new Vector2(280f, 100f), logic.OnHowToPlayBtnClick).SceneObject;

        // The suitcase: its button and its dot in one object, which the tutorial points at and the buttons' rules show and hide.
        var suitcase = UIObjects.Create(SuitcaseAnchorName, root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-350f, -820f), BottomButtonSize);
        FormParts.Button(suitcase.Transform, "SuitcaseBtn", Localization.GetString("UI/Main/Suitcase"), Vector2.Zero, BottomButtonSize, logic.OnPersonalPropsBtnClick);
        suitcase.AddComponent<GuideCollector>();
        suitcase.AddComponent<PersonalPropsBtn>().tips = Badge(suitcase.Transform, "Tips", new Vector2(130f, 50f));
        logic.personalBtn = suitcase;

        // Hidden in the asset: the game keeps the record feature hidden.
        logic.recordButton = RecordButton.Create(root.Transform, new Vector2(0f, -790f)).SceneObject;
        logic.recordButton.SetActive(false);

        var phone = FormParts.Button(root.Transform, PhoneButtonName, Localization.GetString("UI/Main/Phone"), new Vector2(350f, -820f), BottomButtonSize, logic.OnFunctionEntryBtnClick).SceneObject;
        UIObjects.CreateStretched(PhoneAnchorName, phone.Transform).AddComponent<GuideCollector>();
        logic.functionBtn = phone;

        var ring = UIObjects.Create(RingTipsName, root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(350f, -700f), new Vector2(300f, 70f));
        var tips = FormParts.Text(ring.Transform, "Tips", Localization.GetString("UI/Main/PhoneRinging"), Vector2.Zero, new Vector2(300f, 70f), 40);
        tips.SceneObject.SetActive(false);
        var controller = ring.AddComponent<PhoneGreetingTipsController>();
        controller.tips = tips.SceneObject;
        logic.phoneTipsController = controller;

        var counter = UIObjects.Create("WheatCount", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 90f));
        var count = FormParts.Text(counter.Transform, "Count", string.Empty, Vector2.Zero, new Vector2(200f, 90f), 56);
        counter.SetActive(false);
        logic._wheatStartPos = counter.Rect();
        logic._wheatCountText = count;

        var fly = UIObjects.CreateStretched("FlyWheat", root.Transform);
        logic._flyObjectEffect = fly.AddComponent<FlyObjectEffect>();
        logic._flyObjectEffect._flyObjPrefab = WheatTemplate;
        return root;
    }
}
