using System.Collections;
using Game.Sorting;
using Game.Sorting.Event;
using Kestova;
using Kestova.Event;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Framework.Events;
using Kestova.UI;
using Kestova.Utils;
using KV;

namespace Game;

/// <summary>
/// One ball-sorting level in its scene: the layout of the buckets in one or two rows by the visible width, the
/// balls of the level's row, the recorded moves with their undo budget (shared by the levels of a visit), the win
/// test on every move, restart, skip and the first-level guide. Taps move balls only while a level is in play: from
/// its layout until it is stopped, won and cleared, or restarted.
/// </summary>
public sealed class SortingLevel : Level
{
    public const int defaultMaxStep = 5;
    public const int maxBallNum = 4;
    public const int criticalBucketNum = 7;
    public const float bucketWidth = 1.38f;
    public const float bucketHeight = 4.44f;
    public const float maxScale = 2.8f;
    public const float rowOffset = 6.5f;
    public const float offsetBetweenOtherBalls = 0.6f;
    public const float ballJumpHeight = 1.5f;
    public const float ballInitHeight = -0.9f;

    public const string GuideSetting = "SortingGameGuidePopup";
    public const string AddBucketLevelSetting = "AddBucketLevel";
    public const string BallLayerName = "Ball";
    public const string BucketLayerName = "Bucket";
    public const float GuideDelay = 1.5f;

    private const string TAG = "SortingGame";

    private Camera? mainCamera;
    private float actualScreenWidth;
    private readonly List<BucketEntityData> bucketDatas = new();
    private readonly List<SortingStep> stepList = new();
    private int stepCount = defaultMaxStep;
    private DRSortingLevelConfig? levelConfig;
    private int currentLevel;

    private readonly List<Vector3> _slots = new();
    private bool _isInPlay;

    /// <summary>The remaining undo budget.</summary>
    public int StepCount => stepCount;

    /// <summary>The level number being played (the saved number, not the row).</summary>
    public int CurrentLevelNumber => currentLevel;

    /// <summary>The level's buckets in layout order, each with its balls bottom first.</summary>
    public IReadOnlyList<BucketEntityData> BucketDatas => bucketDatas;

    /// <summary>Whether a level is laid out and neither stopped, cleared nor restarted: only then do taps move balls.</summary>
    public bool IsInPlay => _isInPlay;

    /// <summary>The visible world width the layout fills.</summary>
    public float ActualScreenWidth => actualScreenWidth;

    protected override void OnWake()
    {
        mainCamera = Camera.Main;
        var size = mainCamera?.OrthographicSize ?? 5f;
        actualScreenWidth = (float)Screen.Width / Screen.Height * 2f * size;
    }

    protected override void OnEnabled() => GameEntry.Event.Subscribe(BallMovedEventArgs.EventId, OnBallMoved);

    protected override void OnDisabled()
    {
        if (GameEntry.Event.Check(BallMovedEventArgs.EventId, OnBallMoved)) GameEntry.Event.Unsubscribe(BallMovedEventArgs.EventId, OnBallMoved);
    }

    /// <summary>
    /// Lays out the level of row <paramref name="actualLevel"/>: its buckets, its balls four to a bucket, and on a
    /// first visit of level 1 the guide. A row that cannot be found is an error, and the player goes home.
    /// </summary>
    public override void Init(int currentLevel, int actualLevel)
    {
        this.currentLevel = currentLevel;
        levelConfig = GameEntry.DataTable.GetDataTable<DRSortingLevelConfig>()?.GetDataRow(actualLevel);
        if (levelConfig == null)
        {
            KestovaLogger.LogError(TAG, $"Level {currentLevel} has no row {actualLevel} in the level table; the player goes home.");
            _isInPlay = false;
            GameEntry.MiniGame.StopGame();
            GameEntry.Event.Fire(this, ChangeGameSceneEventArgs.Create(GameType.None));
            return;
        }

        var scale = Layout(BucketCountOf(levelConfig.BucketNum), _slots);
        for (var i = 0; i < _slots.Count; i++)
        {
            bucketDatas.Add(new BucketEntityData(Kestova.Definition.Constant.SerialId.BucketSerialId + i, 1) { Scale = scale, Position = _slots[i] });
        }

        FillBalls(levelConfig.BallList);
        foreach (var bucket in bucketDatas) GameEntry.Entity.ShowBucket(bucket);
        _isInPlay = true;
        if (currentLevel == 1 && !GameEntry.Setting.HasSetting(GuideSetting)) StartGuide();
    }

