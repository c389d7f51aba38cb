/*
 * Builds the shop's object trees in code and joins them to the components that run them. Register
 * enters the shop and the hint popup in the catalog under their form names, while the row template
 * goes straight to the shop's three lists, where ShopPopup instantiates it for each item for sale.
 * BuildShop makes each tab and list through the Tab and List helpers and stores their parts in
 * ShopPopup's fields. BuildRow leaves the item's texts empty, since ShopListItem.Init fills them.
 */
using System.Globalization;
using Kestova.Currency;
using Kestova.Guide;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Localisation;
using Kestova.Props;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Shop;

/// <summary>
/// The shop's forms: the shop with its gold bar, its three tabs (the food tab "Food" is a tutorial anchor),
/// their lists and the back button "BackBtn" (an anchor too); the row template; and the hint popup. The lists
/// hold six rows without scrolling, so every row of the catalogues as authored can be seen and tapped.
/// </summary>
public static class ShopAssets
{
    public const string FoodTabName = "Food";
    public const string BackButtonName = "BackBtn";

    /// <summary>
    /// Six rows need 6 × 190 for themselves, 5 × 10 for the gaps and 20 for the top and bottom
    /// padding, 1210 in all, which fits the height of 1240; a seventh would bring it to 1410.
    /// </summary>
    private static readonly Vector2 ListSize = new(960f, 1240f);
    private static readonly Vector2 RowSize = new(940f, 190f);

    /// <summary>
    /// BuildShop reads RowTemplate, which is initialised after this field, so the builder must not
    /// run before then: the lists would get a null row template and ShopPopup would make no rows.
    /// </summary>
    public static readonly ObjectTemplate ShopTemplate = new("ShopPopup", BuildShop);

    public static readonly ObjectTemplate RowTemplate = new("ShopListItem", BuildRow);

    public static readonly ObjectTemplate TipsTemplate = new("ShopTipsPopup", BuildTips);

