using Kestova.Definition;
using Kestova.Game.AI;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Framework.Scenes;
using Kestova.UI;
using Kestova.Utils;

namespace Kestova.Game;

/// <summary>
/// The home scene "Game": its cameras, the pet standing at its start position among the home's spots, paths and
/// swimming points, the wheat field with its sickle, the decoration, the map, and the trip's countdown over the screen.
/// </summary>
public static class HomeScene
{
    public const string RootName = "Home";

    public static string AssetPath => AssetUtil.GetSceneAsset(Constant.MainGame);

    public static void Register(AssetCatalog catalog) => catalog.Register(AssetPath, new SceneAsset(Constant.MainGame, Build));

    private static void Build(Scene scene)
    {
        var camera = HomeCameraRig.Build(scene);
        var root = new SceneObject(RootName);
        HomePet.Place(root.Transform).talkBubbleController!.gameCamera = camera;
        FarmingAssets.Place(root.Transform);
        HomeDecorAssets.Place(root.Transform);
        TravelCountdownController.Create();
    }
}
