using Kestova.Definition;
using Kestova.Event;
using Kestova.Guide;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics2D;
using Kestova.Platform.Engine.UI;
using Kestova.UI;

namespace Kestova.Props;

/// <summary>
/// An item placed in the suitcase area: it follows the pointer while dragged and, when dropped, checks what its
/// collider overlaps. Outside the drop area it goes back to its list; inside, it sits well (white) only within the
/// suitcase, clear of the rim and of other items (a ticket may lie on a ticket), else badly (red).
/// </summary>
public sealed class DraggablePropsObj : SceneBehaviour, IPointerDownReceiver, IDragReceiver, IPointerUpReceiver, IOverlap2DReceiver
{
    public const string SuitcaseBoundTag = "SuitcaseBound";
    public const string PutObjTag = "PutObj";
    public const string DisplayAreaTag = "DisplayArea";
    public const string SuitcaseAreaTag = "SuitcaseArea";

    /// <summary>A dragged item lies in front of the others; a dropped one behind it.</summary>
    public const float DraggedZ = -5f;

    public const float DroppedZ = -1f;

    /// <summary>Editor values: the item's kind and id.</summary>
    public PropsType type;

    public int id;

    public string Guid = string.Empty;

    /// <summary>True once the item sits well.</summary>
    public bool IsPutSuccess;

    /// <summary>True while the item goes back to its list because a newer ticket replaced it.</summary>
    public bool IsRemoved;

    private readonly List<Collider2D> _overlaps = new();
    private Collider2D? _collider;
    private bool _isFirstMove;
    private PropsObjController? _propsObjController;

    // While the pointer holds the item, leaving another item's collider is no drop: the check waits for the release.
    private bool _isHeld;

    public PropsType PropsType => type;

    public int PropsId => id;

    public Vector3 Pos => Transform.LocalPosition;

    public void SetLocalPos(float x, float y, float z) => Transform.LocalPosition = new Vector3(x, y, z);

    /// <summary>Follows the pointer, as the list cell drives an item it has just made.</summary>
    public void OnMouseDrag1() => FollowPointer(PointerSystem.Current.Position);

    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData.Position);

    /// <summary>The first drop of an item dragged out of a list.</summary>
    public void OnFirstMouseUp()
    {
        _isHeld = false;
        _isFirstMove = true;
        CheckCollider();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _isHeld = true;
        Tint(Color.White);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _isHeld = false;
        _isFirstMove = false;
        CheckCollider();
    }

    /// <summary>An item of another item that this one starts to overlap turns red.</summary>
    public void OnOverlapEnter2D(Collider2D other)
    {
        if (!other.SceneObject.CompareTag(PutObjTag)) return;
        var owner = other.GetComponentInParent<DraggablePropsObj>();
        if (owner == null || ReferenceEquals(owner, this)) return;
        if (other.Transform.Parent?.SceneObject.GetComponent<Image>() is { } image) image.Color = Constant.PropsColliderColor;
    }

    /// <summary>Clear of another item again: the item checks where it lies, unless the pointer still holds it.</summary>
    public void OnOverlapExit2D(Collider2D other)
    {
        if (other.SceneObject.CompareTag(PutObjTag) && !_isHeld) CheckCollider();
    }

    /// <summary>
    /// The drop check: an item outside the drop area goes back to its list; the first drop inside it is
    /// announced; the item sits well inside the suitcase, off the rim and off other items (a ticket may lie on a
    /// ticket); then the area decides about its save button.
    /// </summary>
    public void CheckCollider()
    {
        if (IsRemoved) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.x, p.y, DroppedZ);
        if (_collider is { IsAlive: true }) _collider.OverlapCollider(_overlaps);
        else _overlaps.Clear();

        bool bad = false, inDisplay = false, inSuitcase = false;
        foreach (var c in _overlaps)
        {
            var obj = c.SceneObject;
            if (obj.CompareTag(SuitcaseBoundTag)) bad = true;
            else if (obj.CompareTag(PutObjTag)) bad |= type != PropsType.Ticket || c.GetComponentInParent<DraggablePropsObj>()?.PropsType != PropsType.Ticket;
            else if (obj.CompareTag(DisplayAreaTag)) inDisplay = true;
            else if (obj.CompareTag(SuitcaseAreaTag)) inSuitcase = true;
        }

        _overlaps.Clear();
        if (!inDisplay)
        {
            GameEntry.Event.FireNow(PersonalPropsItemRecoverEventArgs.EventId, PersonalPropsItemRecoverEventArgs.Create(type, id, Guid));
            return;
        }

        if (_isFirstMove)
        {
            _isFirstMove = false;
            GameEntry.Event.FireNow(PersonalPropsItemFirstPutEventArgs.EventId, PersonalPropsItemFirstPutEventArgs.Create(type, id));
        }

        IsPutSuccess = inSuitcase && !bad;
        Tint(IsPutSuccess ? Color.White : Constant.PropsColliderColor);
        _propsObjController?.CheckAllPutSuccess();
    }

    // Found when the item wakes, so that a drag and drop within its first frame already has them.
    protected override void OnWake()
    {
        _collider = GetComponentInChildren<Collider2D>();
        _propsObjController = GetComponentInParent<PropsObjController>();
    }

    private void FollowPointer(Vector2 screenPoint)
    {
        _isHeld = true;
        if (GameEntry.UI.HasGuide(GuidePopup.PopupName)) return;
        if (Transform.Parent is not UIRect parent) return;
        var local = parent.ScreenToLocal(screenPoint, GameEntry.UICamera);
        Transform.LocalPosition = new Vector3(local.x, local.y, DraggedZ);
    }

    private void Tint(Color color)
    {
        if (GetComponent<Image>() is { } image) image.Color = color;
    }
}
