using System.Text;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;
using Kestova.UI;

namespace Kestova.Player;

/// <summary>
/// What the photo screens show besides their texts: the picture of the photo on show and the pet laid over it,
/// and, in the album, how many photos it holds and which of its cells are in view.
/// </summary>
public static class PhotoScreen
{
    public static void Append(StringBuilder sb, Form form)
    {
        switch (form.Logic)
        {
            case PhotoReceivedPopup received when received.Current != null:
                sb.AppendLine($"       picture {Picture(received.photoImg)}, with the pet {Picture(received.petImg)}");
                break;
            case PhotoExhibitionPopup large:
                sb.AppendLine($"       picture {Picture(large.photoImg)}");
                break;
            case PhotoAlbumPopup album:
                AppendAlbum(sb, album);
                break;
        }
    }

    private static void AppendAlbum(StringBuilder sb, PhotoAlbumPopup album)
    {
        var count = album.ShownPhotos.Count;
        sb.AppendLine(count == 0
            ? "       album: no photos yet; a trip brings one home"
            : $"       album: {count} photo{(count == 1 ? "" : "s")}, {PhotoAlbumPopup.Columns} a row; tap a picture to see it large and delete it; drag the album up or down to scroll");
        if (album.photoList?.ScrollRect?.Viewport is not { } view) return;
        var camera = view.SceneObject.GetComponentInParent<Canvas>()?.RenderCamera;
        var cells = new List<PhotoItem>();
        album.photoContent?.SceneObject.GetComponentsInChildren(false, cells);
        var inView = cells.Where(c => c.photo != null && view.ContainsScreenPoint(c.photo.Rect.CenterOnScreen(camera), camera)).Select(c => c.Name).ToList();
        if (count > 0) sb.AppendLine($"         in view: {(inView.Count == 0 ? "none" : string.Join(", ", inView))}");
    }

    private static string Picture(Image? image) => image is { IsActiveAndEnabled: true, Sprite: { } sprite } ? sprite.Name.Replace("Photo/", "", StringComparison.Ordinal) : "(none)";
}
