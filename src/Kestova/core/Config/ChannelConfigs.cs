/*
 * Holds the settings of a build as plain data records, one class per channel, with no methods and
 * no checks. Android classes build on AndroidBasicConfig and iOS ones on IOSBasicConfig, while
 * DelmoraConfig stands alone; the ad, Firebase and Singular records are nested in them as fields.
 * Strings start empty, and nested records and lists start as new empty objects, so a fresh record
 * can be read without null checks. The values are public mutable fields, not properties, which
 * matters to whatever fills them: System.Text.Json, for one, skips fields unless told to include
 * them.
 */
namespace Kestova;

/// <summary>The fields every Android channel has.</summary>
public class AndroidBasicConfig
{
    /// <summary>
    /// An absent value shows as an empty string, so test with string.IsNullOrEmpty; the initialiser
    /// does not stop a later assignment of null.
    /// </summary>
    public string AppName = string.Empty;
    public string PackageName = string.Empty;
    public string VersionName = string.Empty;
    /// <summary>
    /// Stays 0 when nothing sets it, so an unset code and a stored 0 look the same. Android orders
    /// releases by this integer, not by the version name.
    /// </summary>
    public int VersionCode;
    public string Channel = string.Empty;
    /// <summary>
    /// Spelt "Appkey", unlike "AppKey" in UmengAppKey; a lookup by name that minds case needs the
    /// exact spelling. Android channels inherit it, whereas the iOS classes that have it declare it
    /// themselves.
    /// </summary>
    public string TalkingDataAppkey = string.Empty;
    public bool IsIncludePurchase;
}

/// <summary>An Android channel with an ad configuration.</summary>
public class AndroidChannelConfig : AndroidBasicConfig
{
    /// <summary>
    /// The initialiser runs per instance, so two new records do not share one AdConfig. The field
    /// is not in the base class: code holding an AndroidBasicConfig must cast to the concrete class
    /// to reach the ads.
    /// </summary>
    public AdConfig AdConfig = new();
}

/// <summary>The social build.</summary>
public class AndroidFacebookConfig : AndroidBasicConfig
{
    public string FacebookAppId = string.Empty;
    public string FacebookClientToken = string.Empty;
}

/// <summary>The maker's domestic build.</summary>
public class AndroidVantorConfig : AndroidBasicConfig
{
    /// <summary>
    /// This class and AndroidVantorI18nConfig are siblings that repeat several fields, so a field
    /// added to one does not appear in the other.
    /// </summary>
    public string FacebookAppId = string.Empty;
    public string FacebookClientToken = string.Empty;
    public string AdmobAppId = string.Empty;
    public AdConfig AdConfig = new();
    public FirebaseConfig FirebaseConfig = new();
    public string AdjustAppToken = string.Empty;
}

/// <summary>The maker's international build: the record the game reads.</summary>
public class AndroidVantorI18nConfig : AndroidBasicConfig
{
    /// <summary>
    /// AndroidDravoConfig and AndroidBelmutoConfig inherit these fields, so a change here reaches
    /// them too. A type test for this class also matches those two; test for them first where they
    /// need their own branch.
    /// </summary>
    public string GAGameKey = string.Empty;
    public string GASecretKey = string.Empty;
    public string FacebookAppId = string.Empty;
    public string FacebookClientToken = string.Empty;
    public string AdmobAppId = string.Empty;
    public string ApplovinSDKKey = string.Empty;
    public AdConfig AdConfig = new();
    public FirebaseConfig FirebaseConfig = new();
    public string AdjustAppToken = string.Empty;
    public string AppsFlyerDevKey = string.Empty;
    public SingularConfig SingularConfig = new();
}

/// <summary>A publishing-partner build.</summary>
public class AndroidDravoConfig : AndroidVantorI18nConfig
{
}

/// <summary>A store build.</summary>
public class AndroidBelmutoConfig : AndroidVantorI18nConfig
{
    public string TAAppId = string.Empty;
}

