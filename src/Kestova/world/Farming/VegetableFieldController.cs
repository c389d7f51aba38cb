using Kestova.Currency;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Skeleton;
using Kestova.UI;
using KV;

namespace Kestova.Game;

/// <summary>
/// The wheat field in the home scene: it shows the field's stage with its skeleton, floats the sickle widget over a
/// ripe field, and takes the taps on the field: a ripe field is harvested for gold and sown again, any other shows
/// for a moment how long it still needs.
/// </summary>
public sealed class VegetableFieldController : SceneBehaviour
{
    public const string Level1Up = "mai1-up";
    public const string Level1Idle = "mai1-idle";
    public const string Level2Up = "mai2-up";
    public const string Level2Idle = "mai2-idle";
    public const string Level3Up = "mai3-up";
    public const string Level3Idle = "mai3-idle";
    public const string Level3Harvest = "mai3-harvest";

    /// <summary>Whether the sickle may harvest; nothing sets it, so the field is harvested by a tap on it.</summary>
    public bool CanHarvest { get; set; }

    /// <summary>Editor value: the field's skeleton.</summary>
    public SkeletonPlayer? _wheatAnim;

    /// <summary>Editor values: where the sickle widget, the countdown widget and the harvest's effect appear.</summary>
    public Transform? sicklePos;

    public Transform? countdownPos;

    public Transform? wheatPos;

    private int? _uiSerialId;
    private bool _isHarvesting;

    /// <summary>While the harvest animation plays, until the bare field has come up again.</summary>
    public bool IsHarvesting => _isHarvesting;

    /// <summary>The field's tap: harvests a ripe field, else shows how long it still needs unless that shows already.</summary>
    public void TryHarvest()
    {
        if (_isHarvesting) return;
        var wheat = GameEntry.Wheat;
        // The clock may have moved since the state was last worked out this frame: go by the clock as it is now.
        wheat.SetWheatState(false);
        if (wheat.WheatState == WheatState.Ripe)
        {
            Harvest();
            return;
        }

        if (GameEntry.UI.HasUIForm(_uiSerialId ?? -1)) return;
        _uiSerialId = GameEntry.UI.OpenWidget(VegetableCountdownWidget.WidgetName, new VegetableCountdownWidgetVo
        {
            HarvestTime = wheat.RipeTime,
            Position = Point(countdownPos),
        });
    }

    /// <summary>
    /// Harvests a ripe field: the harvest animation, then the bare field coming up; the sickle widget closes, the
    /// field is sown again and its gold is paid. Only a field that is ripe by the clock pays, and only once.
    /// </summary>
    public void Harvest()
    {
        if (_isHarvesting) return;
        var wheat = GameEntry.Wheat;
        wheat.SetWheatState(false);
        if (wheat.WheatState != WheatState.Ripe) return;
        _isHarvesting = true;
        if (_wheatAnim != null)
        {
            _wheatAnim.Playback.Play(0, Level3Harvest, false);
            _wheatAnim.Playback.Enqueue(0, Level1Up, false);
            _wheatAnim.Playback.Enqueue(0, Level1Idle, true);
        }

        GameEntry.UI.CloseWidget(SickleWidget.WidgetName);
        wheat.OnVegetableHarvest();
        GameEntry.Currency.Add(CurrencyType.Gold, wheat.GetVegetableFieldOutput(), false, 1, false, 0);
    }

    /// <summary>The end of the sickle's animation; the field has nothing more to do then.</summary>
    public void OnVegetableHarvested()
    {
    }

    protected override void OnEnabled()
    {
        GameEntry.Event.Subscribe(WheatStateChangedEventArgs.EventId, OnStateChanged);
        if (_wheatAnim != null)
        {
            _wheatAnim.Playback.Started += OnAnimationStart;
            _wheatAnim.Playback.Completed += OnAnimationComplete;
        }

        _isHarvesting = false;
    }

    protected override void OnDisabled()
    {
        if (GameEntry.Event.Check(WheatStateChangedEventArgs.EventId, OnStateChanged)) GameEntry.Event.Unsubscribe(WheatStateChangedEventArgs.EventId, OnStateChanged);
        if (_wheatAnim != null)
        {
            _wheatAnim.Playback.Started -= OnAnimationStart;
            _wheatAnim.Playback.Completed -= OnAnimationComplete;
        }
    }

    /// <summary>A new start shows the stage as it is, without the change into it.</summary>
    protected override void OnStart()
    {
        var state = GameEntry.Wheat.WheatState;
        _wheatAnim?.Playback.Play(0, state switch
        {
            WheatState.Growth => Level2Idle,
            WheatState.Ripe => Level3Idle,
            _ => Level1Idle,
        }, true);
        if (state == WheatState.Ripe) OpenSickleWidget();
    }

    private void OnStateChanged(object? sender, BusEventArgs e)
    {
        if (_isHarvesting) return;
        ShowState(((WheatStateChangedEventArgs)e).WheatState);
    }

    private void ShowState(WheatState state)
    {
        if (_wheatAnim == null) return;
        var playback = _wheatAnim.Playback;
        switch (state)
        {
            case WheatState.Seed:
                playback.Play(0, Level1Idle, true);
                break;
            case WheatState.Growth:
                playback.Play(0, Level2Up, false);
                playback.Enqueue(0, Level2Idle, true);
                break;
            case WheatState.Ripe:
                playback.Play(0, Level3Up, false);
                playback.Enqueue(0, Level3Idle, true);
                return;
        }

        // The sickle floats only over a ripe field: a clock set back takes the ripeness away again.
        GameEntry.UI.CloseWidget(SickleWidget.WidgetName);
    }

    private void OnAnimationStart(PlaybackEntry entry)
    {
        switch (entry.AnimationName)
        {
            case Level3Harvest:
                GameEntry.Event.Fire(this, WheatHarvestedEventArgs.Create(Point(wheatPos), GameEntry.Wheat.GetVegetableFieldOutput()));
                break;
            case Level3Idle:
                OpenSickleWidget();
                break;
        }
    }

    private void OnAnimationComplete(PlaybackEntry entry)
    {
        if (entry.AnimationName != Level1Up) return;
        _isHarvesting = false;
        // Changes heard during the harvest were passed over; a clock moved on meanwhile shows now.
        var state = GameEntry.Wheat.WheatState;
        if (state != WheatState.Seed) ShowState(state);
    }

    private void OpenSickleWidget() => GameEntry.UI.OpenWidget(SickleWidget.WidgetName, new WidgetVo { Position = Point(sicklePos) });

    private Vector3 Point(Transform? point) => (point ?? Transform).Position;
}
