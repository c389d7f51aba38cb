using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Input;

/// <summary>Draw order of objects by the tree: a later sibling, or a child, is drawn after (on top of) an earlier one.</summary>
public static class HierarchyOrder
{
    /// <summary>Negative when <paramref name="a"/> is drawn before <paramref name="b"/>, positive when after.</summary>
    public static int Compare(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var ta = a.Transform;
        var tb = b.Transform;
        int da = Depth(ta), db = Depth(tb);
        // An ancestor is drawn before its descendants.
        while (da > db)
        {
            ta = ta.Parent!;
            da--;
            if (ReferenceEquals(ta, tb)) return 1;
        }

        while (db > da)
        {
            tb = tb.Parent!;
            db--;
            if (ReferenceEquals(ta, tb)) return -1;
        }

        while (!ReferenceEquals(ta.Parent, tb.Parent))
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }

        if (ta.Parent != null) return ta.GetSiblingIndex().CompareTo(tb.GetSiblingIndex());
        var sa = ta.SceneObject.Scene;
        var sb = tb.SceneObject.Scene;
        if (!ReferenceEquals(sa, sb))
        {
            var scenes = EngineRuntime.Current.Scenes;
            return IndexOf(scenes, sa).CompareTo(IndexOf(scenes, sb));
        }

        return ta.GetSiblingIndex().CompareTo(tb.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static int IndexOf(IReadOnlyList<Scene> scenes, Scene? scene)
    {
        for (var i = 0; i < scenes.Count; i++)
        {
            if (ReferenceEquals(scenes[i], scene)) return i;
        }

        return -1;
    }
}
