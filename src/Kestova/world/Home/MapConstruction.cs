using Kestova.Platform.Engine.Objects;
using Kestova.UI;

namespace Kestova.Game;

/// <summary>The map of the home: a tap opens the preview of visits; its hint shows until the map is first tapped.</summary>
public sealed class MapConstruction : SceneBehaviour
{
    public const string VisitFlag = "flag_visit";

    /// <summary>Editor value: the hint over the map.</summary>
    public SceneObject? _tips;

    /// <summary>The map's tap.</summary>
    public void Tap()
    {
        _tips?.SetActive(false);
        GameEntry.Setting.SetBool(VisitFlag, true);
        GameEntry.UI.OpenPopup(VisitPreviewPopup.PopupName);
    }

    protected override void OnStart() => _tips?.SetActive(!GameEntry.Setting.HasSetting(VisitFlag));
}
