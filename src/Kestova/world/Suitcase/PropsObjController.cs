using Kestova.Audio;
using Kestova.Definition;
using Kestova.Event;
using Kestova.Guide;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Utils;

namespace Kestova.Props;

/// <summary>
/// The suitcase area of the packing screen: it makes the placed items from their templates, keeps them in the
/// order they were made, allows one ticket at most, shows the save button while every item sits well, and saves
/// the layout as the packed suitcase.
/// </summary>
public sealed class PropsObjController : SceneBehaviour
{
    /// <summary>The scene object's name, by which the suitcase tutorial finds the area.</summary>
    public const string ObjectName = "PropsControllor";

    /// <summary>Editor values: the item templates of each kind, each at the index of its item's id.</summary>
    public List<ObjectTemplate?> ticketObjs = new();

    public List<ObjectTemplate?> foodObjs = new();
    public List<ObjectTemplate?> toyObjs = new();

    /// <summary>Editor value: where the items are made.</summary>
    public Transform? parentContent;

    /// <summary>Editor value: an anchor for the ticket.</summary>
    public Transform? ticketTf;

    public SceneObject? saveBtn;

    /// <summary>Editor values: the tutorial's hint and finger, hidden once the suitcase can be saved.</summary>
    public SceneObject? guideObj;

    public SceneObject? guideFinger;

    private readonly List<DraggablePropsObj> _draggablePropsObjs = new();
    private readonly EventHandler<BusEventArgs> _onFirstPut;
    private readonly EventHandler<BusEventArgs> _onRecover;
    private bool _isSaveBtnClicked;

    public PropsObjController()
    {
        _onFirstPut = OnPersonalItemFirstPut;
        _onRecover = OnPersonalItemRecover;
    }

    public SceneObject? SaveBtn => saveBtn;

    public Vector3 TicketPos => ticketTf?.LocalPosition ?? Vector3.Zero;

    /// <summary>The items now in the area, oldest first.</summary>
    public IReadOnlyList<DraggablePropsObj> DraggablePropsObjs => _draggablePropsObjs;

    /// <summary>
    /// Makes the item of an entry from its kind's template at the entry's id, under <see cref="parentContent"/>,
    /// with the entry's guid and placed-well flag, and at its position when no coordinate is zero. None, with an
    /// error in the log, when the kind has no template for that id.
    /// </summary>
    public DraggablePropsObj? CreatePropsObj(SuitcasePropsInfo propsInfo)
    {
        var templates = propsInfo.PropsType switch
        {
            PropsType.Ticket => ticketObjs,
            PropsType.Food => foodObjs,
            PropsType.Toy => toyObjs,
            _ => null,
        };
        var template = templates != null && propsInfo.PropsId >= 0 && propsInfo.PropsId < templates.Count ? templates[propsInfo.PropsId] : null;
        var made = template == null ? null : SceneObject.Instantiate(template, parentContent ?? Transform);
        var item = made?.GetComponent<DraggablePropsObj>();
        if (item == null)
        {
            SceneObject.Destroy(made);
            KestovaLogger.LogError(nameof(PropsObjController), $"There is no suitcase item for {PropsComponent.KindText(propsInfo.PropsType)} {propsInfo.PropsId}; it is not shown.");
            return null;
        }

        item.Guid = propsInfo.Guid;
        if (propsInfo.PosX != 0f && propsInfo.PosY != 0f && propsInfo.PosZ != 0f) item.SetLocalPos(propsInfo.PosX, propsInfo.PosY, propsInfo.PosZ);
        item.IsPutSuccess = propsInfo.IsPutSuccess;
        _draggablePropsObjs.Add(item);
        return item;
    }

    public void DestroyAllObj()
    {
        foreach (var item in _draggablePropsObjs) SceneObject.Destroy(item.SceneObject);
        _draggablePropsObjs.Clear();
    }

    /// <summary>Items of that kind and id now in the area.</summary>
    public int GetSuitcasePutPropsCount(PropsType type, int id) => _draggablePropsObjs.Count(p => p.PropsType == type && p.PropsId == id);

