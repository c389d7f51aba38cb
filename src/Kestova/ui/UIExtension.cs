using System.Collections;
using Kestova.Definition;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.UI;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>
/// Opening, finding and closing forms by short name in the groups "Default", "Popup", "Guide", "Widget" and
/// "Mask", with one rule for single instances; two small timed value animations; a scroll-view position helper.
/// A serial id comes back as an optional integer: empty when nothing was opened.
/// </summary>
public static class UIExtension
{
    public const string DefaultGroup = "Default";
    public const string PopupGroup = "Popup";
    public const string GuideGroup = "Guide";
    public const string WidgetGroup = "Widget";
    public const string MaskGroup = "Mask";

    public const string PopupPrefix = "Popup/";
    public const string GuidePrefix = "Popup/Guide/";
    public const string WidgetPrefix = "Widget/";

    /// <summary>
    /// Opens a form. A single-instance form that is loading gives empty; one that is open gives empty, or with
    /// <paramref name="isImmediatelyClose"/> is closed at once (looked up in <paramref name="uiGroupName"/>) and opened anew.
    /// </summary>
    public static int? OpenUI(this FormManager uiComponent, string uiAssetName, string uiGroupName, bool isAllowMultiInstance, bool canPauseCoveredUIForm,
        bool isImmediatelyClose, object? userData)
    {
        var assetName = AssetUtil.GetUIFormAsset(uiAssetName);
        if (!isAllowMultiInstance)
        {
            if (uiComponent.IsLoadingForm(assetName)) return null;
            if (uiComponent.HasForm(assetName))
            {
                if (!isImmediatelyClose) return null;
                var open = uiComponent.GetGroup(uiGroupName)?.GetForm(assetName);
                if (open != null) uiComponent.CloseForm(open.SerialId);
            }
        }

        return uiComponent.OpenForm(assetName, uiGroupName, Constant.AssetPriority.UIFormAsset, canPauseCoveredUIForm, userData);
    }

    public static int? OpenUI(this FormManager uiComponent, string uiAssetName, string uiGroupName, bool isAllowMultiInstance, bool canPauseCoveredUIForm, object? userData) =>
        uiComponent.OpenUI(uiAssetName, uiGroupName, isAllowMultiInstance, canPauseCoveredUIForm, false, userData);

    public static int? OpenPopup(this FormManager uiComponent, string popupName, object? userData = null) =>
        uiComponent.OpenUI(PopupPrefix + popupName, PopupGroup, false, false, false, userData);

    public static int? OpenGuide(this FormManager uiComponent, string guidePopupName, object? userData = null) =>
        uiComponent.OpenUI(GuidePrefix + guidePopupName, GuideGroup, false, false, false, userData);

    public static int? OpenWidget(this FormManager uiComponent, string widgetName, object? userData = null) =>
        uiComponent.OpenUI(WidgetPrefix + widgetName, WidgetGroup, false, false, false, userData);

    /// <summary>Whether a form of the asset is open: in any group when the group name is empty, else in that group.</summary>
    public static bool HasUIForm(this FormManager uiComponent, string uiAssetName, string? uiGroupName = null)
    {
        var assetName = AssetUtil.GetUIFormAsset(uiAssetName);
        if (string.IsNullOrEmpty(uiGroupName)) return uiComponent.HasForm(assetName);
        return uiComponent.GetGroup(uiGroupName)?.HasForm(assetName) ?? false;
    }

    public static bool HasUIForm(this FormManager uiComponent, int serialId, string? uiGroupName = null)
    {
        if (string.IsNullOrEmpty(uiGroupName)) return uiComponent.HasForm(serialId);
        return uiComponent.GetGroup(uiGroupName)?.HasForm(serialId) ?? false;
    }

