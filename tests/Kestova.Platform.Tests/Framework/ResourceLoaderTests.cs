/*
 * Checks how the resource loader orders requests and how it refuses them. Host builds a boot scene
 * with only an event bus and a loader, and the assets come from a temporary content folder or from
 * templates in the catalog. LoadAsset queues a request, and the next host.Step calls either the
 * success or the failure callback.
 */
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Hosting;
using Kestova.Platform.Tests.Support;

namespace Kestova.Platform.Tests.Framework;

public class ResourceLoaderTests
{
    private static SteppedHost Host() => TestHosts.Create(runtime =>
    {
        var obj = new SceneObject("Framework", runtime.BootScene);
        obj.AddComponent<EventBus>();
        obj.AddComponent<ResourceLoader>();
    });

    [Fact]
    public void Loads_complete_on_a_later_frame_by_priority_then_request_order()
    {
        // Declared before the host and therefore disposed after it, so the folder outlasts the
        // loader that reads from it.
        using var content = new TempContentRoot().With("Assets/a.txt", "A").With("Assets/b.bytes", new byte[] { 1, 2 });
        using var host = Host();
        AssetCatalog.Current.RegisterTemplate("Assets/t.template", () => new SceneObject("t"));
        var loader = ComponentRegistry.Get<ResourceLoader>()!;
        var order = new List<string>();
        var callbacks = new LoadAssetCallbacks((name, asset, _, data) => order.Add($"{name}:{data}:{asset.GetType().Name}"));

        loader.LoadAsset("Assets/a.txt", 10, callbacks, "low");
        loader.LoadAsset("Assets/b.bytes", 50, callbacks, "high");
        loader.LoadAsset("Assets/t.template", 10, callbacks, "low2");
        Assert.Empty(order);
        host.Step();

        // Priority 50 beats 10 although it was asked for second; the two requests at 10 keep their
        // request order. File and template requests share one queue.
        Assert.Equal(new[] { "Assets/b.bytes:high:TextAsset", "Assets/a.txt:low:TextAsset", "Assets/t.template:low2:ObjectTemplate" }, order);
    }

    /// <summary>
    /// The names cover a missing file, climbing with "..", a file outside Assets, a rooted path,
    /// backslashes and an empty name. They all get NotFound, whether or not a file exists at the
    /// place they point to.
    /// </summary>
    [Theory]
    [InlineData("Assets/missing.txt", AssetLoadStatus.NotFound)]
    [InlineData("Assets/../secret.json", AssetLoadStatus.NotFound)]
    [InlineData("../outside.txt", AssetLoadStatus.NotFound)]
    [InlineData("secret.json", AssetLoadStatus.NotFound)]
    [InlineData("/etc/hostname", AssetLoadStatus.NotFound)]
    [InlineData("Assets\\..\\secret.json", AssetLoadStatus.NotFound)]
    [InlineData("", AssetLoadStatus.NotFound)]
    public void A_path_outside_the_asset_folder_fails_like_a_missing_asset(string path, AssetLoadStatus expected)
    {
        using var content = new TempContentRoot().With("secret.json", "{}").With("Assets/ok.txt", "ok");
        // This file and secret.json really exist, so those cases fail because of their paths and
        // not because there is nothing to read.
        File.WriteAllText(Path.Combine(content.Beside, "outside.txt"), "no");
        using var host = Host();
        var loader = ComponentRegistry.Get<ResourceLoader>()!;
        AssetLoadStatus? status = null;
        var loaded = false;
        loader.LoadAsset(path, 0, new LoadAssetCallbacks((_, _, _, _) => loaded = true, (_, s, _, _) => status = s));
        host.Step();

        Assert.False(loaded);
        Assert.Equal(expected, status);
        // HasAsset has to agree with LoadAsset, or a caller that asks first would be told of an
        // asset it cannot load.
        Assert.False(loader.HasAsset(path));
    }

    [Fact]
    public void An_asset_of_another_type_fails_the_load()
    {
        using var content = new TempContentRoot().With("Assets/a.txt", "A");
        using var host = Host();
        string? error = null;
        // The file itself loads as a TextAsset; asking for an ObjectTemplate turns that into a
        // WrongType failure, reported through the callback and not thrown.
        ComponentRegistry.Get<ResourceLoader>()!.LoadAsset("Assets/a.txt", typeof(ObjectTemplate), 0,
            new LoadAssetCallbacks((_, _, _, _) => { }, (_, s, message, _) => error = $"{s}: {message}"));
        host.Step();

        Assert.StartsWith("WrongType: ", error);
    }
}
