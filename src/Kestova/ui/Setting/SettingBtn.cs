using Kestova.Platform.Engine.Objects;

namespace Kestova.UI;

/// <summary>A button that opens the settings, without a sound of its own.</summary>
public sealed class SettingBtn : SceneBehaviour
{
    public void OnBtnCLicked() => GameEntry.UI.OpenPopup(SettingPopup.PopupName);
}