    /// <summary>
    /// Shows the save button exactly when every item sits well (an empty area too) and, while the suitcase
    /// tutorial is not done, at least two items are in; the tutorial's hint and finger go once it shows.
    /// </summary>
    public void CheckAllPutSuccess()
    {
        var good = _draggablePropsObjs.TrueForAll(p => p.IsPutSuccess);
        if (!GameEntry.Guide.IsCompleted(GuidePart.ShowSuitcase)) good &= _draggablePropsObjs.Count >= 2;
        saveBtn?.SetActive(good);
        if (!good) return;
        guideObj?.SetActive(false);
        guideFinger?.SetActive(false);
    }

    /// <summary>Bound to the save button: once per enabling, stores the layout as the packed suitcase, clears the area and says so.</summary>
    public void OnSaveBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        if (_isSaveBtnClicked) return;
        _isSaveBtnClicked = true;
        var layout = new List<SuitcasePropsInfo>(_draggablePropsObjs.Count);
        foreach (var item in _draggablePropsObjs)
        {
            var pos = item.Pos;
            layout.Add(new SuitcasePropsInfo
            {
                Guid = item.Guid,
                PropsType = item.PropsType,
                PropsId = item.PropsId,
                PosX = pos.x,
                PosY = pos.y,
                PosZ = pos.z,
                IsPutSuccess = false,
            });
        }

        GameEntry.Props.SaveSuitcasePropsInfos(layout);
        DestroyAllObj();
        GameEntry.Event.Fire(SuitcaseSaveEventArgs.EventId, SuitcaseSaveEventArgs.Create());
    }

    protected override void OnEnabled() => _isSaveBtnClicked = false;

    protected override void OnStart()
    {
        GameEntry.Event.Subscribe(PersonalPropsItemFirstPutEventArgs.EventId, _onFirstPut);
        GameEntry.Event.Subscribe(PersonalPropsItemRecoverEventArgs.EventId, _onRecover);
        saveBtn?.SetActive(GameEntry.Guide.IsCompleted(GuidePart.ShowSuitcase));
        // A packed suitcase restored at the first opening of a run is judged by the save rule: a suitcase tutorial
        // that was saved and then cut short finds its save button again, rather than waiting for a move.
        if (_draggablePropsObjs.Count > 0) CheckAllPutSuccess();
    }

    protected override void OnDestroyed()
    {
        var bus = GameEntry.Event;
        if (bus == null) return;
        if (bus.Check(PersonalPropsItemFirstPutEventArgs.EventId, _onFirstPut)) bus.Unsubscribe(PersonalPropsItemFirstPutEventArgs.EventId, _onFirstPut);
        if (bus.Check(PersonalPropsItemRecoverEventArgs.EventId, _onRecover)) bus.Unsubscribe(PersonalPropsItemRecoverEventArgs.EventId, _onRecover);
    }

    // One ticket at most: whatever was dropped, the oldest of two tickets goes back to its list.
    private void OnPersonalItemFirstPut(object? sender, BusEventArgs e)
    {
        var tickets = _draggablePropsObjs.FindAll(p => p.PropsType == PropsType.Ticket);
        if (tickets.Count < 2) return;
        var oldest = tickets[0];
        oldest.IsRemoved = true;
        GameEntry.Event.FireNow(PersonalPropsItemRecoverEventArgs.EventId, PersonalPropsItemRecoverEventArgs.Create(oldest.PropsType, oldest.PropsId, oldest.Guid));
    }

    private void OnPersonalItemRecover(object? sender, BusEventArgs e)
    {
        var recover = (PersonalPropsItemRecoverEventArgs)e;
        var index = _draggablePropsObjs.FindIndex(p => p.PropsType == recover.PropsType && p.PropsId == recover.PropId && p.Guid == recover.Guid);
        if (index >= 0)
        {
            SceneObject.Destroy(_draggablePropsObjs[index].SceneObject);
            _draggablePropsObjs.RemoveAt(index);
        }

        CheckAllPutSuccess();
    }
}
