using Kestova;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Chance;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Physics;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Tweening;
using Kestova.UI;

namespace RZ.Main;

/// <summary>
/// A card on the board. It lies face down and takes taps through its box collider; a flip turns it face up (the
/// collider off meanwhile) and tells the match; a card that does not match turns back a second later; a matched
/// card flies to the corner of the seat that took it and hides. Both faces are tilted by a few random degrees.
/// </summary>
public sealed class MenoryCardsItemEntity : Entity
{
    public const string CardChildName = "Card";
    public const string BackChildName = "Back";
    public const string FaceSpritePath = "Assets/Project/MiniGames/MemoryCards/Sprites/menorycards_{0}.{1}";
    public const float BackDelay = 1f;
    public const float FlySeconds = 0.5f;

    private MenoryCardsItemEntityData? _data;
    private SpriteRenderer? _cardSprite;
    private BoxCollider3D? _collider;
    private StateAnimator? _animator;
    private Sequence? _sequence;
    private readonly string _flipAnimName = "CardFlipAni";
    private readonly string _backAnimName = "CardBackAni";
    private Transform? _cardTf;
    private Transform? _backTf;
    private readonly int _rotateMax = 5;
    private bool _isOpen;
    private Transform? _tf;

    // The faces' rotations in the template: each show tilts them from these, so a reused card never drifts.
    private Quaternion _cardBaseRotation = Quaternion.Identity;
    private Quaternion _backBaseRotation = Quaternion.Identity;
    private int _tilt;
    private DelayedCall? _backCall;

    public Transform Tf => _tf ??= Transform;

    public int CardIndex => _data?.cardIndex ?? 0;

    public int CardType => _data?.cardType ?? 0;

    public bool CardIsOpen => _isOpen;

    /// <summary>The card's place in the deal (from 0); −1 before its first show.</summary>
    public int CardId => _data?.cardId ?? -1;

    /// <summary>The card's data of the current deal.</summary>
    internal MenoryCardsItemEntityData? Data => _data;

    /// <summary>Whether a tap can turn the card now: it lies face down and still.</summary>
    public bool IsTurnable => _collider is { Enabled: true } && !_isOpen;

    /// <summary>Whether the card has been matched and is flying off the board.</summary>
    public bool IsFlyingOff => _sequence is { IsActive: true };

    /// <summary>The name of the face picture, once it has loaded.</summary>
    public string? FaceName => _cardSprite?.Sprite?.Name;