/// <summary>The publishing platform's overseas build.</summary>
public class AndroidQuorvelOverSeaConfig : AndroidBasicConfig
{
    public string FacebookAppId = string.Empty;
    public string FacebookClientToken = string.Empty;
    public string AdmobAppId = string.Empty;
    public string ApplovinSDKKey = string.Empty;
    public AdConfig AdConfig = new();
}

/// <summary>The publishing platform's build.</summary>
public class AndroidSoravelChannelConfig : AndroidBasicConfig
{
    public string ByteRangersUrlSchema = string.Empty;
    /// <summary>
    /// Declared as the derived type, so new() creates a QuorvelAdConfig and its extra fields need
    /// no cast; it can still be passed where an AdConfig is expected.
    /// </summary>
    public QuorvelAdConfig AdConfig = new();
    public string AdmobAppId = string.Empty;
    public string ApplovinSDKKey = string.Empty;
}

/// <summary>A partner build.</summary>
public class AndroidFyxConfig : AndroidBasicConfig
{
    public string TrackingKey = string.Empty;
    public string VantorAnalysisAppKey = string.Empty;
    public string VantorAnalysisSecretKey = string.Empty;
    public string VantorAnalysisChannel = string.Empty;
    public AdConfig AdConfig = new();
}

/// <summary>A publishing-partner build.</summary>
public class AndroidQuintaroConfig : AndroidBasicConfig
{
    public string GAGameKey = string.Empty;
    public string GASecretKey = string.Empty;
    public string FacebookAppId = string.Empty;
    public string FacebookClientToken = string.Empty;
    public string AdmobAppId = string.Empty;
    public string ApplovinSDKKey = string.Empty;
    public AdConfig AdConfig = new();
}

/// <summary>A partner build.</summary>
public class AndroidRovikConfig : AndroidBasicConfig
{
    /// <summary>
    /// Separate from AdConfig.AppId in the same record; setting one leaves the other unchanged.
    /// </summary>
    public string AppId = string.Empty;
    public string UmengAppKey = string.Empty;
    public string RangersAppLogAppId = string.Empty;
    public string RangersAppLogAppName = string.Empty;
    public AdConfig AdConfig = new();
    public FirebaseConfig FirebaseConfig = new();
    public string AdmobAppId = string.Empty;
    public string GAGameKey = string.Empty;
    public string GASecretKey = string.Empty;
    public string FacebookAppId = string.Empty;
    public string FacebookClientToken = string.Empty;
    public string AppsFlyerDevKey = string.Empty;
}

/// <summary>A store build.</summary>
public class ZennaConfig : AndroidBasicConfig
{
    public string ZennaKey = string.Empty;
    public string ZennaSecret = string.Empty;
    public AdConfig AdConfig = new();
}

/// <summary>A platform build.</summary>
public class DelmoraConfig
{
    /// <summary>
    /// Declared here because the class has no base: it cannot be passed as an AndroidBasicConfig
    /// and has no version or channel fields.
    /// </summary>
    public string PackageName = string.Empty;
    public AdConfig AdConfig = new();
}

/// <summary>The fields every iOS channel has.</summary>
public class IOSBasicConfig
{
    public string AppName = string.Empty;
    /// <summary>
    /// The iOS counterpart of PackageName. Unlike the Android base, this one has no version,
    /// channel or purchase fields.
    /// </summary>
    public string BundleId = string.Empty;
}

/// <summary>An iOS channel with an ad configuration.</summary>
public class IOSChannelConfig : IOSBasicConfig
{
    public string TalkingDataAppkey = string.Empty;
    public AdConfig AdConfig = new();
}

/// <summary>The publishing platform on iOS.</summary>
public class IOSSoravelChannelConfig : IOSBasicConfig
{
    public string TalkingDataAppkey = string.Empty;
    public string ByteRangersUrlSchema = string.Empty;
    public QuorvelAdConfig AdConfig = new();
}

