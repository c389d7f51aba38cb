using Kestova.Platform.Framework.Components;

namespace Kestova.Guide;

/// <summary>The parts of the tutorial.</summary>
public enum GuidePart
{
    None = 0,
    ReceivedAIPet = 1,
    SetPlayerName = 2,
    ShowHowToPlay = 3,
    ShowShop = 4,
    ShowSuitcase = 5,
    AIChat = 6,
    ShowBrisfen = 7,
}

/// <summary>A tutorial part and whether it is complete.</summary>
public class GuideInfo
{
    public GuidePart GuidePartType;
    public bool IsCompleted;
}

/// <summary>The tutorial's parts and their saved completion.</summary>
public sealed class GuideComponent : FrameworkComponent
{
    public static readonly string TAG = "Guide";

    /// <summary>The parts outside the start-up set, as bits over the part values: None, ShowHowToPlay and ShowBrisfen.</summary>
    private const int StartupExcludedMask = 137;

    private readonly Dictionary<GuidePart, GuideInfo> _guideInfos = new();

    private GuideController? _controller;

    /// <summary>The running part, None when idle.</summary>
    public GuidePart CurrentGuidePart { get; set; }

    /// <summary>The controller that runs the part scripts; the first read finds it on this object or adds it.</summary>
    public GuideController Controller => _controller ??= SceneObject.GetOrAddComponent<GuideController>();

    /// <summary>Starts a part that is not None and not complete, and records it as the current part.</summary>
    public void StartGuide(GuidePart guidePart)
    {
        if (guidePart == GuidePart.None || IsCompleted(guidePart)) return;
        Controller.StartGuide(guidePart);
        CurrentGuidePart = guidePart;
    }

    /// <summary>Records, for each part not held yet, whether its saved flag exists now.</summary>
    public void Init()
    {
        foreach (var part in Enum.GetValues<GuidePart>())
        {
            if (part == GuidePart.None || _guideInfos.ContainsKey(part)) continue;
            _guideInfos[part] = new GuideInfo { GuidePartType = part, IsCompleted = IsCompleted(part) };
        }
    }

    /// <summary>The recorded completion of a part, or, before it is recorded, whether its saved flag exists (any value).</summary>
    public bool IsCompleted(GuidePart guidePart) =>
        _guideInfos.TryGetValue(guidePart, out var info) ? info.IsCompleted : GameEntry.Setting.HasSetting(FlagKey(guidePart));

    /// <summary>Whether every part of the start-up set is complete.</summary>
    public bool IsStartupGuideCompleted()
    {
        foreach (var part in Enum.GetValues<GuidePart>())
        {
            if (((StartupExcludedMask >> (int)part) & 1) != 0) continue;
            if (!IsCompleted(part)) return false;
        }

        return true;
    }

    // The completion flag: "guide_" and the part's name in lower case.
    private static string FlagKey(GuidePart part) => "guide_" + part.ToString().ToLowerInvariant();
}
