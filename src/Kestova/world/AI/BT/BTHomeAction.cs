using Kestova.Event;
using Kestova.Platform.BehaviourTree;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Skeleton;
using Kestova.UI.Util;

namespace Kestova.Game.AI.BT;

/// <summary>
/// The looping part of a home behaviour, between its entry and exit actions: the pet plays the behaviour on its
/// spot until the behaviour's period is over. A period still running (set by the entry action, or from before a
/// restart) is waited out; otherwise a new one is drawn and saved. The wait runs on engine time; time spent
/// paused (a chat view) moves both saved times on, so it counts neither against the behaviour nor towards the
/// next trip. In debug mode the debug panel can end the behaviour at once.
/// </summary>
public abstract class BTHomeAction : ActionTask
{
    /// <summary>The home behaviour this task plays, as a status number.</summary>
    public IntVariable aiStatus = new(0);

    protected float waitDuration;
    protected double startTime;
    protected double pauseTime;
    protected AIController _aiController = null!;
    protected bool _isChangeAction;
    private readonly EventHandler<BusEventArgs> _onChangeHomeBehavior;

    protected BTHomeAction() => _onChangeHomeBehavior = OnChangeHomeBehavior;

    protected AIStatus BehaviourStatus => (AIStatus)aiStatus.Value;

    /// <summary>Puts the pet on its spot and starts the behaviour's animation.</summary>
    public abstract void PlayAnim();

    protected override void OnStart()
    {
        var bus = GameEntry.Event;
        if (GameEntry.GM.IsOpenGM && !bus.Check(GMAIChangeHomeBehaviorEventArgs.EventId, _onChangeHomeBehavior))
        {
            bus.Subscribe(GMAIChangeHomeBehaviorEventArgs.EventId, _onChangeHomeBehavior);
        }

        _aiController ??= GetComponent<AIController>() ?? throw new InvalidOperationException($"'{Owner.Name}' carries no pet controller.");
        startTime = EngineTime.TimeAsDouble;
        var game = GameEntry.Game;
        var now = TimerUtil.GetTimeStamp(true);
        long wait;
        if (now < game.AI.HomeBehaviourChangeTime)
        {
            wait = game.AI.HomeBehaviourChangeTime - now;
        }
        else
        {
            wait = game.GetHomeBehaviourDuration();
            game.UpdateAIInfo(BehaviourStatus, game.AI.TravelBehaviourChangeTime, now + wait);
            if (BehaviourStatus == AIStatus.Sleeping) BTAISleepingAction.SaveQuarterMarks(now, wait);
        }

        waitDuration = wait;
        PlayAnim();
        PetMotion.SetYaw(_aiController, BehaviourStatus == AIStatus.Drinking ? 180f : 0f);
    }

    protected override TaskResult OnTick()
    {
        if (_isChangeAction && GameEntry.GM.IsOpenGM)
        {
            _isChangeAction = false;
            var game = GameEntry.Game;
            game.UpdateAIInfo(BehaviourStatus, game.AI.TravelBehaviourChangeTime, 0);
            return TaskResult.Success;
        }

        return EngineTime.TimeAsDouble > startTime + waitDuration ? TaskResult.Success : TaskResult.Running;
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            pauseTime = EngineTime.TimeAsDouble;
            return;
        }

        var p = (long)Math.Floor(EngineTime.TimeAsDouble - pauseTime);
        var game = GameEntry.Game;
        if (game.AI.Status == BehaviourStatus)
        {
            game.UpdateAIInfo(game.AI.Status, game.AI.TravelBehaviourChangeTime + p, game.AI.HomeBehaviourChangeTime + p);
        }

        startTime += p;
    }

    protected override void OnEnd()
    {
        var bus = GameEntry.Event;
        if (bus.Check(GMAIChangeHomeBehaviorEventArgs.EventId, _onChangeHomeBehavior))
        {
            bus.Unsubscribe(GMAIChangeHomeBehaviorEventArgs.EventId, _onChangeHomeBehavior);
        }
    }

    /// <summary>Moves the pet onto the spot of this behaviour and returns the spot.</summary>
    private protected Transform MoveOntoSpot()
    {
        var spot = _aiController.GetTargetPos(aiStatus.Value);
        Transform.Position = spot.Position;
        return spot;
    }

    private protected void PlayLoop(string animationName) => _aiController.AIAnimation.Playback.Play(0, animationName, true);

    private void OnChangeHomeBehavior(object? sender, BusEventArgs e) => _isChangeAction = true;
}

/// <summary>Calling: on its spot the pet loops one of the two phone idles, drawn at each start.</summary>
public sealed class BTAICallingAction : BTHomeAction
{
    // "halfside-phone-idle{0}" for {0} = 1 and 2, made once.
    private static readonly string[] IdleAnimations = { "halfside-phone-idle1", "halfside-phone-idle2" };

    private Transform? _targetPos;

    public override void PlayAnim()
    {
        _targetPos = MoveOntoSpot();
        PlayLoop(IdleAnimations[EngineRandom.Range(1, 3) - 1]);
    }
}

/// <summary>Drinking: on its spot the pet loops its juice.</summary>
public sealed class BTAIDrinkingAction : BTHomeAction
{
    private Transform? _targetPos;

    public override void PlayAnim()
    {
        _targetPos = MoveOntoSpot();
        PlayLoop("halfside-juice-idle");
    }
}

