using System.Globalization;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Runtime;

namespace Kestova.Platform.Engine.Device;

/// <summary>The kinds of device the game can run on.</summary>
public enum DevicePlatform
{
    Android,
    IOS,
    Windows,
    MacOS,
    Linux,
    WindowsEditor,
    MacOSEditor,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkConnection
{
    None,

    /// <summary>Through the mobile carrier's data network.</summary>
    MobileData,

    /// <summary>Through a local network: Wi-Fi or cable.</summary>
    LocalNetwork,
}

/// <summary>
/// The application's and the device's facts and services for the running runtime: the app's version and
/// identifier, the platform, network reachability, the clipboard, opening an address (recorded and handed to the host; nothing
/// is launched), the quality level and the current text culture. Hosts and tests set the facts.
/// </summary>
public static class AppServices
{
    private static AppServicesState State => EngineRuntime.Current.GetService<AppServicesState>();

    /// <summary>The app's version text, as "1.2.3".</summary>
    public static string Version
    {
        get => State.Version;
        set => State.Version = value ?? string.Empty;
    }

    /// <summary>The app's package identifier.</summary>
    public static string Identifier
    {
        get => State.Identifier;
        set => State.Identifier = value ?? string.Empty;
    }

    /// <summary>The platform the app runs on; every host reports Android unless told otherwise.</summary>
    public static DevicePlatform Platform
    {
        get => State.Platform;
        set => State.Platform = value;
    }

    public static NetworkConnection Connection
    {
        get => State.Connection;
        set => State.Connection = value;
    }

    public static int QualityLevel => State.QualityLevel;

    /// <summary>The most memory, in bytes, the engine's profiler may use; only a real device has a profiler.</summary>
    public static int ProfilerMaxUsedMemory
    {
        get => State.ProfilerMaxUsedMemory;
        set => State.ProfilerMaxUsedMemory = Math.Max(0, value);
    }

    /// <summary>The text on the system clipboard; empty until something is copied.</summary>
    public static string ClipboardText
    {
        get => State.ClipboardText;
        set => State.ClipboardText = value ?? string.Empty;
    }

    /// <summary>Every address asked to be opened, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => State.OpenedUrls;

    /// <summary>Where opened addresses go (the player prints them); none only records and logs them.</summary>
    public static Action<string>? UrlHandler
    {
        get => State.UrlHandler;
        set => State.UrlHandler = value;
    }

    /// <summary>Asks the system to open an address; here it is recorded and handed to <see cref="UrlHandler"/>.</summary>
    public static void OpenUrl(string url)
    {
        var state = State;
        state.OpenedUrls.Add(url ?? string.Empty);
        if (state.UrlHandler != null) state.UrlHandler(url ?? string.Empty);
        else EngineLog.Info($"Open URL: {url}");
    }

    /// <summary>Sets the quality level (0 lowest); expensive changes only matter on a real device.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => State.QualityLevel = Math.Max(0, level);

    /// <summary>Makes a culture the current one of this thread and the default of every new thread.</summary>
    public static void SetCurrentCulture(string name)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }
}

/// <summary>The facts behind <see cref="AppServices"/> for one runtime.</summary>
public sealed class AppServicesState
{
    public string Version { get; set; } = "1.0.0";

    public string Identifier { get; set; } = string.Empty;

    public DevicePlatform Platform { get; set; } = DevicePlatform.Android;

    public NetworkConnection Connection { get; set; } = NetworkConnection.LocalNetwork;

    public int QualityLevel { get; set; } = 5;

    public int ProfilerMaxUsedMemory { get; set; }

    public List<string> OpenedUrls { get; } = new();

    public Action<string>? UrlHandler { get; set; }

    public string ClipboardText { get; set; } = string.Empty;
}