    /// <summary>Records a move and tests for the win; a move while no level is in play is not recorded.</summary>
    public void OnBallMoved(object? sender, BusEventArgs e)
    {
        if (!_isInPlay) return;
        var args = (BallMovedEventArgs)e;
        stepList.Add(new SortingStep { SourceBucketId = args.SourceBucketId, TargetBucketId = args.TargetBucketId, BallId = args.BallId });
        if (IsWon()) GameEntry.Event.Fire(LevelFinishedEventArgs.EventId, LevelFinishedEventArgs.Create(GameType.Sorting));
    }

    /// <summary>Takes back the last move, within the budget; an undo is no move and never wins.</summary>
    public void Undo()
    {
        if (stepList.Count == 0 || stepCount <= 0) return;
        GetSelectedBucket()?.Deselect();
        var step = stepList[^1];
        var entities = GameEntry.Entity;
        var ball = entities.GetBallEntity(step.BallId);
        var source = entities.GetBucketEntity(step.SourceBucketId);
        var target = entities.GetBucketEntity(step.TargetBucketId);
        if (ball == null || source == null || target == null)
        {
            KestovaLogger.LogWarning(TAG, "The last move cannot be taken back: its ball or buckets are not shown.");
            return;
        }

        entities.DetachEntity(ball.Entity!);
        var n = source.BallCount;
        ball.AttachNewer(step.SourceBucketId, SlotPosition(n), n + 2, EngineMath.Approximately(source.GetPositionY(), target.GetPositionY()), true);
        stepList.RemoveAt(stepList.Count - 1);
        stepCount--;
        FireUndoStepChanged();
    }

    /// <summary>Clears the level and hides every entity, with a full budget; the caller lays the level out again.</summary>
    public override void Restart()
    {
        Clear();
        stepCount = defaultMaxStep;
        // Balls still loading belong to the cleared level too: they must not appear on the new one.
        GameEntry.Entity.HideAllLoadingEntities();
        GameEntry.Entity.HideAllLoadedEntities();
        FireUndoStepChanged();
    }

    /// <summary>Stops the level: nothing is played any more; the entities go with the scene.</summary>
    public override void Over()
    {
        Clear();
        stepCount = defaultMaxStep;
    }

    /// <summary>Refills the budget (after a rewarded ad).</summary>
    public void ResetStepCount()
    {
        stepCount = defaultMaxStep;
        FireUndoStepChanged();
    }

    /// <summary>Clears the won level and hides its buckets and balls; the budget carries over.</summary>
    public void NextLevel()
    {
        Clear();
        GameEntry.Entity.HideGroupEntities(BallLayerName);
        GameEntry.Entity.HideGroupEntities(BucketLayerName);
    }

    /// <summary>Counts the level as won without its moves.</summary>
    public void Skip() => GameEntry.Event.Fire(LevelFinishedEventArgs.EventId, LevelFinishedEventArgs.Create(GameType.Sorting));

    public void ShowGuide() => GameEntry.UI.OpenGuide(SortingGameGuidePopup.PopupName);

    /// <summary>Whether a bucket other than <paramref name="exceptMeId"/> is selected.</summary>
    public bool HasSomeoneSelected(int exceptMeId)
    {
        foreach (var bucket in bucketDatas)
        {
            if (bucket.IsSelected && bucket.Id != exceptMeId) return true;
        }

        return false;
    }

    /// <summary>The top ball of the first selected bucket, or none.</summary>
    public BallEntityData? GetSelectedBall()
    {
        var selected = FirstSelected();
        return selected is { BallList.Count: > 0 } ? selected.BallList[^1] : null;
    }

    public BucketEntity? GetSelectedBucket()
    {
        var selected = FirstSelected();
        return selected == null ? null : GameEntry.Entity.GetBucketEntity(selected.Id);
    }

    /// <summary>Gives the level one more bucket, laid out anew; the balls stay where they are.</summary>
    public void AddBucket()
    {
        if (levelConfig == null) return;
        GameEntry.Setting.SetInt(AddBucketLevelSetting, currentLevel);
        var scale = Layout(levelConfig.BucketNum + 1, _slots);
        for (var i = 0; i < _slots.Count; i++)
        {
            if (i == bucketDatas.Count) bucketDatas.Add(new BucketEntityData(Kestova.Definition.Constant.SerialId.BucketSerialId + i, 1));
            bucketDatas[i].Scale = scale;
            bucketDatas[i].Position = _slots[i];
        }

        foreach (var bucket in bucketDatas)
        {
            var entity = GameEntry.Entity.GetBucketEntity(bucket.Id);
            if (entity != null) entity.UpdateState();
            else GameEntry.Entity.ShowBucket(bucket);
        }
    }

    public bool HasAddedBucket()
    {
        var level = GameEntry.Setting.GetInt(AddBucketLevelSetting, 0);
        return level > 0 && level == currentLevel;
    }

    public int GetRowNum(int bucketNum) => bucketNum >= criticalBucketNum ? 2 : 1;

