using System.Globalization;
using System.Reflection;
using Kestova.Platform.Engine.Objects;
using Kestova.Utils;

namespace Kestova.Guide;

/// <summary>
/// Finds the part scripts when it is made (the classes of the game's own assembly in the namespace
/// "Kestova.Guide.PartController"; no other assembly is looked at) and runs them as timed routines on the guide
/// component's object.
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

    /// <summary>The script started last; kept after it ends.</summary>
    public GuidePartBaseController? CurrentController { get; private set; }

    /// <summary>The part started last; kept after it ends.</summary>
    public GuidePart CurrentGuide { get; private set; }

    /// <summary>The part and script pairs, in the order they are looked up.</summary>
    public IReadOnlyList<Setting> Settings => _settings;

    /// <summary>Starts the script of a part as a routine of this object; a part without a script is an error in the log.</summary>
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

    /// <summary>The first script that plays the part, or none.</summary>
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

    /// <summary>The types of the assembly whose namespace is exactly the given one.</summary>
    public static List<Type> GetTypesInNamespace(Assembly assembly, string nameSpace) =>
        assembly.GetTypes().Where(t => string.Equals(t.Namespace, nameSpace, StringComparison.InvariantCulture)).ToList();

    /// <summary>Puts a script before the discovered ones, so that it plays its part in their place (a stand-in script of the tests).</summary>
    internal void PutFirst(GuidePartBaseController controller) => _settings.Insert(0, new Setting(controller.GuidePart, controller));

    /// <summary>A part and the script that plays it.</summary>
    public readonly record struct Setting(GuidePart Guide, GuidePartBaseController Controller);
}
