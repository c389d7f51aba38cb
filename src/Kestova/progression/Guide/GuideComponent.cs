using System.Globalization;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Framework.Components;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Guide;

/// <summary>
/// The tutorial's parts: their saved completion (the setting "guide_" and the part's name in lower case; any
/// value counts as complete), the part that runs now, and the start, completion and overlay of a part.
/// </summary>
public sealed class GuideComponent : FrameworkComponent
{
    public static readonly string TAG = "Guide";

    /// <summary>The parts outside the start-up set, as bits over the part values: None, ShowHowToPlay and ShowBrisfen.</summary>
    private const int StartupExcludedMask = 137;

    private readonly Dictionary<GuidePart, GuideInfo> _guideInfos = new();

    private GuideController? _controller;

    // The part whose script threw during its start, which must not be recorded as current afterwards.
    private GuidePart _failedPart;

    /// <summary>The running part, None when idle.</summary>
    public GuidePart CurrentGuidePart { get; set; }

    /// <summary>The controller that runs the part scripts; the first read finds it on this object or adds it.</summary>
    public GuideController Controller => _controller ??= SceneObject.GetOrAddComponent<GuideController>();

    /// <summary>Whether an input-blocking transparent screen is open.</summary>
    public bool IsMaskBlock => GameEntry.Common.IsMaskBlock;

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

    /// <summary>Starts a part that is not None and not complete, and records it as the current part.</summary>
    public void StartGuide(GuidePart guidePart)
    {
        if (guidePart == GuidePart.None || IsCompleted(guidePart)) return;
        _failedPart = GuidePart.None;
        Controller.StartGuide(guidePart);
        if (_failedPart != guidePart) CurrentGuidePart = guidePart;
    }

    /// <summary>
    /// Marks a part complete, saves its flag when it has none, clears the current part and, with
    /// <paramref name="isNotice"/>, queues <see cref="GuidePartCompletedEventArgs"/>. A part that is not recorded
    /// (None, or before <see cref="Init"/>) is an error in the log and changes nothing.
    /// </summary>
    public void CompleteAndSave(GuidePart guidePart, bool isNotice)
    {
        if (!_guideInfos.TryGetValue(guidePart, out var info))
        {
            KestovaLogger.LogError(TAG, string.Format(CultureInfo.InvariantCulture, "Guide {0} is not a recorded part: it cannot be completed.", guidePart));
            return;
        }

        info.IsCompleted = true;
        var key = FlagKey(guidePart);
        if (!GameEntry.Setting.HasSetting(key)) GameEntry.Setting.SetInt(key, 1);
        CurrentGuidePart = GuidePart.None;
        if (isNotice) GameEntry.Event.Fire(this, GuidePartCompletedEventArgs.Create(guidePart));
    }

    /// <summary>
    /// Opens the guide overlay pointed at the first active scene object of that name that carries a live
    /// <see cref="GuideCollector"/>. Without one the overlay opens without a hole (a tap on it then goes on) and
    /// the missing anchor is a warning in the log.
    /// </summary>
    public void ShowGuidePopup(string maskTargetTag, GuidePopupVo vo)
    {
        vo.MaskInfos = new List<GuideMaskInfo>(1);
        var collector = GuideCollector.FindActive(maskTargetTag);
        if (collector != null) vo.MaskInfos.Add(new GuideMaskInfo { MaskScale = collector.MaskScale, SourceTransform = collector.SourceTransform });
        else KestovaLogger.LogWarning(TAG, $"No active anchor \"{maskTargetTag}\" with a guide marker: the overlay opens without a hole.");
        GameEntry.UI.OpenGuide(GuidePopup.PopupName, vo);
    }

    /// <summary>The recorded part, or none.</summary>
    public GuideInfo? GetGuide(GuidePart part) => _guideInfos.GetValueOrDefault(part);

    public IReadOnlyDictionary<GuidePart, GuideInfo> GetGuideInfos() => _guideInfos;

    /// <summary>
    /// After a part's script has thrown: its overlay closes, the time scale is 1 again and the part is no longer
    /// current, so that the game stays playable. The part stays incomplete and plays again at the next start.
    /// </summary>
    internal void EndFailedGuide(GuidePart guidePart)
    {
        if (GameEntry.UI.HasGuide(GuidePopup.PopupName)) GameEntry.UI.CloseGuide(GuidePopup.PopupName);
        EngineTime.TimeScale = 1f;
        _failedPart = guidePart;
        if (CurrentGuidePart == guidePart) CurrentGuidePart = GuidePart.None;
    }

    // The completion flag: "guide_" and the part's name in lower case.
    private static string FlagKey(GuidePart part) => "guide_" + part.ToString().ToLowerInvariant();
}
