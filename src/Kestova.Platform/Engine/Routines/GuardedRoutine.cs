using System.Collections;

namespace Kestova.Platform.Engine.Routines;

/// <summary>
/// Runs a routine, with the routines it nests, inside another, and hands an exception that it throws to a
/// handler instead of letting it end the routine that runs it: the outer routine goes on after the handler.
/// </summary>
public static class GuardedRoutine
{
    /// <summary>The guarded run of the routine that <paramref name="start"/> makes; a throw of <paramref name="start"/> itself is handled too.</summary>
    public static IEnumerator Run(Func<IEnumerator> start, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(onError);
        var stack = new Stack<IEnumerator>();
        Exception? failure = null;
        try
        {
            stack.Push(start());
        }
        catch (Exception ex)
        {
            failure = ex;
        }

        while (failure == null && stack.Count > 0)
        {
            var top = stack.Peek();
            object? yielded = null;
            bool moved;
            try
            {
                moved = top.MoveNext();
                if (moved) yielded = top.Current;
            }
            catch (Exception ex)
            {
                failure = ex;
                break;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            yield return yielded;
        }

        if (failure != null) onError(failure);
    }
}
