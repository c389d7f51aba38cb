using Kestova.Props;

namespace Kestova.UI;

/// <summary>The arguments of the popup that shows the photos just received, in hand-out order.</summary>
public class PhotoReceivedPopupVo : BasePopupVo
{
    public List<TravelPhotoInfo> TravelPhotoInfos = new();
}
