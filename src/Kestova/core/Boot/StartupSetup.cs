using Kestova.Config;
using Kestova.Game;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.Resources;
using Kestova.Procedure;
using Kestova.UI.Common;
using Kestova.Utils;

namespace Kestova.Boot;

/// <summary>Where the resources of a run come from.</summary>
public enum StartupResourceMode
{
    /// <summary>Shipped with the app (the content folder); the default.</summary>
    Package,

    /// <summary>Checked against the version server and updated before the game starts.</summary>
    Updatable,

    /// <summary>Read as the editor reads them: the content folder, with no resource step at all.</summary>
    Editor,
}

/// <summary>How the boot scene is built: with the start-up or without it (component tests), and the resource mode.</summary>
public sealed record BootOptions
{
    /// <summary>Whether the procedures run and the loading page shows; off, the boot scene only holds the components.</summary>
    public bool RunStartUp { get; init; } = true;

    /// <summary>The resource mode; none takes the build setting "ResourceMode" (Package, Updatable or Editor; Package by default).</summary>
    public StartupResourceMode? ResourceMode { get; init; }
}

/// <summary>
/// The start-up's part of the boot scene: the procedure list with its entrance, the resource mode, the scenes,
/// the force-update popup's template and the loading page.
/// </summary>
public static class StartupSetup
{
    public const string ResourceModeSetting = "ResourceMode";

    /// <summary>Every procedure of the machine; <see cref="ProcedureLaunch"/> is the entrance.</summary>
    public static ProcedureState[] Procedures() => new ProcedureState[]
    {
        new ProcedureLaunch(),
        new ProcedureSDK(),
        new ProcedureSplash(),
        new ProcedureInitResources(),
        new ProcedureCheckVersion(),
        new ProcedureUpdateVersion(),
        new ProcedureCheckResources(),
        new ProcedureUpdateResources(),
        new ProcedureCheckForceUpdate(),
        new ProcedurePreload(),
        new ProcedureInitData(),
        new ProcedureChangeScene(),
        new ProcedureMain(),
        new ProcedureSortingGame(),
        new ProcedureSortingGamePass(),
        new ProcedureMemoryCardsGame(),
        new ProcedurePreGame(),
        new ProcedureGame(),
    };

    public static void Configure(EngineRuntime runtime, ProcedureHost procedures, ResourceLoader resources, BuiltinDataComponent builtinData, BootOptions options)
    {
        var mode = options.ResourceMode ?? ModeOfSetting(BuildSettings.Get(ResourceModeSetting));
        resources.EditorResourceMode = mode == StartupResourceMode.Editor;
        resources.ResourceMode = mode == StartupResourceMode.Updatable ? ResourceMode.Updatable : ResourceMode.Package;
        HomeScene.Register(AssetCatalog.Current);
        builtinData.forceUpdatePopup = ForceUpdatePopup.Template;
        if (!options.RunStartUp) return;
        procedures.Configure(Procedures(), typeof(ProcedureLaunch));
        builtinData.loadingPage = runtime.Instantiate(LoadingPage.Template).GetComponent<LoadingPage>();
    }

    private static StartupResourceMode ModeOfSetting(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return StartupResourceMode.Package;
        if (Enum.TryParse<StartupResourceMode>(text.Trim(), ignoreCase: true, out var mode) && Enum.IsDefined(mode)) return mode;
        KestovaLogger.LogWarning(Definition.Constant.ProcedureData.ProcedureTAG, $"The resource mode '{text}' is not Package, Updatable or Editor; Package is used.");
        return StartupResourceMode.Package;
    }
}