/// <summary>A partner build on iOS.</summary>
public class IOSFyxConfig : IOSBasicConfig
{
    public string TalkingDataAppkey = string.Empty;
    public string TrackingKey = string.Empty;
    public string VantorAnalysisAppKey = string.Empty;
    public string VantorAnalysisSecretKey = string.Empty;
    public string VantorAnalysisChannel = string.Empty;
    public AdConfig AdConfig = new();
}

/// <summary>A partner build on iOS.</summary>
public class IOSROVIKConfig : IOSBasicConfig
{
    public string TalkingDataAppkey = string.Empty;
    public string AppId = string.Empty;
    public string AppleId = string.Empty;
    public string UmengAppKey = string.Empty;
    public string AppsFlyerDevKey = string.Empty;
    public string RangersAppLogAppId = string.Empty;
    public string RangersAppLogAppName = string.Empty;
    public AdConfig AdConfig = new();
}

/// <summary>An international build on iOS.</summary>
public class IOSI18nConfig : IOSBasicConfig
{
    public string GAGameKey = string.Empty;
    public string GASecretKey = string.Empty;
    public string FacebookAppId = string.Empty;
    public string FacebookClientToken = string.Empty;
    public string AdmobAppId = string.Empty;
    public string ApplovinSDKKey = string.Empty;
    public AdConfig AdConfig = new();
    /// <summary>
    /// The iOS type adds ReversedClientId to the fields shared with Android.
    /// </summary>
    public FirebaseIOSConfig FirebaseConfig = new();
    public string AdjustAppToken = string.Empty;
}

/// <summary>A store build on iOS.</summary>
public class IOSI18nBm : IOSI18nConfig
{
    public string TAAppId = string.Empty;
}

/// <summary>The maker's international build on iOS.</summary>
public class IOSVantorI18nConfig : IOSBasicConfig
{
    public string AdmobAppId = string.Empty;
    public string ApplovinSDKKey = string.Empty;
    public AdConfig AdConfig = new();
    public FirebaseIOSConfig FirebaseConfig = new();
    public SingularConfig SingularConfig = new();
}

/// <summary>The ad-mediation app and its unit ids.</summary>
public class AdConfig
{
    public string AppId = string.Empty;
    public string AppKey = string.Empty;
    public string SplashAdId = string.Empty;
    /// <summary>
    /// With no ids the list is empty, so a loop runs zero times, but taking the first entry needs a
    /// Count check. Assigning the list elsewhere shares it, and later edits show in both places.
    /// </summary>
    public List<string> BannerAdIds = new();
    public List<string> FullscreenAdIds = new();
    public List<string> RewardAdIds = new();
}

/// <summary>The ad configuration of the publishing platform.</summary>
public class QuorvelAdConfig : AdConfig
{
    public string SVAppId = string.Empty;
    public string SVAppName = string.Empty;
    public string SVAppChannel = string.Empty;
    public string DeepConversionAppId = string.Empty;
}

/// <summary>The analytics and remote-configuration project.</summary>
public class FirebaseConfig
{
    public string GcmDefaultSenderId = string.Empty;
    public string GoogleStorageBucket = string.Empty;
    public string ProjectId = string.Empty;
    public string GoogleApiKey = string.Empty;
    public string GoogleCrashReportingApiKey = string.Empty;
    public string GoogleAppId = string.Empty;
    public string DefaultWebClientId = string.Empty;
}

/// <summary>The analytics project on iOS.</summary>
public class FirebaseIOSConfig : FirebaseConfig
{
    /// <summary>
    /// Not visible through a variable typed FirebaseConfig; keep the derived type or cast to read
    /// it.
    /// </summary>
    public string ReversedClientId = string.Empty;
}

/// <summary>The revenue-attribution keys.</summary>
public class SingularConfig
{
    /// <summary>
    /// Owners create this record up front, so a non-null SingularConfig does not show that keys
    /// were supplied; check the strings themselves.
    /// </summary>
    public string APIKey = string.Empty;
    public string APISecret = string.Empty;
}
