using BenchmarkDotNet.Attributes;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Hosting;
using Kestova.UI;

namespace Kestova.Bench;

/// <summary>
/// Opening the photo album of 10 or 500 photos, one cycle: open, the frames it opens and lays its rows out in,
/// close, the frame it is recycled in; beside it, what building a cell for every photo would cost.
/// </summary>
[MemoryDiagnoser]
public class PhotoAlbumOpenBench
{
    private SteppedHost _host = null!;
    private Transform _cellParent = null!;

    [Params(10, 500)]
    public int Photos { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new SteppedHost(new SteppedHostOptions { Boot = BenchHost.ComponentsOnly });
        BenchHost.LoadTables(_host);
        GameEntry.Props.Init();
        var catalogue = GameEntry.Props.GetTravelPhotos(41);
        for (var i = 0; i < Photos; i++) GameEntry.Props.AddTravelPhoto(catalogue[i % catalogue.Count]);
        _cellParent = UIObjects.Create("Cells").Transform;
        _host.Step();
        // Load the album once, so the cycles reuse its instance as the game does.
        OpenAndClose();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "open and close the album")]
    public void OpenAndClose()
    {
        GameEntry.UI.OpenPopup(PhotoAlbumPopup.PopupName);
        _host.Step(2);
        ((PhotoAlbumPopup)GameEntry.UI.GetPopup(PhotoAlbumPopup.PopupName)!).Close(true);
        _host.Step();
    }

    [Benchmark(Baseline = true, Description = "a cell built and filled for every photo")]
    public void EveryCellBuilt()
    {
        foreach (var photo in GameEntry.Props.GetOwnedTravelPhotos())
        {
            SceneObject.Instantiate(PhotoItem.Template, _cellParent).GetComponent<PhotoItem>()!.Init(photo);
        }

        _host.Step();
        while (_cellParent.ChildCount > 0) SceneObject.Destroy(_cellParent.Children[^1].SceneObject);
    }
}
