namespace Kestova.Platform.Engine.Objects;

/// <summary>File extensions of the engine's asset kinds, as they appear in asset paths.</summary>
public static class AssetExtensions
{
    public const string Template = ".template";
    public const string Scene = ".scene";
}
