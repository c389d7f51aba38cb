namespace Kestova.Platform.Engine.Runtime;

/// <summary>Per-runtime services that need the runtime to be built, looked up or made on the main thread.</summary>
internal static class RuntimeServices
{
    public static T GetOrCreate<T>(EngineRuntime runtime, Func<EngineRuntime, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.IsOnMainThread)
        {
            // The service table is the main thread's; a worker uses a reference captured there instead.
            throw new InvalidOperationException($"{typeof(T).Name} is looked up on the main thread only; capture it there to use it from another thread.");
        }

        if (runtime.TryGetService<T>(out var service) && service != null) return service;
        service = create(runtime);
        runtime.SetService(service);
        return service;
    }
}