    public float GetBucketScale(int bucketNum) => MathF.Min(actualScreenWidth / (bucketNum * bucketWidth), maxScale);

    /// <summary>A ball's local position in slot <paramref name="slot"/> of its bucket.</summary>
    public static Vector3 SlotPosition(int slot) => new(0f, offsetBetweenOtherBalls * slot + ballInitHeight, 0f);

    private int BucketCountOf(int bucketNum) => HasAddedBucket() ? bucketNum + 1 : bucketNum;

    /// <summary>The world positions of <paramref name="bucketNum"/> buckets, rows centred on x = 0 and going down; returns their scale.</summary>
    private float Layout(int bucketNum, List<Vector3> slots)
    {
        slots.Clear();
        var rows = GetRowNum(bucketNum);
        var perRow = (bucketNum + rows - 1) / rows;
        var last = bucketNum - (rows - 1) * perRow;
        var scale = GetBucketScale(perRow);
        var h = bucketWidth * scale;
        var v = bucketHeight * scale;
        var top = (v * rows - rowOffset / 2f) * 0.5f;
        for (var r = 0; r < rows; r++)
        {
            var count = r == rows - 1 ? last : perRow;
            var width = h * count;
            for (var j = 0; j < count; j++) slots.Add(new Vector3(h / 2f + h * j - width / 2f, top - v * r - 5f, 0f));
        }

        return scale;
    }

    // Group j of four values fills bucket j, bottom ball first; a tail of fewer than four values, and groups
    // beyond the buckets, are left out.
    private void FillBalls(int[] ballList)
    {
        var groups = ballList.Length / maxBallNum;
        if (groups > bucketDatas.Count) KestovaLogger.LogWarning(TAG, $"Level {currentLevel} has {groups} groups of balls for {bucketDatas.Count} buckets; the extra ones are left out.");
        for (var j = 0; j < Math.Min(groups, bucketDatas.Count); j++)
        {
            var bucket = bucketDatas[j];
            for (var k = 0; k < maxBallNum; k++)
            {
                bucket.BallList.Add(new BallEntityData(Kestova.Definition.Constant.SerialId.BallSerialId + maxBallNum * j + k, ballList[maxBallNum * j + k], bucket.Id)
                {
                    Position = SlotPosition(k),
                    SortLayer = k + 2,
                    JumpHeight = ballJumpHeight,
                    Offset = offsetBetweenOtherBalls,
                    InitHeight = ballInitHeight,
                    Scale = 1f,
                });
            }
        }
    }

    // Won when every bucket that holds balls holds at least four, all of the type of its first.
    private bool IsWon()
    {
        if (bucketDatas.Count == 0) return false;
        foreach (var bucket in bucketDatas)
        {
            var balls = bucket.BallList;
            if (balls.Count == 0) continue;
            if (balls.Count < maxBallNum) return false;
            for (var k = 1; k < balls.Count; k++)
            {
                if (balls[k].TypeId != balls[0].TypeId) return false;
            }
        }

        return true;
    }

    private BucketEntityData? FirstSelected()
    {
        foreach (var bucket in bucketDatas)
        {
            if (bucket.IsSelected) return bucket;
        }

        return null;
    }

    private void Clear()
    {
        bucketDatas.Clear();
        stepList.Clear();
        _isInPlay = false;
    }

    private static void FireUndoStepChanged() => GameEntry.Event.Fire(UndoStepChangedEventArgs.EventId, UndoStepChangedEventArgs.Create(null));

    private void StartGuide()
    {
        SetBoardShown(false);
        StartRoutine(OpenGuideLater());
    }

    private IEnumerator OpenGuideLater()
    {
        yield return new WaitRealSeconds(GuideDelay);
        GameEntry.Setting.SetInt(GuideSetting, 1);
        var serialId = GameEntry.UI.OpenGuide(SortingGameGuidePopup.PopupName, new SortingGameGuideVo { OnClosed = () => SetBoardShown(true) });
        // A guide that is open already, or that fails to load, never keeps the board hidden.
        if (serialId == null)
        {
            SetBoardShown(true);
            yield break;
        }

        while (GameEntry.UI.IsLoadingForm(serialId.Value)) yield return null;
        if (!GameEntry.UI.HasForm(serialId.Value)) SetBoardShown(true);
    }

    /// <summary>Takes the layers "Ball" and "Bucket" out of the main camera's view or puts them back, leaving its other layers.</summary>
    private void SetBoardShown(bool shown)
    {
        if (!Component.IsLive(mainCamera)) return;
        // The layers are defined here if no ball or bucket has been built yet in this process, as on a first level.
        var board = (1 << SortingAssets.BallLayer) | (1 << SortingAssets.BucketLayer);
        mainCamera!.CullingMask = shown ? mainCamera.CullingMask | board : mainCamera.CullingMask & ~board;
    }
}
