using Kestova.Definition;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Settings;
using Kestova.UI.Common;
using Kestova.Utils;

namespace Kestova;

/// <summary>The build information and the start-up pages built into the app.</summary>
public sealed class BuiltinDataComponent : FrameworkComponent
{
    /// <summary>The asset path of the build information's JSON text.</summary>
    public const string BuildInfoAsset = "Assets/Project/Configs/BuildInfo.txt";

    private const string TAG = "Config";

    /// <summary>The JSON text asset of the build information (an editor value).</summary>
    public TextAsset? m_BuildInfoTextAsset;

    /// <summary>The loading page of the boot scene (an editor value).</summary>
    public LoadingPage? loadingPage;

    /// <summary>The object template of the force-update popup (an editor value).</summary>
    public ObjectTemplate? forceUpdatePopup;

    private BuildInfo? m_BuildInfo;

    /// <summary>The parsed build information; absent until <see cref="InitBuildInfo"/> read it, or when it could not.</summary>
    public BuildInfo? BuildInfo => m_BuildInfo;

    /// <summary>Why the build information asset could not be read, when it is there but not valid; empty otherwise.</summary>
    public string BuildInfoError { get; private set; } = string.Empty;

    public LoadingPage? LoadingPage => loadingPage;

    public ObjectTemplate? ForceUpdatePopup => forceUpdatePopup;

    /// <summary>Parses the build information when its asset is present and not empty; text that is not valid leaves it absent with an error in the log.</summary>
    public void InitBuildInfo()
    {
        BuildInfoError = string.Empty;
        if (m_BuildInfoTextAsset == null || string.IsNullOrEmpty(m_BuildInfoTextAsset.Text))
        {
            KestovaLogger.LogWarning(TAG, "The build information asset is missing or empty.");
            return;
        }

        try
        {
            m_BuildInfo = JsonText.ToObject<BuildInfo>(m_BuildInfoTextAsset.Text);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException)
        {
            m_BuildInfo = null;
            BuildInfoError = $"The build information asset '{m_BuildInfoTextAsset.Name}' is not valid JSON: {ex.Message}";
            KestovaLogger.LogError(TAG, BuildInfoError);
        }
    }

    /// <summary>Tells the loading page to close when it is still there, and forgets it; a second call does nothing.</summary>
    public void CloseLoading()
    {
        if (Component.IsLive(loadingPage)) loadingPage!.CloseLoading();
        loadingPage = null;
    }
}