    /// <summary>The open form of the asset (same group rule), or none.</summary>
    public static Form? GetUIForm(this FormManager uiComponent, string uiAssetName, string? uiGroupName = null)
    {
        var assetName = AssetUtil.GetUIFormAsset(uiAssetName);
        if (string.IsNullOrEmpty(uiGroupName)) return uiComponent.GetForm(assetName);
        return uiComponent.GetGroup(uiGroupName)?.GetForm(assetName);
    }

    public static bool HasPopup(this FormManager uiComponent, string popupName) => uiComponent.HasUIForm(PopupPrefix + popupName, PopupGroup);

    public static bool HasGuide(this FormManager uiComponent, string guidePopupName) => uiComponent.HasUIForm(GuidePrefix + guidePopupName, GuideGroup);

    public static bool HasWidget(this FormManager uiComponent, string widgetName) => uiComponent.HasUIForm(WidgetPrefix + widgetName, WidgetGroup);

    /// <summary>The open popup's logic, or none when it is not open or not a <see cref="BasePopup"/>.</summary>
    public static BasePopup? GetPopup(this FormManager uiComponent, string popupName) =>
        uiComponent.GetUIForm(PopupPrefix + popupName, PopupGroup)?.Logic as BasePopup;

    public static BaseWidget? GetWidget(this FormManager uiComponent, string widgetName) =>
        uiComponent.GetUIForm(WidgetPrefix + widgetName, WidgetGroup)?.Logic as BaseWidget;

    public static int GetPopupCount(this FormManager uiComponent) => uiComponent.GetGroup(PopupGroup)?.FormCount ?? 0;

    /// <summary>Closes an open popup without fade and without callback; nothing when it is not open.</summary>
    public static void ClosePopup(this FormManager uiComponent, string popupName) => uiComponent.GetPopup(popupName)?.Close(true);

    public static void CloseGuide(this FormManager uiComponent, string guidePopupName) =>
        (uiComponent.GetUIForm(GuidePrefix + guidePopupName, GuideGroup)?.Logic as BasePopup)?.Close(true);

    public static void CloseWidget(this FormManager uiComponent, string widgetName) => uiComponent.GetWidget(widgetName)?.Close(true);

    /// <summary>Closes the form of the asset in that group at once; nothing when it is not open there.</summary>
    public static void CloseUI(this FormManager uiComponent, string uiAssetName, string uiGroupName)
    {
        var form = uiComponent.GetGroup(uiGroupName)?.GetForm(AssetUtil.GetUIFormAsset(uiAssetName));
        if (form != null) uiComponent.CloseForm(form.SerialId);
    }

    /// <summary>Closes, at once, the form that owns the logic.</summary>
    public static void CloseUIForm(this FormManager uiComponent, FormLogic uiForm) => uiComponent.CloseForm(uiForm);

    /// <summary>
    /// Loads the asset at <paramref name="path"/> and passes it as a sprite: a sprite as it is, a texture as a new
    /// sprite over the whole texture with its pivot in the middle. Anything else, a failed load, or no callback
    /// does nothing.
    /// </summary>
    public static void LoadSprite(string path, Action<Sprite>? OnLoaded) => LoadSpriteAsset(path, null, OnLoaded);

    /// <summary>The same; a texture becomes a sprite of 100 pixels per unit with the given nine-slice border.</summary>
    public static void LoadSprite(string path, SpriteBorder border, Action<Sprite>? OnLoaded) => LoadSpriteAsset(path, border, OnLoaded);

    /// <summary>A timed routine that moves the group's opacity to <paramref name="alpha"/> over game-time seconds; the first step runs at once.</summary>
    public static IEnumerator FadeToAlpha(AlphaGroup alphaGroup, float alpha, float duration) =>
        GameTimeLerp.To(alphaGroup.Alpha, v => alphaGroup.Alpha = v, alpha, duration);

    /// <summary>The same for a slider's value.</summary>
    public static IEnumerator SmoothValue(Slider slider, float value, float duration) =>
        GameTimeLerp.To(slider.Value, v => slider.Value = v, value, duration);

