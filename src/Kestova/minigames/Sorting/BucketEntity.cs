using System.Collections;
using Game.Sorting.Event;
using Kestova;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Framework.Entities;
using Kestova.Platform.Framework.Events;
using Kestova.Utils;

namespace Game.Sorting;

/// <summary>
/// A bucket of the puzzle: it shows its balls, keeps their entities in the order of its ball data (the last is the
/// top), is selected by a tap and moves its top ball to the next bucket tapped when the rules let it; a bucket that
/// becomes four of one colour shows its effect.
/// </summary>
public class BucketEntity : Kestova.Entity
{
    public const string EffectChildName = "eff_caidai";
    public const float FullEffectDelay = 0.5f;

    private const string TAG = "SortingGame";
    private static readonly WaitSeconds FullEffectWait = new(FullEffectDelay);

    private BucketEntityData? entityData;
    private SceneObject? eff;
    private readonly List<BallEntity> ballList = new(SortingLevel.maxBallNum);

    /// <summary>The number of balls in the bucket's data.</summary>
    public int BallCount => entityData?.BallList.Count ?? 0;

    public BucketEntityData? Data => entityData;

    /// <summary>The ball entities, bottom first.</summary>
    public IReadOnlyList<BallEntity> Balls => ballList;

    /// <summary>Whether the full-bucket effect shows.</summary>
    public bool IsEffectShown => eff is { ActiveSelf: true };

    /// <summary>A tap on the bucket: selects it, drops its ball, or offers it as the target of the selected bucket.</summary>
    public void Click()
    {
        var level = GameEntry.MiniGame.CurrentGame?.CurrentLevel as SortingLevel;
        if (level == null || !level.IsInPlay || entityData == null) return;
        var otherSelected = level.HasSomeoneSelected(Id);
        if (!entityData.IsSelected && otherSelected)
        {
            var selected = level.GetSelectedBall();
            if (BallCount > 0 && selected != null && TopData!.TypeId != selected.TypeId) Select();
            GameEntry.Event.Fire(this, BallSelectedEventArgs.Create(null));
        }
        else if (entityData.IsSelected && !otherSelected)
        {
            Deselect();
        }
        else if (!entityData.IsSelected && ballList.Count > 0)
        {
            Select();
            GameEntry.Event.Fire(this, BallSelectedEventArgs.Create(null));
        }
    }

    public void Deselect()
    {
        if (entityData != null) entityData.IsSelected = false;
        TopBall?.Down();
    }

    /// <summary>
    /// The selected bucket's answer to a tap on another: its top ball moves there when that bucket is empty, or holds
    /// one to three balls with a top of the same colour; otherwise it gives up and its ball drops.
    /// </summary>
    public void OnBallSelected(object? sender, BusEventArgs e)
    {
        if (sender is not BucketEntity target || ReferenceEquals(target, this) || entityData is not { IsSelected: true }) return;
        var top = TopBall;
        var n = target.BallCount;
        var level = GameEntry.MiniGame.CurrentGame?.CurrentLevel as SortingLevel;
        if (top == null || level is not { IsInPlay: true } || n >= SortingLevel.maxBallNum || (n > 0 && target.TopData!.TypeId != top.GetTypeId()))
        {
            entityData.IsSelected = false;
            top?.Down();
            return;
        }

        GameEntry.Entity.DetachEntity(top.Entity!);
        top.AttachNewer(target.Id, SortingLevel.SlotPosition(n), n + 2, EngineMath.Approximately(entityData.Position.y, target.GetPositionY()), false);
        entityData.IsSelected = false;
        GameEntry.Event.Fire(this, BallMovedEventArgs.Create(Id, target.Id, top.Id));
    }

    public bool ContainsBallData(BallEntityData data)
    {
        if (entityData == null) return false;
        foreach (var ball in entityData.BallList)
        {
            if (ball.Id == data.Id) return true;
        }

        return false;
    }

    /// <summary>Takes the position and scale of the data again.</summary>
    public void UpdateState()
    {
        if (entityData == null) return;
        CachedTransform.Position = entityData.Position;
        CachedTransform.LocalScale = new Vector3(entityData.Scale, entityData.Scale, entityData.Scale);
    }

    public float GetPositionY() => entityData?.Position.y ?? 0f;

    /// <summary>The bucket holds four of one colour: its sound, its effect (until it is shown again) and a short vibration.</summary>
    public void ShowEffect()
    {
        GameEntry.Sound.PlaySound(Constant.Sound.BallOver, true);
        eff?.SetActive(true);
        NativeUtil.Vibrate(50, 25, 1);
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        eff = CachedTransform.Find(EffectChildName)?.SceneObject;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        GameEntry.Event.Subscribe(BallSelectedEventArgs.EventId, OnBallSelected);
        entityData = userData as BucketEntityData;
        if (entityData == null)
        {
            KestovaLogger.LogError(TAG, "Bucket data is invalid.");
            return;
        }

        eff?.SetActive(false);
        UpdateState();
        foreach (var ball in entityData.BallList) GameEntry.Entity.ShowBall(ball);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        if (GameEntry.Event.Check(BallSelectedEventArgs.EventId, OnBallSelected)) GameEntry.Event.Unsubscribe(BallSelectedEventArgs.EventId, OnBallSelected);
    }

    protected override void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData)
    {
        base.OnAttached(childEntity, parentTransform, userData);
        if (childEntity is not BallEntity ball || entityData == null) return;
        ballList.Add(ball);
        if (userData is BallEntityData data && !ContainsBallData(data)) entityData.BallList.Add(data);
        if (IsFull()) StartRoutine(ShowEffectLater());
    }

    protected override void OnDetached(EntityLogic childEntity, object? userData)
    {
        base.OnDetached(childEntity, userData);
        if (childEntity is not BallEntity) return;
        if (ballList.Count > 0) ballList.RemoveAt(ballList.Count - 1);
        if (entityData is { BallList.Count: > 0 }) entityData.BallList.RemoveAt(entityData.BallList.Count - 1);
    }

    private BallEntity? TopBall => ballList.Count > 0 ? ballList[^1] : null;

    private BallEntityData? TopData => entityData is { BallList.Count: > 0 } ? entityData.BallList[^1] : null;

    private void Select()
    {
        entityData!.IsSelected = true;
        TopBall?.Up();
    }

    // Full once the attached balls make four of one colour: a bucket laid out full shows its effect once, when its
    // last ball has come, not once for every ball.
    private bool IsFull()
    {
        var balls = entityData!.BallList;
        if (balls.Count < SortingLevel.maxBallNum || ballList.Count < balls.Count) return false;
        foreach (var ball in balls)
        {
            if (ball.TypeId != balls[0].TypeId) return false;
        }

        return true;
    }

    private IEnumerator ShowEffectLater()
    {
        yield return FullEffectWait;
        ShowEffect();
    }
}
