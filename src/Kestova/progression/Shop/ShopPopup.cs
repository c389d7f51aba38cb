using Kestova.Audio;
using Kestova.Definition;
using Kestova.Guide;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Props;
using Kestova.UI;

namespace Kestova.Shop;

/// <summary>
/// The shop: three tabs (tickets 0, food 1, toys 2), each a list with one row per catalogue item for sale. The
/// rows are made anew at every opening, and the shop always opens on the tickets. Until the shop lesson of the
/// tutorial is complete, the lists do not scroll.
/// </summary>
public sealed class ShopPopup : BasePopup, IPointerClickReceiver
{
    public const string PopupName = "Shop/ShopPopup";
    public const int TicketTab = 0;
    public const int FoodTab = 1;
    public const int ToyTab = 2;

    /// <summary>Editor values, per tab: the toggle, its label, the list's content, the row template, the list, the selected background, the scroll view.</summary>
    public Toggle? ticketTg;
    public Label? ticketTab;
    public Transform? ticketContent;
    public ObjectTemplate? ticketItem;
    public SceneObject? ticketList;
    public SceneObject? ticketLabelBg;
    public ScrollView? ticketScrollRect;
    public Toggle? foodTg;
    public Label? foodTab;
    public Transform? foodContent;
    public ObjectTemplate? foodItem;
    public SceneObject? foodList;
    public SceneObject? foodLabelBg;
    public ScrollView? foodScrollRect;
    public Toggle? toyTg;
    public Label? toyTab;
    public Transform? toyContent;
    public ObjectTemplate? toyItem;
    public SceneObject? toyList;
    public ToggleGroup? toggleGroup;
    public SceneObject? toyLabelBg;
    public ScrollView? toyScrollRect;

    public void InitTicketUI()
    {
        InitList(ticketContent, ticketItem, GameEntry.Props.GetAllTickets());
        ResetShopStatus(TicketTab);
    }

    public void InitFoodUI() => InitList(foodContent, foodItem, GameEntry.Props.GetAllFoods());

    public void InitToyUI() => InitList(toyContent, toyItem, GameEntry.Props.GetAllToys());

    public void OnToggleValueChanged(bool value, int index)
    {
        if (!value) return;
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        ResetShopStatus(index);
    }

    /// <summary>Shows the selected tab's background and list, and hides the other two.</summary>
    public void ResetShopStatus(int index)
    {
        ticketLabelBg?.SetActive(index == TicketTab);
        foodLabelBg?.SetActive(index == FoodTab);
        toyLabelBg?.SetActive(index == ToyTab);
        SetListStatus(index);
    }

    public void SetListStatus(int index)
    {
        ticketList?.SetActive(index == TicketTab);
        foodList?.SetActive(index == FoodTab);
        toyList?.SetActive(index == ToyTab);
    }

    /// <summary>Bound to the back button.</summary>
    public void OnBackBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close();
    }

    /// <summary>
    /// A click that reaches the popup itself: when the pressed object is one of the tabs, the click goes to that
    /// tab, so that a click the guide overlay relays onto a tab switches it.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        var pressed = eventData.RawPointerPress ?? eventData.PointerPress;
        if (pressed?.GetComponent<Toggle>() is { } toggle && toggleGroup != null && ReferenceEquals(toggle.Group, toggleGroup))
        {
            PointerEvents.Execute(toggle.SceneObject, eventData, PointerEvents.Click);
        }
    }

    /// <summary>Colours the selected tab's label as selected and the others as not.</summary>
    public void SetTabTextColor(int index)
    {
        if (ticketTab != null) ticketTab.Color = Constant.ShopTabColor[index == TicketTab ? 1 : 0];
        if (foodTab != null) foodTab.Color = Constant.ShopTabColor[index == FoodTab ? 1 : 0];
        if (toyTab != null) toyTab.Color = Constant.ShopTabColor[index == ToyTab ? 1 : 0];
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        ticketTg?.OnValueChanged.AddListener(value => OnToggleValueChanged(value, TicketTab));
        foodTg?.OnValueChanged.AddListener(value => OnToggleValueChanged(value, FoodTab));
        toyTg?.OnValueChanged.AddListener(value => OnToggleValueChanged(value, ToyTab));
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var canScroll = GameEntry.Guide.IsCompleted(GuidePart.ShowShop);
        foreach (var scroll in new[] { ticketScrollRect, foodScrollRect, toyScrollRect })
        {
            if (scroll != null) scroll.Vertical = canScroll;
        }

        InitTicketUI();
        InitFoodUI();
        InitToyUI();
        if (ticketTg != null) ticketTg.IsOn = true;
    }

    // The rows follow the whole catalogue's order, and each keeps its place in the catalogue, for sale or not.
    private static void InitList<T>(Transform? content, ObjectTemplate? template, List<T> catalogue) where T : PropsInfo
    {
        if (content == null || template == null) return;
        foreach (var row in content.Children.ToArray()) SceneObject.Destroy(row.SceneObject);
        for (var i = 0; i < catalogue.Count; i++)
        {
            var entry = catalogue[i];
            if (!entry.IsShop) continue;
            var row = SceneObject.Instantiate(template, content);
            row.Name = ShopAssets.RowName(entry);
            row.GetComponent<ShopListItem>()?.Init(entry, i);
        }
    }
}
