using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Props;

namespace Kestova.UI;

/// <summary>
/// A cell of the album: a photo's picture, name and date of receipt. A tap shows it large, where it can be deleted;
/// a deleted photo's cell is hidden at once.
/// </summary>
public sealed class PhotoItem : SceneBehaviour
{
    /// <summary>The date a photo without one shows.</summary>
    public const string NoDateText = "08/08/2023";

    public const float Width = 320f;
    public const float Height = 440f;

    public Label? name;
    public Label? date;
    public Image? photo;

    private TravelPhotoInfo? _travelPhotoInfo;

    /// <summary>Where the cell's hiding is told, so that the album stops showing the photo.</summary>
    internal Action<TravelPhotoInfo>? OnHidden;

    public TravelPhotoInfo? TravelPhotoInfo => _travelPhotoInfo;

    /// <summary>The cell's template: the picture as its button, the name and the date beneath it.</summary>
    public static readonly ObjectTemplate Template = new("PhotoItem", () =>
    {
        var cell = UIObjects.Create("PhotoItem");
        cell.Rect().SizeDelta = new Vector2(Width, Height);
        var item = cell.AddComponent<PhotoItem>();
        var picture = FormParts.Panel(cell.Transform, "Photo", new Vector2(0f, 60f), new Vector2(300f, 225f), Color.White);
        item.photo = picture.GetComponent<Image>();
        picture.AddComponent<Button>().OnClick.AddListener(item.OnItemClicked);
        item.name = FormParts.Text(cell.Transform, "Name", string.Empty, new Vector2(0f, -110f), new Vector2(310f, 60f), 30);
        item.date = FormParts.Text(cell.Transform, "Date", string.Empty, new Vector2(0f, -165f), new Vector2(310f, 50f), 26);
        return cell;
    });

    public void Init(TravelPhotoInfo travelPhotoInfo)
    {
        _travelPhotoInfo = travelPhotoInfo;
        PhotoPictures.ShowBackground(photo, travelPhotoInfo);
        if (name != null) name.Text = Localization.GetString(travelPhotoInfo.AttractionName);
        if (date != null) date.Text = string.IsNullOrEmpty(travelPhotoInfo.ReceivedDate) ? NoDateText : travelPhotoInfo.ReceivedDate;
    }

    /// <summary>Shows the photo large; deleting it there deletes its own record and hides this cell.</summary>
    public void OnItemClicked()
    {
        if (_travelPhotoInfo is not { } shown) return;
        var onHidden = OnHidden;
        GameEntry.UI.OpenPopup(PhotoExhibitionPopup.PopupName, new PhotoExhibitionPopupVo
        {
            TravelPhotoInfo = shown,
            OnDeletedAction = () =>
            {
                GameEntry.Props.DeleteTravelPhoto(shown);
                // The cell may show another photo by now; only the cell still showing this one is hidden.
                if (IsAlive && ReferenceEquals(_travelPhotoInfo, shown)) SceneObject.SetActive(false);
                onHidden?.Invoke(shown);
            },
        });
    }
}
