using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.UI;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>
/// The UI component's configuration in the boot scene: the five groups with room between their depths (a
/// popup group of ten popups with nested canvases stays below the next group), the group helper, the camera
/// the forms are seen through, and the form templates of this layer.
/// </summary>
public static class UISetup
{
    public static readonly IReadOnlyList<FormGroupSetting> Groups = new[]
    {
        new FormGroupSetting(UIExtension.DefaultGroup, 0),
        new FormGroupSetting(UIExtension.WidgetGroup, 1000),
        new FormGroupSetting(UIExtension.PopupGroup, 2000),
        new FormGroupSetting(UIExtension.GuideGroup, 3000),
        new FormGroupSetting(UIExtension.MaskGroup, 4000),
    };

    public static void Configure(FormManager ui, Camera uiCamera)
    {
        // The UI camera sees the reference screen one world unit to the pixel, centred on the origin.
        uiCamera.OrthographicSize = Screen.Height / 2f;
        uiCamera.Transform.Position = new Vector3(0f, 0f, -100f);
        ui.RenderCamera = uiCamera;
        ui.GroupHelperType = typeof(FormGroupHelper);
        ui.GroupSettings.AddRange(Groups);
        RegisterForms(AssetCatalog.Current);
    }

    /// <summary>The templates of the forms this layer owns, under their asset paths.</summary>
    public static void RegisterForms(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(TransparentScreen.AssetName), TransparentScreen.Template);
        RegisterPopup(catalog, CommonTips.PopupName, CommonTips.Template);
        RegisterPopup(catalog, ConfirmPopup.PopupName, ConfirmPopup.Template);
        RegisterPopup(catalog, NetworkErrorPopup.PopupName, NetworkErrorPopup.Template);
        RegisterPopup(catalog, RenamePopup.PopupName, RenamePopup.Template);
        RegisterPopup(catalog, WaitingPopup.PopupName, WaitingPopup.Template);
        RegisterPopup(catalog, TransitionPopup.PopupName, TransitionPopup.Template);
        RegisterPopup(catalog, BackTransitionPopup.PopupName, BackTransitionPopup.Template);
        AvatarSprites.Register(catalog);
        foreach (var icon in Definition.Constant.GameTransitionIconName.Values)
        {
            catalog.Register(AssetUtil.GetDynamicSpriteAsset(TransitionPopup.IconFolder + icon, true), new Texture(icon, 200, 200));
        }
    }

    private static void RegisterPopup(AssetCatalog catalog, string popupName, ObjectTemplate template)
    {
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + popupName), template);
    }
}
