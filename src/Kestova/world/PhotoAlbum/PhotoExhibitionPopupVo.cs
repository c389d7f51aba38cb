using Kestova.Props;

namespace Kestova.UI;

/// <summary>The arguments of the large view of a photo: the photo, and what deleting it does.</summary>
public class PhotoExhibitionPopupVo
{
    public TravelPhotoInfo? TravelPhotoInfo;
    public Action? OnDeletedAction;
}
