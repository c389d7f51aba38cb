using Kestova.Platform.Engine.Objects;

namespace Game.Sorting;

/// <summary>On the bucket's template: a tap on the bucket in the world (bound to its tap gesture) clicks its bucket entity.</summary>
public sealed class BucketClicker : SceneBehaviour
{
    private BucketEntity? bucketEntity;

    public void Tap() => bucketEntity?.Click();

    protected override void OnStart() => bucketEntity = GetComponentInParent<BucketEntity>();
}
