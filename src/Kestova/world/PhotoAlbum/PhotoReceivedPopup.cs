using System.Globalization;
using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;
using Kestova.Props;

namespace Kestova.UI;

/// <summary>
/// The photos a trip brought home, one at a time, each with a pet picture drawn at random over it: kept with a
/// tap, or deleted. After the last one the opener's continuation runs and the popup closes; from then on taps do
/// nothing, so the continuation runs once and no photo beyond the list is touched.
/// </summary>
public sealed class PhotoReceivedPopup : BasePopup
{
    public const string PopupName = "PhotoAlbum/PhotoReceivedPopup";
    public const float ScaleInSeconds = 0.3f;

    public Image? photoImg;
    public Image? petImg;
    public Label? name;
    public Label? date;
    public UIRect? containerTf;

    private PhotoReceivedPopupVo? _vo;
    private List<TravelPhotoInfo> _travelPhotoInfos = new();
    private int _index;
    private bool _finished;

    /// <summary>The form's template: a dimmed screen, a panel with the photo and the pet over it, its name and date, the keep and delete buttons.</summary>
    public static readonly ObjectTemplate Template = new("PhotoReceivedPopup", () =>
    {
        var (root, panel) = FormParts.DimmedPopup("PhotoReceivedPopup", new Vector2(900f, 1100f));
        var logic = root.AddComponent<PhotoReceivedPopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/PhotoReceivedPopup/Title"), new Vector2(0f, 480f), new Vector2(800f, 90f), 44);
        var photo = FormParts.Panel(panel.Transform, "Photo", new Vector2(0f, 120f), new Vector2(PhotoPictures.BackgroundWidth, PhotoPictures.BackgroundHeight), Color.White);
        logic.photoImg = photo.GetComponent<Image>();
        logic.petImg = FormParts.Panel(photo.Transform, "Pet", new Vector2(0f, -80f), new Vector2(PhotoPictures.PetWidth, PhotoPictures.PetHeight), Color.White).GetComponent<Image>();
        logic.name = FormParts.Text(panel.Transform, "Name", string.Empty, new Vector2(0f, -240f), new Vector2(800f, 70f), 40);
        logic.date = FormParts.Text(panel.Transform, "Date", string.Empty, new Vector2(0f, -310f), new Vector2(800f, 60f), 32);
        FormParts.Button(panel.Transform, "OkBtn", Localization.GetString("UI/PhotoReceivedPopup/Keep"), new Vector2(-200f, -440f), new Vector2(340f, 120f), logic.OnClicked);
        FormParts.Button(panel.Transform, "DeleteBtn", Localization.GetString("UI/PhotoAlbum/Delete"), new Vector2(200f, -440f), new Vector2(340f, 120f), logic.DeletedBtnClicked);
        logic.containerTf = panel.Rect();
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    /// <summary>The photo on show, or none once the list is done.</summary>
    public TravelPhotoInfo? Current => !_finished && _index >= 0 && _index < _travelPhotoInfos.Count ? _travelPhotoInfos[_index] : null;

    /// <summary>Shows the photo at the current place: its name, today's date, its picture and a pet picture drawn from its list.</summary>
    public void SetContent()
    {
        var photo = Current;
        if (photo == null) return;
        if (name != null) name.Text = Localization.GetString(photo.AttractionName);
        if (date != null) date.Text = DeviceTime.LocalNow.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        PhotoPictures.ShowBackground(photoImg, photo);
        var petIds = photo.PetPhotoIds;
        // A photo without pet pictures, or naming one the table lacks, shows no pet.
        var pet = petIds is { Count: > 0 } ? GameEntry.Props.GetPetPhoto(petIds[EngineRandom.Range(0, petIds.Count)]) : null;
        PhotoPictures.ShowPet(petImg, pet);
    }

    /// <summary>Keeps the photo on show and goes on to the next.</summary>
    public void OnClicked()
    {
        if (_finished) return;
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Next();
    }

    /// <summary>Deletes the photo on show (its own record) and goes on to the next.</summary>
    public void DeletedBtnClicked()
    {
        if (_finished) return;
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        var photo = Current;
        if (photo != null) GameEntry.Props.DeleteTravelPhoto(photo);
        Next();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _finished = false;
        if (containerTf != null) containerTf.LocalScale = Vector3.Zero;
        if (userData is PhotoReceivedPopupVo vo)
        {
            _vo = vo;
            _travelPhotoInfos = vo.TravelPhotoInfos ?? new List<TravelPhotoInfo>();
            _index = 0;
            SetContent();
        }

        containerTf?.ScaleTo(1f, ScaleInSeconds).SetRealTime().SetLink(SceneObject, LinkBehaviour.KillOnDisable);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        if (containerTf != null) Tweens.Kill(containerTf);
        _vo = null;
        _travelPhotoInfos = new List<TravelPhotoInfo>();
    }

    private void Next()
    {
        _index++;
        if (_index < _travelPhotoInfos.Count)
        {
            SetContent();
            return;
        }

        _finished = true;
        PhotoPictures.Clear(photoImg);
        var vo = _vo;
        _vo = null;
        vo?.OnClosed?.Invoke();
        Close();
    }
}
