using Kestova.Audio;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Guide;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.UI;

namespace Kestova.Props;

/// <summary>
/// The packing screen: the owned tickets, foods and toys in four tabbed lists (all, tickets, food, toys) beside the
/// suitcase area. Each opening rebuilds the area from the packed suitcase and ends on the "all" tab; the back
/// button leaves the packed suitcase as it was, the save button replaces it and closes the screen. When the pet
/// sets off while the screen is open, the packed suitcase it shows has gone on the trip: the screen is built again
/// from the emptied suitcase and the units still free, so that nothing on the trip is packed a second time.
/// </summary>
public sealed class PersonalPropsPopup : BasePopup
{
    public const string PopupName = "PersonalProps/PersonalPropsPopup";
    public const string TicketPosTag = "TicketPos";

    public const int TicketTab = 0;
    public const int FoodTab = 1;
    public const int ToyTab = 2;
    public const int AllTab = 3;

    /// <summary>Editor values: the cell templates of foods and toys, and of tickets.</summary>
    public ObjectTemplate? propsItem;

    public ObjectTemplate? ticketPropsItem;
    public PropsObjController? propsObjController;

    /// <summary>Editor values: the tutorial's hint, the back button and the tutorial's finger.</summary>
    public SceneObject? guideObg;

    public SceneObject? backBtn;
    public GuideFinger? guideFinger;

    public Toggle? allTg;
    public Label? allLabel;
    public Transform? allContent;
    public SceneObject? allList;
    public ScrollView? allScrollRect;

    public Toggle? ticketTg;
    public Image? ticketLabel;
    public Transform? ticketContent;
    public SceneObject? ticketList;
    public ScrollView? ticketScrollRect;

    public Toggle? foodTg;
    public Image? foodLabel;
    public Transform? foodContent;
    public SceneObject? foodList;
    public ScrollView? foodScrollRect;

    public Toggle? toyTg;
    public Image? toyLabel;
    public Transform? toyContent;
    public SceneObject? toyList;
    public ScrollView? toyScrollRect;

    private readonly EventHandler<BusEventArgs> _onSuitcaseSaved;
    private readonly EventHandler<BusEventArgs> _onPetMaySetOff;
    private List<SuitcasePropsInfo> _shownPacked = new();
    private List<TicketInfo> _ticketInfos = new();
    private List<FoodInfo> _foodInfos = new();
    private List<ToyInfo> _toyInfos = new();

    public PersonalPropsPopup()
    {
        _onSuitcaseSaved = OnSuitcaseSaved;
        _onPetMaySetOff = OnPetMaySetOff;
    }

    public void OnToggleValueChanged(bool value, int index)
    {
        if (!value) return;
        SetTabTextColor(index);
        SetListStatus(index);
        switch (index)
        {
            case TicketTab:
                InitTicketUI();
                break;
            case FoodTab:
                InitFoodUI();
                break;
            case ToyTab:
                InitToyUI();
                break;
            default:
                InitAllUI();
                break;
        }

        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
    }

    /// <summary>The label of tab <paramref name="index"/> in the selected colour, the others in the plain one.</summary>
    public void SetTabTextColor(int index)
    {
        if (ticketLabel != null) ticketLabel.Color = TabColor(index, TicketTab);
        if (foodLabel != null) foodLabel.Color = TabColor(index, FoodTab);
        if (toyLabel != null) toyLabel.Color = TabColor(index, ToyTab);
        if (allLabel != null) allLabel.Color = TabColor(index, AllTab);
    }

    /// <summary>Only the list of tab <paramref name="index"/> shows.</summary>
    public void SetListStatus(int index)
    {
        ticketList?.SetActive(index == TicketTab);
        foodList?.SetActive(index == FoodTab);
        toyList?.SetActive(index == ToyTab);
        allList?.SetActive(index == AllTab);
    }

    public void ResetTabStatus(int index)
    {
        SetTabTextColor(index);
        SetListStatus(index);
    }

    public void InitTicketUI() => Fill(ticketContent, ticketScrollRect, _ticketInfos, Array.Empty<PropsInfo>(), Array.Empty<PropsInfo>());

    public void InitFoodUI() => Fill(foodContent, foodScrollRect, Array.Empty<PropsInfo>(), _foodInfos, Array.Empty<PropsInfo>());

    public void InitToyUI() => Fill(toyContent, toyScrollRect, Array.Empty<PropsInfo>(), Array.Empty<PropsInfo>(), _toyInfos);

    public void InitAllUI()
    {
        ResetTabStatus(AllTab);
        Fill(allContent, allScrollRect, _ticketInfos, _foodInfos, _toyInfos);
    }

