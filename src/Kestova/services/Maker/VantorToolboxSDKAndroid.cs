using Kestova.Platform.Engine.Logging;

/// <summary>
/// The toolbox on Android: the maker's Java class, called by name with the current activity first. Sharing an image
/// is not offered there; the tracking-permission calls keep the base's behaviour.
/// </summary>
public class VantorToolboxSDKAndroid : VantorToolboxSDKBase
{
    public const string JavaClassName = "com.vantor.tools.api.VantorToolbox";

    private const string TAG = "[VantorToolboxAndroid] ";
    private static readonly MakerAndroidLibrary Toolbox = new(JavaClassName);

    public static new void vibrateHeavy() => Toolbox.CallWithActivity(nameof(vibrateHeavy));

    public static new void vibrateMedium() => Toolbox.CallWithActivity(nameof(vibrateMedium));

    public static new void vibrateLight() => Toolbox.CallWithActivity(nameof(vibrateLight));

    public static new void shareWithText(string text)
    {
        EngineLog.Info(TAG + "shareWithText, text:" + text);
        Toolbox.CallWithActivity(nameof(shareWithText), text);
    }

    public static new void shareWithUrl(string url)
    {
        EngineLog.Info(TAG + "shareWithUrl, url:" + url);
        Toolbox.CallWithActivity(nameof(shareWithUrl), url);
    }

    public static new void shareWithImage(string imagePath)
    {
        EngineLog.Info(TAG + "shareWithImage, imagePath:" + imagePath);
        EngineLog.Info(TAG + "shareWithImage: Currently, this function is not supported.");
    }

    public static new void shareWithTitleAndUrl(string title, string url)
    {
        EngineLog.Info(TAG + "shareWithTitleAndUrl, title:" + title + ", url:" + url);
        Toolbox.CallWithActivity(nameof(shareWithTitleAndUrl), title, url);
    }

    public static new string? getPackageName() => Toolbox.TextWithActivity(nameof(getPackageName));

    public static new string? getAppVersionName() => Toolbox.TextWithActivity(nameof(getAppVersionName));

    public static new string? getAppVersionCode() => Toolbox.TextWithActivity(nameof(getAppVersionCode));
}

/// <summary>The toolbox by the name callers use: the Android form.</summary>
public class VantorToolboxSDK : VantorToolboxSDKAndroid
{
}
