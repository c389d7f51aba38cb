/*
 * Builds the packing screen in code: factories create the scene objects, add their components and
 * fill the fields that the popup, the cells and the suitcase controller later read. Register puts
 * the popup's template in the asset catalogue, and Build, that template's factory, assembles the
 * whole screen. Build calls SuitcaseArea for the drop zones and the controller, then Tab and List
 * for the lower half. Cell and Item make the smaller objects through templates of their own, which
 * the popup and the controller hold. Build reads the props data and the localised texts, so both
 * must be ready when it runs.
 */
using Kestova.Guide;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Localisation;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Props;

/// <summary>
/// The packing screen's assets: the popup's template, its two cell templates and one item template per catalogue
/// entry (at the index of its id). The screen's geometry, in the popup's own units (the
/// reference screen's pixels, origin at its centre): the suitcase area above, its drop area covering it, the
/// suitcase inside with its rim, the save button below it, then the tabs and the lists.
/// </summary>
public static class PersonalPropsAssets
{
    /// <summary>
    /// With the size below, the area spans y from -150 to 750. The hint starts above it at 755, and
    /// the save button's top edge is at -190, so changing either value means checking both
    /// neighbours.
    /// </summary>
    public static readonly Vector2 AreaCentre = new(0f, 300f);
    public static readonly Vector2 AreaSize = new(1000f, 900f);

    /// <summary>The inside of the suitcase, relative to the area's centre.</summary>
    public static readonly Vector2 SuitcaseCentre = new(0f, -20f);

    /// <summary>
    /// Inner size without the rim. Around SuitcaseCentre it spans x from -360 to 360 and y from
    /// -280 to 240; a 40 rim makes it 800 by 600, which still fits in the 1000 by 900 area.
    /// </summary>
    public static readonly Vector2 SuitcaseSize = new(720f, 520f);
    public const float RimWidth = 40f;

    /// <summary>The size of each item's picture in the suitcase by picture name, in pixels.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> ItemSizes = new Dictionary<string, Vector2>
    {
        ["ticket_bus"] = new(200f, 110f),
        ["ticket_train"] = new(200f, 110f),
        ["ticket_ship"] = new(200f, 110f),
        ["ticket_plane"] = new(200f, 110f),
        ["food_apple"] = new(120f, 120f),
        ["food_sandwich"] = new(140f, 120f),
        ["food_riceball"] = new(120f, 120f),
        ["food_sushi"] = new(140f, 100f),
        ["food_cake"] = new(140f, 140f),
        ["food_picnic"] = new(160f, 140f),
        ["toy_beachball"] = new(150f, 150f),
        ["toy_boots"] = new(140f, 160f),
        ["toy_camera"] = new(150f, 120f),
        ["toy_kite"] = new(150f, 170f),
        ["toy_compass"] = new(130f, 130f),
        ["toy_umbrella"] = new(120f, 180f),
        ["toy_luckycharm"] = new(110f, 110f),
    };

    /// <summary>
    /// Used for a picture name that ItemSizes lacks, so a new catalogue entry still gets a picture
    /// and a collider of usable size.
    /// </summary>
    private static readonly Vector2 DefaultItemSize = new(140f, 140f);

    public static readonly ObjectTemplate Template = new(nameof(PersonalPropsPopup), Build);

    /// <summary>
    /// The 260 height fits the 300 high lists with 20 left above and below. Icons get a square box
    /// and a FixedScaleImage, since food and toy pictures differ in shape.
    /// </summary>
    public static readonly ObjectTemplate PropsItemTemplate = new("PropsItem", () => Cell("PropsItem", new Vector2(200f, 260f), new Vector2(150f, 150f), fits: true));

    /// <summary>
    /// Wider than the other cells because ticket pictures are wide. With fits false the cell's
    /// fixedScale stays null, and the icon simply fills its box.
    /// </summary>
    public static readonly ObjectTemplate TicketPropsItemTemplate = new("TicketPropsItem", () => Cell("TicketPropsItem", new Vector2(280f, 260f), new Vector2(240f, 130f), fits: false));