    /// <summary>The tilt of both faces in degrees about z.</summary>
    public int Tilt => _tilt;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _cardTf = Transform.Find(CardChildName);
        _backTf = Transform.Find(BackChildName);
        _cardSprite = _cardTf?.SceneObject.GetComponent<SpriteRenderer>();
        _animator = GetComponent<StateAnimator>();
        _collider = GetComponent<BoxCollider3D>();
        if (_cardTf != null) _cardBaseRotation = _cardTf.LocalRotation;
        if (_backTf != null) _backBaseRotation = _backTf.LocalRotation;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        _data = userData as MenoryCardsItemEntityData;
        if (_data == null) return;
        var data = _data;
        UIExtension.LoadSprite(TextFormat.Format(FaceSpritePath, data.cardIndex, "png"), sprite =>
        {
            // A reused card may have been dealt again before the picture of its last deal arrived.
            if (ReferenceEquals(data, _data) && _cardSprite != null) _cardSprite.Sprite = sprite;
        });
        _tilt = EngineRandom.Range(-_rotateMax, _rotateMax);
        var tilt = Quaternion.Euler(0f, 0f, _tilt);
        if (_cardTf != null) _cardTf.LocalRotation = _cardBaseRotation * tilt;
        if (_backTf != null) _backTf.LocalRotation = _backBaseRotation * tilt;
        Tf.Position = data.createPos;
        _isOpen = false;
        if (_cardSprite != null) _cardSprite.FlipY = data.isFlip;
        data.controller?.AddCardItem(this);
    }

    /// <summary>Turns the card face up; it takes no taps until it lies face down again.</summary>
    public void FlipCard()
    {
        if (_collider != null) _collider.Enabled = false;
        _animator?.Play(_flipAnimName);
    }

    /// <summary>The end of the flip: the card is up and has been seen.</summary>
    public void OnCardFlipEvent()
    {
        if (_data?.controller is not { IsPlaying: true } controller) return;
        _data.cardType = 1;
        _isOpen = true;
        controller.AddClickCard(this);
    }

    /// <summary>Turns the card face down after a second.</summary>
    public void BackCard()
    {
        _backCall?.Kill();
        _backCall = Tweens.DelayedCall(BackDelay, PlayBackCardAni).SetLink(SceneObject, LinkBehaviour.KillOnDisable);
    }

    public void PlayBackCardAni() => _animator?.Play(_backAnimName);

    /// <summary>The end of the turn back: the card takes taps again.</summary>
    public void OnCardBackEvent()
    {
        if (_data?.controller is not { IsPlaying: true } controller) return;
        if (_collider != null) _collider.Enabled = true;
        _isOpen = false;
        controller.RemoveClickCard(this, false);
    }

    /// <summary>
    /// The matched card flies to its owner: to the middle of the board (the first card left of it, the second
    /// right), growing, then to the seat's corner, shrinking back, and there it leaves the board.
    /// </summary>
    public void RemoveCard(int playerIndex, int id, PlayerCountType countType)
    {
        if (_animator != null) _animator.Enabled = false;
        _sequence?.Kill();
        var sequence = Tweens.Sequence();
        sequence.Insert(0f, Tf.MoveTo(new Vector3(id == 0 ? -1f : 1f, 0f, 0f), FlySeconds));
        sequence.Insert(0f, Tf.ScaleTo(1.5f, FlySeconds));
        if (_cardSprite != null) _cardSprite.FlipY = false;
        var twoSeats = countType is PlayerCountType.OnePlayer or PlayerCountType.TwoPlayer;
        if (twoSeats && _cardTf != null) sequence.Insert(0f, _cardTf.LocalRotateBy(new Vector3(0f, 0f, -_tilt), FlySeconds));
        else if (!twoSeats && playerIndex is 3 or 4) sequence.Insert(0f, Tf.LocalRotateBy(new Vector3(0f, 180f, 180f), FlySeconds));
        sequence.Append(Tf.MoveTo(CornerOf(playerIndex, twoSeats), FlySeconds));
        sequence.Join(Tf.ScaleTo(1f, FlySeconds));
        sequence.OnComplete(() =>
        {
            _sequence?.Kill();
            _data?.controller?.RemoveClickCard(this, true);
            HideObj();
        });
        _sequence = sequence.SetLink(SceneObject);
    }

    public void HideObj() => EntityExtensionBase.HideEntity(GameEntry.Entity, this);

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        _sequence?.Kill();
        _sequence = null;
        _backCall?.Kill();
        _backCall = null;
        Tf.LocalScale = Vector3.One;
        Tf.LocalRotation = Quaternion.Identity;
        if (_collider != null) _collider.Enabled = true;
        if (_animator != null) _animator.Enabled = true;
    }

    /// <summary>The corner a seat's pairs fly to: two seats face each other, more sit round the board.</summary>
    private static Vector3 CornerOf(int playerIndex, bool twoSeats) => (playerIndex, twoSeats) switch
    {
        (1, _) => new Vector3(4f, 0f, -7f),
        (2, true) => new Vector3(-4f, 0f, 7f),
        (2, false) => new Vector3(-4f, 0f, -7f),
        (3, true) => new Vector3(-4f, 0f, -7f),
        (3, false) => new Vector3(-4f, 0f, 7f),
        _ => new Vector3(4f, 0f, 7f),
    };
}
