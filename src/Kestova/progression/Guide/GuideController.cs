using System.Collections;
using System.Globalization;
using System.Reflection;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Events;
using Kestova.Utils;

namespace Kestova.Guide;

/// <summary>A tutorial part has been completed.</summary>
public sealed class GuidePartCompletedEventArgs : BusEventArgs<GuidePartCompletedEventArgs>
{
    public GuidePart GuidePart { get; private set; }

    public static GuidePartCompletedEventArgs Create(GuidePart guidePart)
    {
        var e = Acquire();
        e.GuidePart = guidePart;
        return e;
    }

    public override void Clear() => GuidePart = GuidePart.None;
}

/// <summary>The script of one tutorial part: a timed routine of steps, run at most once at a time.</summary>
public abstract class GuidePartBaseController
{
    public static readonly string TAG = "Guide";

    protected bool paused;

    public bool Started { get; private set; }

    public bool IsFinished { get; private set; }

    public int ActiveStep { get; private set; }

    /// <summary>The part this script plays.</summary>
    public abstract GuidePart GuidePart { get; }

    public bool IsPaused => paused;

    /// <summary>The routine of one run of the part.</summary>
    public IEnumerator Proceed()
    {
        if (Started)
        {
            KestovaLogger.LogError(TAG, string.Format(CultureInfo.InvariantCulture, "Guide {0} has started", GuidePart));
            yield break;
        }

        Started = true;
        IsFinished = false;
        OnStarted();
        yield return DoProceed();
        Started = false;
        IsFinished = true;
        OnFinished();
    }

    public void Reset()
    {
        Started = false;
        IsFinished = false;
        paused = false;
        ActiveStep = 0;
    }

    public void Stop() => paused = true;

    public void Resume() => paused = false;

    public void Next() => ActiveStep++;

    /// <summary>The steps of the part.</summary>
    protected virtual IEnumerator DoProceed() => throw new NotImplementedException($"Guide part {GuidePart} has no steps.");

    protected virtual void OnStarted()
    {
    }

    protected virtual void OnFinished()
    {
    }
}

/// <summary>
/// Finds the part scripts (the classes of namespace "Kestova.Guide.PartController") when it is made and runs them
/// as timed routines on the guide component's object.
/// </summary>
public sealed class GuideController : SceneBehaviour
{
    public static readonly string TAG = "Guide";

    public const string PartControllerNamespace = "Kestova.Guide.PartController";

    private readonly List<Setting> _settings = new();

    public GuideController()
    {
        foreach (var type in GetTypesInNamespace(typeof(GuideController).Assembly, PartControllerNamespace))
        {
            if (!typeof(GuidePartBaseController).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null) continue;
            var controller = (GuidePartBaseController)Activator.CreateInstance(type)!;
            _settings.Add(new Setting(controller.GuidePart, controller));
        }
    }

    public GuidePartBaseController? CurrentController { get; private set; }

    public GuidePart CurrentGuide { get; private set; }

    public void StartGuide(GuidePart guide)
    {
        var controller = FindController(guide);
        if (controller == null)
        {
            KestovaLogger.LogError(TAG, string.Format(CultureInfo.InvariantCulture, "No controller defined for guide {0} in {1}", guide, SceneObject.Name));
            return;
        }

        CurrentController = controller;
        CurrentGuide = guide;
        StartRoutine(controller.Proceed());
    }

    public GuidePartBaseController? FindController(GuidePart guide)
    {
        foreach (var setting in _settings)
        {
            if (setting.Guide == guide) return setting.Controller;
        }

        return null;
    }

    public void FinishGuide(GuidePart guidePart)
    {
        CurrentController = null;
        CurrentGuide = GuidePart.None;
    }

    public static List<Type> GetTypesInNamespace(Assembly assembly, string nameSpace) =>
        assembly.GetTypes().Where(t => string.Equals(t.Namespace, nameSpace, StringComparison.InvariantCulture)).ToList();

    /// <summary>A part and the script that plays it.</summary>
    public readonly record struct Setting(GuidePart Guide, GuidePartBaseController Controller);
}