    /// <summary>
    /// The key is built from PopupName, so changing that constant moves the registration with it.
    /// </summary>
    public static void Register(AssetCatalog catalog) =>
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + PersonalPropsPopup.PopupName), Template);

    /// <summary>One template per entry at the index of its id; the indices no entry has stay empty.</summary>
    public static List<ObjectTemplate?> ItemTemplates(IEnumerable<PropsInfo> catalogue)
    {
        // Entries may come in any order: id 3 grows the list to four slots, and a later id 1 fills
        // its slot without growing it. If two entries share an id, the later one wins.
        var templates = new List<ObjectTemplate?>();
        foreach (var info in catalogue)
        {
            // A negative id cannot be an index and would throw at the assignment below.
            if (info.Id < 0) continue;
            while (templates.Count <= info.Id) templates.Add(null);
            // The factory captures these values rather than the entry, so the template keeps the
            // id and picture name it was filed under.
            var (type, id, pic) = (info.Type, info.Id, info.Pic);
            templates[id] = new ObjectTemplate(pic, () => Item(type, id, pic));
        }

        return templates;
    }

    /// <summary>
    /// Order matters here: the suitcase area comes first because the save button binds to its
    /// controller and the finger looks up a zone inside it.
    /// </summary>
    private static SceneObject Build()
    {
        var root = FormParts.Root(nameof(PersonalPropsPopup));
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var logic = root.AddComponent<PersonalPropsPopup>();
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        EventTriggerListener.Get(root).onClick = _ => logic.OnMaskBtnClicked();
        // The popup's Fill uses this one for foods and toys and the next for tickets. MakeCell
        // skips a null template, so an unset field would leave lists without cells.
        logic.propsItem = PropsItemTemplate;
        logic.ticketPropsItem = TicketPropsItemTemplate;

        FormParts.Text(root.Transform, "Title", Localization.GetString("UI/PersonalProps/Title"), new Vector2(0f, 880f), new Vector2(600f, 80f), 48).RaycastTarget = false;
        logic.backBtn = FormParts.Button(root.Transform, "BackBtn", Localization.GetString("UI/PersonalProps/Back"), new Vector2(-400f, 880f), new Vector2(200f, 90f), logic.OnBackBtnClicked).SceneObject;

        var controller = SuitcaseArea(root.Transform);
        logic.propsObjController = controller;

        var hint = FormParts.Text(root.Transform, "GuideHint", Localization.GetString("UI/PersonalProps/Hint"), new Vector2(0f, 790f), new Vector2(960f, 70f), 36);
        hint.RaycastTarget = false;
        // The popup and the controller share this one hint object, so hiding it through either
        // field hides it for both.
        logic.guideObg = controller.guideObj = hint.SceneObject;

        // Saving is the controller's job. The popup has no handler for this button and closes when
        // the suitcase-save event reaches it.
        var save = FormParts.Button(root.Transform, "SaveBtn", Localization.GetString("UI/PersonalProps/Save"), new Vector2(0f, -240f), new Vector2(320f, 100f), controller.OnSaveBtnClicked);
        save.SceneObject.AddComponent<GuideCollector>();
        controller.saveBtn = save.SceneObject;

        var tabs = UIObjects.Create("Tabs", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -380f), new Vector2(1040f, 100f));
        // The four toggles share this group so that one tab is selected at a time. Tabs are 240
        // wide at 260 steps, which leaves gaps of 20.
        var group = tabs.AddComponent<ToggleGroup>();
        (logic.allTg, var allLabel) = Tab(tabs.Transform, group, "All", -390f);
        // This tab's label is text while the other three are images, matching the field types that
        // SetTabTextColor tints.
        logic.allLabel = allLabel.AddComponent<Label>();
        logic.allLabel.Text = Localization.GetString("UI/PersonalProps/All");
        logic.allLabel.RaycastTarget = false;
        (logic.ticketTg, var ticketLabel) = Tab(tabs.Transform, group, "Tickets", -130f);
        logic.ticketLabel = TabImage(ticketLabel);
        (logic.foodTg, var foodLabel) = Tab(tabs.Transform, group, "Food", 130f);
        logic.foodLabel = TabImage(foodLabel);
        (logic.toyTg, var toyLabel) = Tab(tabs.Transform, group, "Toys", 390f);
        logic.toyLabel = TabImage(toyLabel);
        // OnOpen fills the "all" list directly when it finds this toggle already on, which covers
        // the first opening.
        logic.allTg.IsOn = true;

        (logic.allList, logic.allScrollRect, logic.allContent) = List(root.Transform, "AllList", "AllContent");
        (logic.ticketList, logic.ticketScrollRect, logic.ticketContent) = List(root.Transform, "TicketList", "TicketContent");
        (logic.foodList, logic.foodScrollRect, logic.foodContent) = List(root.Transform, "FoodList", "FoodContent");
        (logic.toyList, logic.toyScrollRect, logic.toyContent) = List(root.Transform, "ToyList", "ToyContent");

        // The finger shows the way from the first cell of a list into the suitcase.
        var finger = UIObjects.Create("GuideFinger", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-400f, -650f), new Vector2(100f, 100f));
        // The finger's x of -400 is the middle of a 200 wide first cell: the list's left edge at
        // -520, plus 20 padding, plus 100.
        finger.AddComponent<Image>().RaycastTarget = false;
        logic.guideFinger = finger.AddComponent<GuideFinger>();
        // The path repeats the object names given in SuitcaseArea; renaming either there breaks
        // this lookup.
        logic.guideFinger.guideFingerTarget = controller.Transform.Find("Suitcase/SuitcaseArea");
        controller.guideFinger = finger;
        return root;
    }

    // The area and its fixed parts, all under one child tagged "TicketPos", which clearing the area spares; the
    // items are made under the area itself, above those parts.
    private static PropsObjController SuitcaseArea(Transform parent)
    {
        var area = UIObjects.Create(PropsObjController.ObjectName, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), AreaCentre, AreaSize);
        var controller = area.AddComponent<PropsObjController>();
        // Items become siblings of the "Suitcase" child, so the popup can clear them without
        // touching the fixed parts.
        controller.parentContent = area.Transform;
        var props = GameEntry.Props;
        // These lists cover the catalogue, not just owned items. Each type has its own list
        // because the index is the id, so a ticket and a food may share an id.
        controller.ticketObjs = ItemTemplates(props.GetAllTickets());
        controller.foodObjs = ItemTemplates(props.GetAllFoods());
        controller.toyObjs = ItemTemplates(props.GetAllToys());

        var fixedParts = UIObjects.CreateStretched("Suitcase", area.Transform);
        // InitSuitcaseUI tests the tag on the area's children, so this single tag protects the
        // picture and the zones beneath it. Without it, the first opening would destroy them.
        fixedParts.Tag = PersonalPropsPopup.TicketPosTag;
        var picture = UIObjects.Create("Picture", fixedParts.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), SuitcaseCentre, SuitcaseSize + new Vector2(RimWidth * 2f, RimWidth * 2f));
        var image = picture.AddComponent<Image>();
        image.Color = new Color(0.55f, 0.35f, 0.2f);
        image.RaycastTarget = false;

        // The zones differ by tag: the whole area, the suitcase's inside, and the four rim strips.
        Zone(fixedParts.Transform, "DisplayArea", DraggablePropsObj.DisplayAreaTag, Vector2.Zero, AreaSize);
        Zone(fixedParts.Transform, "SuitcaseArea", DraggablePropsObj.SuitcaseAreaTag, SuitcaseCentre, SuitcaseSize);
        var outer = SuitcaseSize + new Vector2(RimWidth * 2f, RimWidth * 2f);
        // Half the inside plus half a rim puts each strip just outside the edge. Here dy is (520 +
        // 40) / 2 = 280, so the top strip is centred at 260 and spans 240 to 280, starting where
        // the inside ends. Likewise dx is 380.
        var dy = (SuitcaseSize.y + RimWidth) / 2f;
        var dx = (SuitcaseSize.x + RimWidth) / 2f;
        Zone(fixedParts.Transform, "RimTop", DraggablePropsObj.SuitcaseBoundTag, SuitcaseCentre + new Vector2(0f, dy), new Vector2(outer.x, RimWidth));
        Zone(fixedParts.Transform, "RimBottom", DraggablePropsObj.SuitcaseBoundTag, SuitcaseCentre - new Vector2(0f, dy), new Vector2(outer.x, RimWidth));
        Zone(fixedParts.Transform, "RimLeft", DraggablePropsObj.SuitcaseBoundTag, SuitcaseCentre - new Vector2(dx, 0f), new Vector2(RimWidth, outer.y));
        Zone(fixedParts.Transform, "RimRight", DraggablePropsObj.SuitcaseBoundTag, SuitcaseCentre + new Vector2(dx, 0f), new Vector2(RimWidth, outer.y));
        var ticketPos = UIObjects.Create("TicketPos", fixedParts.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), SuitcaseCentre + new Vector2(-220f, 160f), new Vector2(10f, 10f));
        controller.ticketTf = ticketPos.Transform;
        return controller;
    }

    /// <summary>
    /// Makes an invisible rectangle. The collider's size is set separately from the object's, so
    /// both receive the same value.
    /// </summary>
    private static void Zone(Transform parent, string name, string tag, Vector2 centre, Vector2 size)
    {
        var zone = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size);
        zone.Tag = tag;
        zone.AddComponent<BoxCollider2D>().Size = size;
    }

    /// <summary>
    /// Makes one tab at x from the strip's centre. The label comes back empty so that the caller
    /// can put either text or an image on it.
    /// </summary>
    private static (Toggle Toggle, SceneObject Label) Tab(Transform tabs, ToggleGroup group, string name, float x)
    {
        var obj = FormParts.Panel(tabs, name, new Vector2(x, 0f), new Vector2(240f, 90f), new Color(0.35f, 0.3f, 0.3f));
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = obj.GetComponent<Image>();
        toggle.Group = group;
        return (toggle, UIObjects.CreateStretched("Label", obj.Transform));
    }

    private static Image TabImage(SceneObject label)
    {
        var image = label.AddComponent<Image>();
        // Leaves taps on the label to the tab's own image beneath it.
        image.RaycastTarget = false;
        return image;
    }

    // A list: a view that scrolls sideways, clips its cells, and lays them out left to right in its content.
    private static (SceneObject List, ScrollView Scroll, Transform Content) List(Transform parent, string name, string contentName)
    {
        // All four lists lie in the same place, so only one may be active at a time.
        var list = UIObjects.Create(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -650f), new Vector2(1040f, 300f));
        list.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        list.AddComponent<RectClip>();
        // Anchored to the list's left edge over its full height; with the pivot on the left, the
        // content grows to the right as cells are added.
        var content = UIObjects.Create(contentName, list.Transform, new Vector2(0f, 0f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        content.Rect().Pivot = new Vector2(0f, 0.5f);
        var layout = content.AddComponent<HorizontalLayout>();
        layout.Spacing = 20f;
        layout.Padding = new LayoutPadding { Left = 20, Right = 20, Top = 20 };
        // The content starts with no width, so it must follow its cells for the list to have
        // anything to scroll.
        layout.FitContent = true;
        var scroll = list.AddComponent<ScrollView>();
        scroll.Viewport = list.Rect();
        scroll.Content = content.Rect();
        // Up and down drags are left to the cells, which turn them into new items.
        scroll.Vertical = false;
        // Matches the tab that starts selected. The test is on the name, so renaming "AllList" in
        // Build would start with all lists hidden.
        list.SetActive(name == "AllList");
        return (list, scroll, content.Transform);
    }

    /// <summary>
    /// Builds one list cell. Its background is left to take the pointer, while the icon and the
    /// amount let it through, so a drag starting on either still reaches the cell.
    /// </summary>
    private static SceneObject Cell(string name, Vector2 size, Vector2 iconBox, bool fits)
    {
        var cell = UIObjects.Create(name);
        cell.Rect().SizeDelta = size;
        cell.AddComponent<Image>().Color = new Color(1f, 0.96f, 0.88f);
        var logic = cell.AddComponent<PersonalPropsItem>();
        var icon = UIObjects.Create("Icon", cell.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), iconBox);
        logic.icon = icon.AddComponent<Image>();
        logic.icon.RaycastTarget = false;
        if (fits)
        {
            // PersonalPropsItem.Init rescales the icon through this component once the sprite has
            // loaded, since only then is the picture's shape known.
            logic.fixedScale = icon.AddComponent<FixedScaleImage>();
            logic.fixedScale.fixedWidth = iconBox.x;
            logic.fixedScale.fixedHeight = iconBox.y;
        }

        // The "0" is a placeholder that Init replaces with the number of free units.
        logic.amount = FormParts.Text(cell.Transform, "Amount", "0", new Vector2(0f, -100f), new Vector2(size.x - 20f, 50f), 36);
        logic.amount.RaycastTarget = false;
        return cell;
    }

    // An item: its picture, which takes the pointer, and the collider of that picture on a child tagged "PutObj":
    // a circle for foods, a box for tickets and toys, a little inside the picture's edge.
    private static SceneObject Item(PropsType type, int id, string pic)
    {
        var size = ItemSizes.TryGetValue(pic, out var s) ? s : DefaultItemSize;
        var item = UIObjects.Create(pic);
        item.Rect().SizeDelta = size;
        item.AddComponent<Image>();
        var logic = item.AddComponent<DraggablePropsObj>();
        logic.type = type;
        logic.id = id;
        var body = UIObjects.CreateStretched(DraggablePropsObj.PutObjTag, item.Transform);
        body.Tag = DraggablePropsObj.PutObjTag;
        // The shorter side sets the circle: a 140 by 120 sandwich gets radius 54. A 200 by 110
        // ticket gets a 180 by 99 box.
        if (type == PropsType.Food) body.AddComponent<CircleCollider2D>().Radius = MathF.Min(size.x, size.y) * 0.45f;
        else body.AddComponent<BoxCollider2D>().Size = size * 0.9f;
        return item;
    }
}
