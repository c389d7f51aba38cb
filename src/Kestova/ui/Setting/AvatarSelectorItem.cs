using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;

namespace Kestova.UI;

/// <summary>One avatar to choose in the settings: a toggle of its group that reports its avatar when it turns on.</summary>
public sealed class AvatarSelectorItem : SceneBehaviour
{
    public Action<int>? OnSelected;
    public Image? _imgAvatar;
    public Toggle? _toggle;

    private int _avatarId;

    public int AvatarId => _avatarId;

    /// <summary>Joins the toggle group and loads the avatar's png sprite; a sprite that does not load leaves the image as it was.</summary>
    public void Init(ToggleGroup? tg, int avatarId, string avatarName)
    {
        _avatarId = avatarId;
        if (_toggle != null) _toggle.Group = tg;
        UIExtension.LoadSprite(AvatarSprites.AssetPath(avatarName), sprite =>
        {
            if (_imgAvatar != null) _imgAvatar.Sprite = sprite;
        });
    }

    /// <summary>Turns the toggle on, which reports the avatar when it was off.</summary>
    public void Select()
    {
        if (_toggle != null) _toggle.IsOn = true;
    }

    protected override void OnWake() => _toggle?.OnValueChanged.AddListener(OnToggleChanged);

    private void OnToggleChanged(bool isOn)
    {
        if (isOn) OnSelected?.Invoke(_avatarId);
    }
}
