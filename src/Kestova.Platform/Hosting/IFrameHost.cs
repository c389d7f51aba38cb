using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Hosting;

/// <summary>A host seen from what drives it (the player): frames, waits, time away and the quit, whatever clock the frames run on.</summary>
public interface IFrameHost : IDisposable
{
    EngineRuntime Runtime { get; }

    /// <summary>Runs one frame.</summary>
    void RunFrame();

    /// <summary>Runs frames for that long: real time on the wall clock, frames times their length on a stepped clock.</summary>
    void RunFor(TimeSpan span);

    /// <summary>Pauses the app, moves the clocks that far ahead, resumes.</summary>
    void Away(TimeSpan span);

    void Quit();
}
