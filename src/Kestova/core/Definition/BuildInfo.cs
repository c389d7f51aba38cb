namespace Kestova.Definition;

/// <summary>The build information, read from its JSON text asset at launch.</summary>
public sealed class BuildInfo
{
    public string GameVersion { get; set; } = string.Empty;

    public int InternalGameVersion { get; set; }

    /// <summary>The version-list address, with {0} for the platform's name.</summary>
    public string CheckVersionUrl { get; set; } = string.Empty;

    public string WindowsAppUrl { get; set; } = string.Empty;

    public string MacOSAppUrl { get; set; } = string.Empty;

    public string IOSAppUrl { get; set; } = string.Empty;

    public string AndroidAppUrl { get; set; } = string.Empty;
}

/// <summary>The answer of the version check of the updatable-resource start-up.</summary>
public sealed class VersionInfo
{
    public bool ForceUpdateGame { get; set; }

    public string LatestGameVersion { get; set; } = string.Empty;

    public int InternalGameVersion { get; set; }

    public int InternalResourceVersion { get; set; }

    public string UpdatePrefixUri { get; set; } = string.Empty;

    public int VersionListLength { get; set; }

    public int VersionListHashCode { get; set; }

    public int VersionListCompressedLength { get; set; }

    public int VersionListCompressedHashCode { get; set; }
}