    public static void Register(AssetCatalog catalog)
    {
        // Both keys come from the popups' own PopupName constants, so a changed name carries
        // through to its key.
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + ShopPopup.PopupName), ShopTemplate);
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + ShopTipsPopup.PopupName), TipsTemplate);
    }

    /// <summary>The object name of an item's row, so that a row can be told apart by its path.</summary>
    public static string RowName(PropsInfo info) => "Item" + info.Id.ToString(CultureInfo.InvariantCulture);

    private static SceneObject BuildShop()
    {
        var root = FormParts.Root("ShopPopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        // The logic component is added before the parts, because the tabs and lists are stored in
        // its fields and the back button binds to its handler.
        var logic = root.AddComponent<ShopPopup>();
        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(1040f, 1880f), Color.White);
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/ShopPopup/Title"), new Vector2(0f, 860f), new Vector2(600f, 90f), 52);
        CurrencyBar.Create(panel.Transform, new Vector2(0f, 760f), withFreeGet: false);

        // The three tabs are 300 wide and 320 apart, which leaves gaps of 20 and puts the outer
        // edges at ±470, inside the bar's ±480.
        var tabs = UIObjects.Create("Tabs", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 640f), new Vector2(960f, 110f));
        // The group must exist before the tabs: Tab parents each one under it and joins its toggle
        // to it, and ShopPopup.OnPointerClick accepts only toggles of this group.
        logic.toggleGroup = tabs.AddComponent<ToggleGroup>();
        (logic.ticketTg, logic.ticketTab, logic.ticketLabelBg) = Tab(logic.toggleGroup, "Ticket", "UI/ShopPopup/Tickets", -320f);
        (logic.foodTg, logic.foodTab, logic.foodLabelBg) = Tab(logic.toggleGroup, FoodTabName, "UI/ShopPopup/Food", 0f);
        (logic.toyTg, logic.toyTab, logic.toyLabelBg) = Tab(logic.toggleGroup, "Toy", "UI/ShopPopup/Toys", 320f);
        // The shop opens on the tickets: their tab starts on, so that the first opening switches nothing.
        logic.ticketTg.SetIsOnWithoutNotify(true);
        logic.foodTg.SceneObject.AddComponent<GuideCollector>();

        (logic.ticketList, logic.ticketContent, logic.ticketScrollRect) = List(panel.Transform, "TicketList");
        (logic.foodList, logic.foodContent, logic.foodScrollRect) = List(panel.Transform, "FoodList");
        (logic.toyList, logic.toyContent, logic.toyScrollRect) = List(panel.Transform, "ToyList");
        // One template serves all three lists; what differs between tickets, foods and toys comes
        // from the entry given to ShopListItem.Init.
        logic.ticketItem = logic.foodItem = logic.toyItem = RowTemplate;

        var back = FormParts.Button(panel.Transform, BackButtonName, Localization.GetString("UI/ShopPopup/Back"), new Vector2(0f, -850f), new Vector2(320f, 110f), logic.OnBackBtnClicked);
        back.SceneObject.AddComponent<GuideCollector>();
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    }

    // A tab: the toggle with its selected background under its label; the toggle itself draws no mark.
    private static (Toggle Toggle, Label Label, SceneObject LabelBg) Tab(ToggleGroup group, string name, string textKey, float x)
    {
        var obj = FormParts.Panel(group.Transform, name, new Vector2(x, 0f), new Vector2(300f, 110f), new Color(0.85f, 0.85f, 0.85f));
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = obj.GetComponent<Image>();
        toggle.Group = group;
        var labelBg = UIObjects.CreateStretched("LabelBg", obj.Transform);
        // A press must land on the tab's own object, since ShopPopup.OnPointerClick looks for the
        // Toggle on the pressed object itself and this child has none.
        labelBg.AddComponent<Image>().RaycastTarget = false;
        var label = FormParts.Text(obj.Transform, "Label", Localization.GetString(textKey), Vector2.Zero, new Vector2(280f, 90f), 40);
        // Index 0 is the colour of an unselected tab and 1 that of the selected one, as
        // ShopPopup.SetTabTextColor uses them.
        label.Color = Definition.Constant.ShopTabColor[0];
        return (toggle, label, labelBg);
    }

    // A list: a scroll view over a clipped viewport whose content grows downwards with its rows.
    private static (SceneObject List, Transform Content, ScrollView Scroll) List(Transform parent, string name)
    {
        // All three lists take the same place, from y 540 down to -700, between the tabs (bottom
        // edge 585) and the back button (top edge -795); ShopPopup.SetListStatus keeps one of them
        // active.
        var list = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), ListSize);
        var scroll = list.AddComponent<ScrollView>();
        // Only the sideways direction is settled here; ShopPopup.OnOpen sets Vertical at each
        // opening from the tutorial's progress.
        scroll.Horizontal = false;
        var viewport = UIObjects.CreateStretched("Viewport", list.Transform);
        viewport.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.95f);
        viewport.AddComponent<RectClip>();
        // The anchors span the viewport's top edge, so a width of 0 means the viewport's full
        // width; the height starts at 0 because there are no rows yet.
        var content = UIObjects.Create("Content", viewport.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 0f));
        // With the pivot on the top edge, added height extends downwards and the first row stays
        // at the top.
        content.Rect().Pivot = new Vector2(0.5f, 1f);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = 10f;
        layout.Padding = new LayoutPadding { Left = 10, Top = 10, Bottom = 10 };
        layout.FitContent = true;
        scroll.Viewport = viewport.Rect();
        scroll.Content = content.Rect();
        return (list, content.Transform, scroll);
    }

    private static SceneObject BuildRow()
    {
        var root = UIObjects.Create("ShopListItem");
        root.Rect().SizeDelta = RowSize;
        root.AddComponent<Image>();
        var item = root.AddComponent<ShopListItem>();
        // Across the row, the icon takes x -450 to -300, the texts -280 to 180 and the buttons 225
        // to 445, so a wider text column would run into one of its neighbours.
        var iconObj = UIObjects.Create("Icon", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-375f, 0f), new Vector2(150f, 150f));
        item.icon = iconObj.AddComponent<Image>();
        item.icon.RaycastTarget = false;
        item.name = FormParts.Text(root.Transform, "Name", string.Empty, new Vector2(-50f, 55f), new Vector2(460f, 60f), 40);
        // Names and descriptions are the game's own texts; they carry no markup.
        item.describe = FormParts.Text(root.Transform, "Describe", string.Empty, new Vector2(-50f, -5f), new Vector2(460f, 70f), 28, richText: false);
        item.ownCount = FormParts.Text(root.Transform, "OwnCount", string.Empty, new Vector2(-50f, -65f), new Vector2(460f, 44f), 28);
        var buy = FormParts.Button(root.Transform, ShopListItem.BuyButtonName, string.Empty, new Vector2(335f, 0f), new Vector2(220f, 110f), item.OnBuyBtnClicked);
        item.buyBtn = buy.SceneObject;
        // The buy button's own caption serves as the price label, which is why the button is made
        // with an empty text.
        item.price = buy.SceneObject.GetComponentInChildren<Label>();
        // It lies exactly over the buy button, has no handler and cannot be pressed;
        // ShopListItem.CheckPropsStatus shows one of the two and hides the other.
        var noBuy = FormParts.Button(root.Transform, "NoBuyBtn", Localization.GetString("UI/ShopListItem/Owned"), new Vector2(335f, 0f), new Vector2(220f, 110f), null);
        noBuy.Interactable = false;
        item.noBuyBtn = noBuy.SceneObject;
        item.noBuyBtn.SetActive(false);
        return root;
    }

    private static SceneObject BuildTips()
    {
        var root = FormParts.Root("ShopTipsPopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(800f, 520f), Color.White);
        // The component must be there before the close button is made, as the button binds to its
        // handler and is then kept in its closeBtn field.
        var logic = root.AddComponent<ShopTipsPopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/ShopTipsPopup/Title"), new Vector2(0f, 180f), new Vector2(600f, 80f), 44);
        FormParts.Text(panel.Transform, "Tips", Localization.GetString("UI/ShopTipsPopup/Tips"), new Vector2(0f, 20f), new Vector2(700f, 200f));
        logic.closeBtn = FormParts.Button(panel.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(0f, -170f), new Vector2(300f, 110f), logic.OnCloseBtnClicked);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    }
}
