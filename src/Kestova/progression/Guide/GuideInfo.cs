namespace Kestova.Guide;

/// <summary>A tutorial part and whether it is complete.</summary>
public sealed record GuideInfo
{
    public GuidePart GuidePartType;
    public bool IsCompleted;
}
