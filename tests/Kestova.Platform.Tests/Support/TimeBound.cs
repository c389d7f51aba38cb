namespace Kestova.Platform.Tests.Support;

/// <summary>A run with a time bound, so that one that waits for good on what it opened fails the test rather than hangs it.</summary>
public static class TimeBound
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    public static async Task<T> Within<T>(Func<T> run)
    {
        var task = Task.Run(run);
        Assert.True(await Task.WhenAny(task, Task.Delay(Bound)) == task, $"it did not end within {Bound.TotalSeconds} s");
        return await task;
    }

    public static Task Within(Action run) => Within(() =>
    {
        run();
        return true;
    });
}
