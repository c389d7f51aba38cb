using System.Globalization;
using Kestova.Event;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using Kestova.UI;

namespace Kestova.Props;

/// <summary>
/// A cell of the packing screen's lists: an owned item with the units free to pack. Dragging up or down out of
/// it makes a new item in the suitcase area that follows the pointer and is dropped where it is let go; a
/// sideways drag scrolls the list instead.
/// </summary>
public sealed class PersonalPropsItem : SceneBehaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public Image? icon;
    public Label? amount;

    /// <summary>Editor value: fits a food's or toy's picture into its box; none on ticket cells.</summary>
    public FixedScaleImage? fixedScale;

    private readonly EventHandler<BusEventArgs> _onFirstPut;
    private readonly EventHandler<BusEventArgs> _onRecover;
    private ScrollView? _scrollRect;
    private PropsInfo? _propsInfo;
    private bool _isScrollDrag;
    private PropsObjController? _propsObjController;
    private DraggablePropsObj? _draggablePropsObj;
    private int _currentCount;

    public PersonalPropsItem()
    {
        _onFirstPut = OnFirstPut;
        _onRecover = OnRecover;
    }

    /// <summary>The owned item the cell shows.</summary>
    public PropsInfo? PropsInfo => _propsInfo;

    /// <summary>Units free to pack.</summary>
    public int CurrentCount => _currentCount;

    /// <summary>
    /// Shows an owned item: its picture, and the units free to pack, which are the owned units less those placed in
    /// the area and those on the current trip. A cell with none free is hidden.
    /// </summary>
    public void Init(PropsInfo propsInfo, ScrollView? scrollRect, PropsObjController? propsObjController)
    {
        _propsInfo = propsInfo;
        _scrollRect = scrollRect;
        _propsObjController = propsObjController;
        if (PropsAssets.GetIconAsset(propsInfo.Pic) is { } iconAsset)
        {
            UIExtension.LoadSprite(iconAsset, sprite =>
            {
                if (!IsAlive || icon == null) return;
                icon.Sprite = sprite;
                if (propsInfo.Type != PropsType.Ticket && fixedScale != null) fixedScale.AdjustScale();
            });
        }
        var placed = propsObjController?.GetSuitcasePutPropsCount(propsInfo.Type, propsInfo.Id) ?? 0;
        _currentCount = propsInfo.OwnedCount - placed - GameEntry.Props.GetSuitcaseUsingPropsCount(propsInfo.Type, propsInfo.Id);
        if (_currentCount <= 0) SceneObject.SetActive(false);
        ShowCount();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isScrollDrag = false;
        // A gesture that makes nothing drives nothing: not the item an earlier one made.
        _draggablePropsObj = null;
        if (_currentCount <= 0 || _propsInfo == null) return;
        var delta = eventData.Delta;
        if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
        {
            _isScrollDrag = true;
            _scrollRect?.OnBeginDrag(eventData);
            return;
        }

        _draggablePropsObj = _propsObjController?.CreatePropsObj(new SuitcasePropsInfo
        {
            Guid = EngineRandom.NewGuid().ToString(),
            PropsId = _propsInfo.Id,
            PropsType = _propsInfo.Type,
            PosX = 0f,
            PosY = 0f,
            PosZ = 0f,
            IsPutSuccess = false,
        });
        if (_draggablePropsObj == null) return;
        _currentCount--;
        ShowCount();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_isScrollDrag) _scrollRect?.OnDrag(eventData);
        else if (IsLive(_draggablePropsObj)) _draggablePropsObj!.OnMouseDrag1();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_isScrollDrag) _scrollRect?.OnEndDrag(eventData);
        else if (IsLive(_draggablePropsObj)) _draggablePropsObj!.OnFirstMouseUp();
    }

    protected override void OnWake()
    {
        GameEntry.Event.Subscribe(PersonalPropsItemFirstPutEventArgs.EventId, _onFirstPut);
        GameEntry.Event.Subscribe(PersonalPropsItemRecoverEventArgs.EventId, _onRecover);
    }

    protected override void OnDestroyed()
    {
        var bus = GameEntry.Event;
        if (bus.Check(PersonalPropsItemFirstPutEventArgs.EventId, _onFirstPut)) bus.Unsubscribe(PersonalPropsItemFirstPutEventArgs.EventId, _onFirstPut);
        if (bus.Check(PersonalPropsItemRecoverEventArgs.EventId, _onRecover)) bus.Unsubscribe(PersonalPropsItemRecoverEventArgs.EventId, _onRecover);
    }

    private bool IsMine(PropsType type, int id) => _propsInfo != null && _propsInfo.Type == type && _propsInfo.Id == id;

    // The count went down when the drag began; a cell with nothing left to pack goes.
    private void OnFirstPut(object? sender, BusEventArgs e)
    {
        var put = (PersonalPropsItemFirstPutEventArgs)e;
        if (!IsMine(put.PropsType, put.PropId) || !IsAlive || !SceneObject.ActiveInHierarchy) return;
        ShowCount();
        if (_currentCount <= 0) SceneObject.SetActive(false);
    }

    private void OnRecover(object? sender, BusEventArgs e)
    {
        var recover = (PersonalPropsItemRecoverEventArgs)e;
        if (!IsMine(recover.PropsType, recover.PropId)) return;
        _currentCount++;
        ShowCount();
        SceneObject.SetActive(true);
    }

    private void ShowCount()
    {
        if (amount != null) amount.Text = _currentCount.ToString(CultureInfo.InvariantCulture);
    }
}
