using Kestova.Platform.Engine.Objects;

/// <summary>The toolbox on iOS: the base's behaviour.</summary>
public class VantorToolboxSDKIOS : VantorToolboxSDKBase
{
}

/// <summary>The receiver of the iOS toolbox's callbacks; it has nothing to do here.</summary>
public sealed class VantorToolboxIOSProxy : SceneBehaviour
{
}
