using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Utils;

namespace Kestova.Game;

/// <summary>
/// The sickle beside the field. A press and release on it, not over the UI and without moving, harvests the field
/// when the field lets the sickle harvest (<see cref="VegetableFieldController.CanHarvest"/>), which it does not
/// by default: the field is harvested by a tap on itself.
/// </summary>
public sealed class Sickle : SceneBehaviour, IPointerDownReceiver, IPointerUpReceiver
{
    /// <summary>The animator trigger of the sickle's swing.</summary>
    public static readonly int Harvested = StateAnimator.NameToHash("Harvested");

    /// <summary>How far, in screen units, the pointer may move between press and release.</summary>
    public const float MaxClickMove = 0.1f;

    /// <summary>Editor value: the field the sickle harvests.</summary>
    public VegetableFieldController? _vegetableFieldController;

    private StateAnimator? _animator;
    private Vector2 _initialClickPosition;
    private bool _isHarvesting;

    public void OnPointerDown(PointerEventData eventData) => _initialClickPosition = eventData.Position;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (UIUtil.IsPointerOverGameObject() || _isHarvesting) return;
        if (Vector2.Distance(eventData.Position, _initialClickPosition) > MaxClickMove) return;
        if (_vegetableFieldController is not { CanHarvest: true } field) return;
        _animator?.SetTrigger(Harvested);
        _isHarvesting = true;
        field.Harvest();
        GameEntry.Sound.PlaySound(Constant.Sound.CollectWheat);
    }

    /// <summary>The animation event at the end of the sickle's swing.</summary>
    public void OnHarvested()
    {
        _isHarvesting = false;
        _vegetableFieldController?.OnVegetableHarvested();
    }

    protected override void OnWake() => _animator = GetComponent<StateAnimator>();
}
