/*
 * Drives one marker of the picker form, whose template creates the images and assigns them here.
 * On opening, the form shows and colours the markers in use, then resets them all. Once its pulses
 * end it calls PlayAni on the drawn marker, and it resets them all again on closing.
 */
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Tweening;

namespace RZ.Main;

/// <summary>A seat's marker in the first-player picker: a circle, a corner and the seat's icon, in the seat's colours.</summary>
public sealed class GameDiceItem : SceneBehaviour
{
    public static readonly Vector3 CircleRestPosition = new(75.5f, 75.5f, 0f);
    public static readonly Vector3 CircleDrawnPosition = new(6f, -6f, 0f);
    public const float DrawnSeconds = 0.5f;

    public Image? _angleImg;
    public Image? _cirleImg;
    public Image? _playIconImg;
    public Sequence? sequence;

    public Color[] _playerIconColors =
    {
        new(136f / 255f, 1f / 255f, 15f / 255f, 1f),
        new(0f, 125f / 255f, 143f / 255f, 1f),
        new(204f / 255f, 59f / 255f, 2f / 255f, 1f),
        new(2f / 255f, 118f / 255f, 14f / 255f, 1f),
    };

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>
    /// Seats count from 1, so seat 2 takes icon entry 1; outside 1 to 4 the icon keeps its colour,
    /// while circle and corner are still set.
    /// </summary>
    public void SetColor(int playerIndex)
    {
        var color = GameCommonUtils.GetPlayerColor(playerIndex);
        if (_angleImg != null) _angleImg.Color = color;
        if (_cirleImg != null) _cirleImg.Color = color;
        if (_playIconImg != null && playerIndex >= 1 && playerIndex <= _playerIconColors.Length) _playIconImg.Color = _playerIconColors[playerIndex - 1];
    }

    /// <summary>The drawn seat's marker: its circle grows and slides into the corner while the corner grows.</summary>
    public void PlayAni()
    {
        sequence?.Kill();
        sequence = Tweens.Sequence().SetLink(SceneObject, LinkBehaviour.KillOnDisable);
        if (_cirleImg != null)
        {
            // Everything is inserted at time 0, so the tweens run together rather than one after
            // another.
            sequence.Insert(0f, _cirleImg.Transform.ScaleTo(1.5f, DrawnSeconds));
            sequence.Insert(0f, _cirleImg.Transform.LocalMoveTo(CircleDrawnPosition, DrawnSeconds));
        }

        if (_angleImg != null) sequence.Insert(0f, _angleImg.Transform.ScaleTo(1.5f, DrawnSeconds));
    }

    public void ResetItem()
    {
        // Killed before the rest values are written, or a running tween could overwrite them.
        sequence?.Kill();
        sequence = null;
        if (_cirleImg != null)
        {
            _cirleImg.Transform.LocalScale = Vector3.One;
            _cirleImg.Transform.LocalPosition = CircleRestPosition;
        }

        if (_angleImg != null) _angleImg.Transform.LocalScale = Vector3.One;
    }
}
