using Kestova.Platform.Engine.Objects;

namespace Kestova.UI;

/// <summary>A one-time prompt to connect a social login: once tapped, it never shows again. There is no login behind it.</summary>
public sealed class FBConnectWidget : SceneBehaviour
{
    public const string ClickedKey = "FBLogin_Clicked";

    /// <summary>Shows the prompt when asked to and it was never tapped; else hides it.</summary>
    public void Show(bool isShow) => SceneObject.SetActive(isShow && !GameEntry.Setting.HasSetting(ClickedKey));

    public void OnBtnClicked()
    {
        GameEntry.Setting.SetInt(ClickedKey, 1);
        SceneObject.SetActive(false);
    }
}