    /// <summary>
    /// Clears the suitcase area (all but the objects tagged "TicketPos") and makes an item, placed well, for each
    /// entry of the packed suitcase.
    /// </summary>
    public void InitSuitcaseUI()
    {
        if (propsObjController == null) return;
        // Items left by an opening that closed without the back or save button leave the area's list with their
        // objects, so that no stale item counts as placed or is saved again.
        propsObjController.DestroyAllObj();
        foreach (var child in propsObjController.Transform.Children.ToArray())
        {
            if (!child.SceneObject.CompareTag(TicketPosTag)) SceneObject.Destroy(child.SceneObject);
        }

        foreach (var info in GameEntry.Props.GetSuitcasePropsInfos())
        {
            info.IsPutSuccess = true;
            propsObjController.CreatePropsObj(info);
        }
    }

    /// <summary>Bound to the back button: leaves without saving; the packed suitcase stays as it was.</summary>
    public void OnBackBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        propsObjController?.DestroyAllObj();
        Close();
    }

    /// <summary>The backdrop takes taps so that nothing under the screen gets them; it does nothing with them.</summary>
    public void OnMaskBtnClicked()
    {
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        Bind(ticketTg, TicketTab);
        Bind(foodTg, FoodTab);
        Bind(toyTg, ToyTab);
        Bind(allTg, AllTab);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var bus = GameEntry.Event;
        bus.Subscribe(SuitcaseSaveEventArgs.EventId, _onSuitcaseSaved);
        bus.Subscribe(AIGoTravelEventArgs.EventId, _onPetMaySetOff);
        bus.Subscribe(RestartBehaviorTreeEventArgs.EventId, _onPetMaySetOff);
        ShowOwnedAndPacked();
        if (allTg is { IsOn: true }) InitAllUI();
        var taught = GameEntry.Guide.IsCompleted(GuidePart.ShowSuitcase);
        guideFinger?.Show(!taught);
        guideObg?.SetActive(!taught);
        backBtn?.SetActive(taught);
        if (allTg != null) allTg.IsOn = true;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var bus = GameEntry.Event;
        if (bus.Check(SuitcaseSaveEventArgs.EventId, _onSuitcaseSaved)) bus.Unsubscribe(SuitcaseSaveEventArgs.EventId, _onSuitcaseSaved);
        if (bus.Check(AIGoTravelEventArgs.EventId, _onPetMaySetOff)) bus.Unsubscribe(AIGoTravelEventArgs.EventId, _onPetMaySetOff);
        if (bus.Check(RestartBehaviorTreeEventArgs.EventId, _onPetMaySetOff)) bus.Unsubscribe(RestartBehaviorTreeEventArgs.EventId, _onPetMaySetOff);
    }

    private static Color TabColor(int selected, int tab) => Constant.PersonalPropsTabColor[selected == tab ? 1 : 0];

    private void Bind(Toggle? toggle, int index) => toggle?.OnValueChanged.AddListener(value => OnToggleValueChanged(value, index));

    private void OnSuitcaseSaved(object? sender, BusEventArgs e) => Close();

    // A live departure, or one replayed by the catch-up of a resume, moves the packed suitcase onto the trip.
    private void OnPetMaySetOff(object? sender, BusEventArgs e)
    {
        var packed = GameEntry.Props.GetSuitcasePropsInfos();
        if (_shownPacked.TrueForAll(packed.Contains)) return;
        ShowOwnedAndPacked();
        if (ticketTg is { IsOn: true }) InitTicketUI();
        else if (foodTg is { IsOn: true }) InitFoodUI();
        else if (toyTg is { IsOn: true }) InitToyUI();
        else InitAllUI();
    }

    // The owned items for the lists, and the packed suitcase in the area.
    private void ShowOwnedAndPacked()
    {
        var props = GameEntry.Props;
        _ticketInfos = props.GetOwnedTickets();
        _foodInfos = props.GetOwnedFoods();
        _toyInfos = props.GetOwnedToys();
        _shownPacked = new List<SuitcasePropsInfo>(props.GetSuitcasePropsInfos());
        InitSuitcaseUI();
    }

    // Clears a tab's content and makes a cell for each owned ticket, then food, then toy, in list order.
    private void Fill(Transform? content, ScrollView? scrollRect, IEnumerable<PropsInfo> tickets, IEnumerable<PropsInfo> foods, IEnumerable<PropsInfo> toys)
    {
        if (content == null) return;
        foreach (var child in content.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        foreach (var info in tickets) MakeCell(ticketPropsItem, info, content, scrollRect);
        foreach (var info in foods.Concat(toys)) MakeCell(propsItem, info, content, scrollRect);
    }

    // A cell is named after its item's picture, so that each has a path of its own.
    private void MakeCell(ObjectTemplate? template, PropsInfo info, Transform content, ScrollView? scrollRect)
    {
        if (template == null) return;
        var cell = SceneObject.Instantiate(template, content);
        cell.Name = info.Pic;
        cell.GetComponent<PersonalPropsItem>()?.Init(info, scrollRect, propsObjController);
    }
}
