namespace Kestova.Platform.Tests.Support;

/// <summary>Runs work on a thread of its own and waits for it, so a test can act from off the main thread.</summary>
public static class Worker
{
    public static void Run(Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw failure;
    }
}
