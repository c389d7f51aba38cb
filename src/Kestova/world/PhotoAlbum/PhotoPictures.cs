using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Props;

namespace Kestova.UI;

/// <summary>
/// The pictures of the photo screens: a photo's background, the jpg sprite "Photo/" + its `Bg`, and the pet
/// pictures laid over it, the png sprites "Photo/" + a pet picture's `Pic`. A load that lands after its image
/// moved on to another photo is dropped, so a slow picture never shows over the next photo.
/// </summary>
public static class PhotoPictures
{
    public const string Folder = "Photo/";
    public const int BackgroundWidth = 800;
    public const int BackgroundHeight = 600;
    public const int PetWidth = 240;
    public const int PetHeight = 320;

    /// <summary>The backgrounds of the travel photos that there are pictures for.</summary>
    public static readonly IReadOnlyList<string> Backgrounds = new[]
    {
        "photo_eiffeltower_1", "photo_eiffeltower_2", "photo_montsaintmichel_1", "photo_colosseum_1",
        "photo_colosseum_2", "photo_venicecanals_1", "photo_mountfuji_1", "photo_mountfuji_2",
        "photo_kyototemples_1", "photo_pyramids_1", "photo_pyramids_2", "photo_nilecruise_1",
        "photo_copacabana_1", "photo_copacabana_2", "photo_amazonforest_1", "photo_greatbarrierreef_1",
        "photo_greatbarrierreef_2", "photo_sydneyharbour_1", "photo_maasaimara_1", "photo_maasaimara_2",
        "photo_kilimanjaro_1", "photo_niagarafalls_1", "photo_niagarafalls_2", "photo_banffpeaks_1",
        "photo_fjords_1", "photo_fjords_2", "photo_lofoten_1", "photo_machupicchu_1", "photo_machupicchu_2",
        "photo_santorini_1",
    };

    /// <summary>The pet pictures that there are pictures for.</summary>
    public static readonly IReadOnlyList<string> PetPictures = new[] { "pet_wave", "pet_smile", "pet_jump", "pet_peace", "pet_selfie", "pet_sleepy" };

    public static void Register(AssetCatalog catalog)
    {
        foreach (var bg in Backgrounds) catalog.Register(BackgroundAsset(bg)!, new Texture(Folder + bg, BackgroundWidth, BackgroundHeight));
        foreach (var pic in PetPictures) catalog.Register(PetPictureAsset(pic)!, new Texture(Folder + pic, PetWidth, PetHeight));
    }

    public static string? BackgroundAsset(string? bg) => PropsAssets.GetPictureAsset(Folder, bg, false);

    public static string? PetPictureAsset(string? pic) => PropsAssets.GetPictureAsset(Folder, pic, true);

    /// <summary>Shows a photo's background in <paramref name="image"/>; none (an empty image) for a photo without a usable one.</summary>
    public static void ShowBackground(Image? image, TravelPhotoInfo photo) => Show(image, BackgroundAsset(photo.Bg), nativeSize: false);

    /// <summary>Shows a pet picture at its own size; an image without a picture is hidden.</summary>
    public static void ShowPet(Image? image, PetPhotoInfo? pet) => Show(image, PetPictureAsset(pet?.Pic), nativeSize: true);

    /// <summary>Empties an image, also of a picture still loading for it.</summary>
    public static void Clear(Image? image) => Show(image, null, nativeSize: false);

    private static void Show(Image? image, string? path, bool nativeSize)
    {
        if (image == null) return;
        var marker = image.SceneObject.GetOrAddComponent<PictureRequest>();
        var request = ++marker.Serial;
        image.Sprite = null;
        if (nativeSize) image.SceneObject.SetActive(path != null);
        if (path == null) return;
        UIExtension.LoadSprite(path, sprite =>
        {
            if (!image.IsAlive || marker.Serial != request) return;
            image.Sprite = sprite;
            if (nativeSize) image.SetNativeSize();
        });
    }

    /// <summary>The number of the last picture asked for an image.</summary>
    private sealed class PictureRequest : Component
    {
        public int Serial;
    }
}
