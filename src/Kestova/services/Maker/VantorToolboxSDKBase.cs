/// <summary>The end of a share: whether it went through, and the error text when not.</summary>
public delegate void VantorShareComplete(bool isSuccess, string errorMessage);

/// <summary>The answer to a tracking-permission request: one of the ATTStatus values.</summary>
public delegate void VantorRequestATTComplete(int status);

public delegate void VantorATTGuideShown(bool isShown);

public delegate void VantorATTGuideClosed();

public delegate void VantorATTGuideClicked(bool isConfirm);

/// <summary>
/// The maker's device toolbox (vibration, sharing, package and version queries, tracking permission). This base
/// does nothing and answers empty; the platform forms replace what their platform offers.
/// </summary>
public class VantorToolboxSDKBase
{
    public const int ATTStatusNotDetermined = 0;
    public const int ATTStatusRestricted = 1;
    public const int ATTStatusDenied = 2;
    public const int ATTStatusAuthorized = 3;
    public const string SDK_VERSION = "1.3.2";

    public static VantorShareComplete? onShareComplete;
    public static VantorRequestATTComplete? onReqeustATTComplete;
    public static VantorATTGuideShown? onATTGuideShown;
    public static VantorATTGuideClosed? onATTGuideClosed;
    public static VantorATTGuideClicked? onATTGuideClicked;

    public static void vibrateHeavy()
    {
    }

    public static void vibrateMedium()
    {
    }

    public static void vibrateLight()
    {
    }

    public static void shareWithText(string text)
    {
    }

    public static void shareWithUrl(string url)
    {
    }

    public static void shareWithImage(string imagePath)
    {
    }

    public static void shareWithTitleAndUrl(string title, string url)
    {
    }

    public static string? getPackageName() => string.Empty;

    public static string? getAppVersionName() => string.Empty;

    public static string? getAppVersionCode() => string.Empty;

    public static void requestATT()
    {
    }

    public static void showATTGuideView()
    {
    }

    public static int getATTStatus() => ATTStatusNotDetermined;

    public static string? getIDFA() => null;
}