/// <summary>Reading: on its spot the pet loops its book.</summary>
public sealed class BTAIReadingAction : BTHomeAction
{
    private Transform? _targetPos;

    public override void PlayAnim()
    {
        _targetPos = MoveOntoSpot();
        PlayLoop("halfside-book-idle");
    }
}

/// <summary>
/// Sleeping: the night goes through stages at its quarter marks, saved when the night began: "sleep2" looped
/// until the first, "sleep3" then "sleep4" looped from the first, "sleep5" then "sleep6" looped from the half,
/// "sleep7" then "sleep2" looped from the third. An animation starts only when the stage changes, so a night
/// without saved marks loops "sleep2" throughout.
/// </summary>
public sealed class BTAISleepingAction : BTHomeAction
{
    /// <summary>The saved quarter marks of the current night: a JSON list of three Unix seconds.</summary>
    public const string EverySleepBehaviorDurationKey = "everySleepBehaviorDuration";

    private Transform? _targetPos;
    private List<long> _everyBehaviorTimes = new();
    private int _currentAction;
    private readonly CompletionListener _listener;

    public BTAISleepingAction() => _listener = new CompletionListener(OnAnimationCompleted);

    /// <summary>Saves the quarter marks of a night that begins at <paramref name="start"/> and lasts <paramref name="period"/> seconds.</summary>
    public static void SaveQuarterMarks(long start, long period)
    {
        var q = period / 4;
        GameEntry.Setting.SetObject(EverySleepBehaviorDurationKey, new List<long> { start + q, start + 2 * q, start + 3 * q });
    }

    public override void PlayAnim()
    {
        _targetPos = MoveOntoSpot();
        _everyBehaviorTimes = GameEntry.Setting.GetObject<List<long>>(EverySleepBehaviorDurationKey) ?? new List<long>();
        _currentAction = 0;
        _listener.Listen(_aiController.AIAnimation.Playback);
        CheckStage();
    }

    protected override TaskResult OnTick()
    {
        CheckStage();
        return base.OnTick();
    }

    protected override void OnEnd()
    {
        base.OnEnd();
        _listener.Stop();
    }

    private void CheckStage()
    {
        int stage;
        string animation;
        var loop = false;
        if (_everyBehaviorTimes.Count < 3)
        {
            (stage, animation, loop) = (2, "sleep2", true);
        }
        else
        {
            var now = TimerUtil.GetTimeStamp(true);
            if (now < _everyBehaviorTimes[0]) (stage, animation, loop) = (2, "sleep2", true);
            else if (now < _everyBehaviorTimes[1]) (stage, animation) = (4, "sleep3");
            else if (now < _everyBehaviorTimes[2]) (stage, animation) = (6, "sleep5");
            else (stage, animation) = (2, "sleep7");
        }

        if (stage == _currentAction) return;
        _currentAction = stage;
        _aiController.AIAnimation.Playback.Play(0, animation, loop);
    }

    private void OnAnimationCompleted(PlaybackEntry entry)
    {
        var next = entry.AnimationName switch
        {
            "sleep3" => "sleep4",
            "sleep5" => "sleep6",
            "sleep7" => "sleep2",
            _ => null,
        };
        if (next != null) PlayLoop(next);
    }
}

/// <summary>
/// Swimming: from its spot the pet patrols the pool's points in turn, round and round, while the period runs, then
/// swims back and succeeds once it is exactly on its spot again. With no patrol points it stays on its spot.
/// </summary>
public sealed class BTAISwimmingAction : BTHomeAction
{
    private static readonly List<Transform> NoPoints = new();

    /// <summary>Swimming speed in scene units per second.</summary>
    public FloatVariable speed = new(10f);

    private Transform? _targetPos;
    private List<Transform> _swimmingPoints = NoPoints;
    private int _currentPathPointIndex;
    private bool _isBaseSuccess;
    private int _currentDirectionIndex;

    public override void PlayAnim()
    {
        _currentDirectionIndex = -1;
        _currentPathPointIndex = 0;
        _isBaseSuccess = false;
        _targetPos = MoveOntoSpot();
        _swimmingPoints = _aiController.GetSwimmingPoints();
    }

    protected override TaskResult OnTick()
    {
        var r = base.OnTick();
        // The debug panel's change is reported on one tick only: the end of the period is remembered.
        if (r == TaskResult.Success) _isBaseSuccess = true;
        var step = speed.Value * EngineTime.Delta;
        var position = Transform.Position;
        if (!_isBaseSuccess)
        {
            if (_swimmingPoints.Count == 0) return r;
            var target = _swimmingPoints[_currentPathPointIndex].Position;
            if (Vector3.Distance(position, target) < PetMotion.ArriveDistance)
            {
                _currentPathPointIndex = (_currentPathPointIndex + 1) % _swimmingPoints.Count;
            }
            else
            {
                _currentDirectionIndex = PetMotion.ApplySector(_aiController, target - position, _currentDirectionIndex, swimming: true);
            }

            PetMotion.MoveTowards(Transform, target, step);
            return r;
        }

        var spot = _targetPos!.Position;
        if (position != spot) _currentDirectionIndex = PetMotion.ApplySector(_aiController, spot - position, _currentDirectionIndex, swimming: true);
        return PetMotion.MoveTowards(Transform, spot, step) == spot ? TaskResult.Success : TaskResult.Running;
    }
}
