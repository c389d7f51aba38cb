using Kestova.Platform.Engine.Device;

namespace Kestova.Config;

/// <summary>The app's own facts that the device reports: its version and package identifier.</summary>
public static class PlayerSettings
{
    public const string Version = "1.0.0";
    public const string Identifier = "com.kestova.pet";

    public static void Apply()
    {
        AppServices.Version = Version;
        AppServices.Identifier = Identifier;
    }
}
