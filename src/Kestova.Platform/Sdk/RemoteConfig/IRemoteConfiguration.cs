namespace Kestova.Platform.Sdk.RemoteConfig;

/// <summary>How the last fetch ended.</summary>
public enum RemoteFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

/// <summary>
/// The remote-configuration service: defaults handed over by the app, values fetched from the server and made
/// active, and typed values by key. The operations are asynchronous; their continuations are delivered on the
/// main thread.
/// </summary>
public interface IRemoteConfiguration
{
    /// <summary>Hands over the defaults (texts, integers, floats or booleans); the continuation gets whether that succeeded.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action<bool> completed);

    /// <summary>Fetches the server's values, unless a fetch succeeded less than <paramref name="cacheAge"/> ago; then read <see cref="LastFetchStatus"/>.</summary>
    void Fetch(TimeSpan cacheAge, Action completed);

    RemoteFetchStatus LastFetchStatus { get; }

    /// <summary>Makes the last fetched values the active ones; the continuation gets whether anything new became active.</summary>
    void Activate(Action<bool> completed);

    /// <summary>The active fetched value of the key, else its default, else the empty value.</summary>
    RemoteConfigValue GetValue(string key);
}