    private static void LoadSpriteAsset(string path, SpriteBorder? border, Action<Sprite>? onLoaded)
    {
        GameEntry.Resource.LoadAsset(path, 0, new LoadAssetCallbacks((_, asset, _, _) =>
        {
            if (onLoaded == null) return;
            switch (asset)
            {
                case Sprite sprite:
                    onLoaded(sprite);
                    break;
                case Texture texture:
                    var whole = new Rect(0f, 0f, texture.Width, texture.Height);
                    onLoaded(border.HasValue
                        ? Sprite.Create(texture, whole, new Vector2(0.5f, 0.5f), 100f, border.Value)
                        : Sprite.Create(texture, whole, new Vector2(0.5f, 0.5f)));
                    break;
            }
        }));
    }

    /// <summary>The normalised position (0 to 1) that brings child <paramref name="currentChildIndex"/> to the start of the view.</summary>
    public static float GetScrollViewNormalizedPosition(ScrollView scrollView, int currentChildIndex, bool inverse, float pixelOffset) =>
        ScrollPosition.Normalized(scrollView, currentChildIndex, inverse, pixelOffset, EngineLog.Error, ScrollPosition.BothDirectionsMessage);

    public static void HorizontalPositionAt(ScrollView scrollView, int currentChildIndex, bool inverse, float pixelOffset) =>
        scrollView.HorizontalNormalizedPosition = GetScrollViewNormalizedPosition(scrollView, currentChildIndex, inverse, pixelOffset);
}

/// <summary>The scroll position that brings a child of a laid-out content to the start of its view.</summary>
internal static class ScrollPosition
{
    public const string NoContentMessage = "ScrollView的Content或Viewport为空";
    public const string NoChildMessage = "Content下面没有物体或不是RectTransform";
    public const string BothDirectionsMessage = "vertical和horizontal只能勾选一个";
    public const string BothDirectionsUtilMessage = "暂时不考虑ScrollView的vertical、horizontal同时勾选的情况";
    public const string NoVerticalLayoutMessage = "获取VerticalLayoutGroup失败";
    public const string NoHorizontalLayoutMessage = "获取HorizontalLayoutGroup失败";

    public static float Normalized(ScrollView scrollView, int index, bool inverse, float pixelOffset, Action<string> logError, string bothMessage)
    {
        var fallback = inverse ? 1f : 0f;
        var viewport = scrollView.Viewport;
        var content = scrollView.Content;
        if (viewport == null || content == null)
        {
            logError(NoContentMessage);
            return fallback;
        }

        if (content.ChildCount == 0 || content.GetChild(0) is not UIRect first)
        {
            logError(NoChildMessage);
            return fallback;
        }

        if (scrollView.Vertical && scrollView.Horizontal)
        {
            logError(bothMessage);
            return fallback;
        }

        float result;
        if (scrollView.Vertical)
        {
            var layout = content.SceneObject.GetComponent<VerticalLayout>();
            if (layout == null)
            {
                logError(NoVerticalLayoutMessage);
                return fallback;
            }

            var a = (first.Height + layout.Spacing) * index;
            var range = content.Height - viewport.Height;
            // Content that fits its viewport cannot scroll: there is no position to compute.
            if (range <= 0f) return fallback;
            result = inverse ? 1f - (a + pixelOffset) / range : (a - pixelOffset) / range;
        }
        else if (scrollView.Horizontal)
        {
            var layout = content.SceneObject.GetComponent<HorizontalLayout>();
            if (layout == null)
            {
                logError(NoHorizontalLayoutMessage);
                return fallback;
            }

            var a = (first.Width + layout.Spacing) * index;
            var range = content.Width - viewport.Width;
            if (range <= 0f) return fallback;
            result = inverse ? 1f - (a - pixelOffset) / range : (a + pixelOffset) / range;
        }
        else
        {
            return fallback;
        }

        return EngineMath.Clamp01(result);
    }
}
