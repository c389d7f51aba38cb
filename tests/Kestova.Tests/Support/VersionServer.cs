using System.Text.Json;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Tests.Support;

/// <summary>
/// The version server of the updatable road, on loopback: it answers the version check for Android, serves the
/// version list and each resource GZip-compressed under "/res", and fails or misbehaves when a test says so.
/// The build setting of its host is set for the span of the test.
/// </summary>
public sealed class VersionServer : IDisposable
{
    public const string VersionPath = "/version/Android/version.json";

    private readonly LoopbackHttpServer _server;
    private readonly EnvironmentVariable _host;
    private readonly object _gate = new();
    private int _versionFailures;
    private readonly HashSet<string> _failingResources = new(StringComparer.Ordinal);
    private string? _floodedResource;
    private long _floodWritten;

    public VersionServer()
    {
        _server = new LoopbackHttpServer(Answer);
        _host = EnvironmentVariable.Set("KESTOVA_VERSION_SERVER_HOST", _server.BaseUrl);
    }

    public int InternalResourceVersion { get; set; } = 7;

    /// <summary>The updatable resources by asset name, as plain bytes.</summary>
    public Dictionary<string, byte[]> Resources { get; } = new(StringComparer.Ordinal);

    public bool ForceUpdateGame { get; set; }

    /// <summary>Called on the server's thread with each version check, before it is answered.</summary>
    public Action? BeforeVersionAnswer { get; set; }

    /// <summary>A body to answer the version check with instead of the version record.</summary>
    public string? VersionBody { get; set; }

    /// <summary>Serves the version list with one byte changed, so that its hash is wrong.</summary>
    public bool CorruptVersionList { get; set; }

    /// <summary>The lengths the version record gives the version list in place of its own, plain and compressed.</summary>
    public (int Length, int CompressedLength)? VersionListListedAs { get; set; }

    /// <summary>The lengths the version list gives a resource in place of its own, plain and compressed, by asset name.</summary>
    public Dictionary<string, (int Length, int CompressedLength)> ResourcesListedAs { get; } = new(StringComparer.Ordinal);

    /// <summary>The version list is answered with 300 MB of filler in place of its body.</summary>
    public bool FloodVersionList { get; set; }

    public IReadOnlyList<ReceivedRequest> Received => _server.Received;

    public int Count(string pathStart) => _server.Received.Count(r => r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    /// <summary>The next <paramref name="count"/> version checks answer 500 (-1: all of them).</summary>
    public void FailVersionChecks(int count)
    {
        lock (_gate) _versionFailures = count;
    }

    public void FailResource(string name, bool fail = true)
    {
        lock (_gate)
        {
            if (fail) _failingResources.Add(name);
            else _failingResources.Remove(name);
        }
    }

    /// <summary>The resource is answered with 300 MB of filler in place of its body.</summary>
    public void FloodResource(string name)
    {
        lock (_gate) _floodedResource = name;
    }

    /// <summary>How many bytes of filler the flooded answers got out before the client hung up.</summary>
    public long FloodWritten => Interlocked.Read(ref _floodWritten);

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>The version list the server serves, before it is compressed.</summary>
    public byte[] ListBytes()
    {
        var list = new ResourceVersionList { InternalResourceVersion = InternalResourceVersion };
        foreach (var (name, bytes) in Resources)
        {
            var packed = ResourceVersionList.Compress(bytes);
            var (length, compressedLength) = ResourcesListedAs.GetValueOrDefault(name, (bytes.Length, packed.Length));
            list.Resources.Add(new ResourceVersionEntry
            {
                Name = name,
                Length = length,
                HashCode = ResourceVersionList.Hash(bytes),
                CompressedLength = compressedLength,
                CompressedHashCode = ResourceVersionList.Hash(packed),
            });
        }

        return list.ToJson();
    }

    private async Task Answer(ReceivedRequest request, LoopbackHttpServer.Reply reply)
    {
        var list = ListBytes();
        var packedList = ResourceVersionList.Compress(list);
        var (listLength, packedListLength) = VersionListListedAs ?? (list.Length, packedList.Length);
        if (request.Path == VersionPath)
        {
            BeforeVersionAnswer?.Invoke();
            bool fail;
            lock (_gate)
            {
                fail = _versionFailures != 0;
                if (_versionFailures > 0) _versionFailures--;
            }

            if (fail)
            {
                await reply.Send(500, "busy");
                return;
            }

            await reply.Send(200, VersionBody ?? JsonSerializer.Serialize(new
            {
                ForceUpdateGame,
                LatestGameVersion = "1.0.0",
                InternalGameVersion = 1,
                InternalResourceVersion,
                UpdatePrefixUri = _server.BaseUrl + "\\res",
                VersionListLength = listLength,
                VersionListHashCode = ResourceVersionList.Hash(list),
                VersionListCompressedLength = packedListLength,
                VersionListCompressedHashCode = ResourceVersionList.Hash(packedList),
            }));
            return;
        }

        if (request.Path.StartsWith("/res/version-list.", StringComparison.Ordinal))
        {
            if (FloodVersionList)
            {
                await Flood(reply);
                return;
            }

            var bytes = (byte[])packedList.Clone();
            if (CorruptVersionList) bytes[^1] ^= 0xFF;
            await Send(reply, bytes);
            return;
        }

        foreach (var (name, plain) in Resources)
        {
            // The whole path is matched: one listed name may begin another ("a.txt" and "a.txt.tmp").
            if (request.Path != FormattableString.Invariant($"/res/{name}.{ResourceVersionList.Hash(plain):x8}.dat")) continue;
            bool failing, flooded;
            lock (_gate)
            {
                failing = _failingResources.Contains(name);
                flooded = _floodedResource == name;
            }

            if (flooded) await Flood(reply);
            else if (failing) await reply.Send(404, "gone");
            else await Send(reply, ResourceVersionList.Compress(plain));
            return;
        }

        await reply.Send(404, "unknown");
    }

    private async Task Flood(LoopbackHttpServer.Reply reply)
    {
        const long huge = 300L * 1000 * 1000;
        await reply.Head(200, huge);
        var chunk = new byte[64 * 1024];
        for (var sent = 0L; sent < huge; sent += chunk.Length)
        {
            await reply.Write(chunk);
            Interlocked.Add(ref _floodWritten, chunk.Length);
        }
    }

    private static async Task Send(LoopbackHttpServer.Reply reply, byte[] bytes)
    {
        await reply.Head(200, bytes.Length);
        await reply.Write(bytes);
    }
}
