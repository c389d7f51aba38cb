using System.Collections.Concurrent;
using System.Reflection;
using Kestova.Platform.Engine.Objects;

namespace Kestova.Platform.Engine.Runtime;

/// <summary>
/// Which of the per-frame hooks a kind of behaviour fills in: the frame passes call only those, since the empty
/// hook of the base class does nothing.
/// </summary>
internal static class FrameHooks
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> _byType = new();

    public static (bool Update, bool LateUpdate) Of(Type type) =>
        _byType.GetOrAdd(type, static t => (Overrides(t, nameof(SceneBehaviour.OnUpdate)), Overrides(t, nameof(SceneBehaviour.OnLateUpdate))));

    private static bool Overrides(Type type, string hook)
    {
        for (var t = type; t != null && t != typeof(SceneBehaviour); t = t.BaseType)
        {
            var method = t.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null && method.GetBaseDefinition().DeclaringType == typeof(SceneBehaviour)) return true;
        }

        return false;
    }
}
