using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>
/// A photo of the album shown large, with its name and the date it came. Deleting it runs the opener's delete
/// action (there is no confirmation) and closes; once closing, further taps do nothing, so a photo is deleted once.
/// </summary>
public sealed class PhotoExhibitionPopup : BasePopup
{
    public const string PopupName = "PhotoAlbum/PhotoExhibitionPopup";

    public Image? photoImg;
    public Label? name;
    public Label? date;

    private PhotoExhibitionPopupVo? _vo;
    private bool _closing;

    /// <summary>The form's template: a dark screen with the photo large, its name and date, the close and delete buttons.</summary>
    public static readonly ObjectTemplate Template = new("PhotoExhibitionPopup", () =>
    {
        var root = FormParts.Root("PhotoExhibitionPopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.85f);
        var logic = root.AddComponent<PhotoExhibitionPopup>();
        var photo = FormParts.Panel(root.Transform, "Photo", new Vector2(0f, 200f), new Vector2(1000f, 750f), Color.White);
        logic.photoImg = photo.GetComponent<Image>();
        logic.name = FormParts.Text(root.Transform, "Name", string.Empty, new Vector2(0f, -250f), new Vector2(900f, 80f), 44);
        logic.date = FormParts.Text(root.Transform, "Date", string.Empty, new Vector2(0f, -330f), new Vector2(900f, 60f), 34);
        FormParts.Button(root.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(-220f, -560f), new Vector2(360f, 120f), logic.OnClicked);
        FormParts.Button(root.Transform, "DeleteBtn", Localization.GetString("UI/PhotoAlbum/Delete"), new Vector2(220f, -560f), new Vector2(360f, 120f), logic.OnDeleteBtnClicked);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    /// <summary>Closes the large view.</summary>
    public void OnClicked()
    {
        if (_closing) return;
        _closing = true;
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        PhotoPictures.Clear(photoImg);
        Close();
    }

    /// <summary>Deletes the photo through the opener's action, then closes.</summary>
    public void OnDeleteBtnClicked()
    {
        if (_closing) return;
        _vo?.OnDeletedAction?.Invoke();
        OnClicked();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _closing = false;
        if (userData is not PhotoExhibitionPopupVo vo) return;
        _vo = vo;
        if (vo.TravelPhotoInfo is not { } photo) return;
        PhotoPictures.ShowBackground(photoImg, photo);
        if (name != null) name.Text = Localization.GetString(photo.AttractionName);
        if (date != null) date.Text = photo.ReceivedDate ?? string.Empty;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        _vo = null;
    }
}
