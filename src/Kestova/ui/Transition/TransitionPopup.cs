using System.Collections;
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Localisation;
using Kestova.Platform.Tweening;
using Kestova.Utils;

/// <summary>The arguments of a transition curtain: its colour, the icon of the game it leads to, and what to do once it covers the screen.</summary>
public class TransitionPopupVo
{
    public Color BgColor;
    public string IconName = string.Empty;
    public Action? OnReady;
}

namespace Kestova.UI
{
    /// <summary>
    /// The curtain on the way into a mini-game: the game's colour and icon over the whole screen; 0.7 s of real
    /// time after it opens it calls the caller's ready action. Its close waits for the curtain's animator to be
    /// idle, at most <see cref="IdleTimeout"/> seconds of real time (and not at all without an animator).
    /// </summary>
    public sealed class TransitionPopup : BasePopup
    {
        public const string PopupName = "TransitionPopup";

        /// <summary>Real seconds the close waits for the animator's "Idle" state before it closes anyway.</summary>
        public const float IdleTimeout = 3f;

        public const float ReadyDelay = 0.7f;

        /// <summary>The folder of the games' icons among the dynamic sprites.</summary>
        public const string IconFolder = "AppIcon/";

        public Image? _imgBg;
        public Image? _imgIconBg;
        public Image? _imgIcon;
        private TransitionPopupVo? _vo;

        /// <summary>The animator of the curtain: it shows, stays "Idle" while the screen is covered, and hides on the close.</summary>
        public static readonly AnimatorGraph CurtainGraph = MakeCurtainGraph();

        /// <summary>The form's template: the game's colour over the whole screen, its icon on a badge and a loading line.</summary>
        public static readonly ObjectTemplate Template = new("TransitionPopup", () =>
        {
            var root = FormParts.Root("TransitionPopup");
            var logic = root.AddComponent<TransitionPopup>();
            logic._imgBg = root.AddComponent<Image>();
            logic._imgIconBg = FormParts.Panel(root.Transform, "IconBg", new Vector2(0f, 120f), new Vector2(320f, 320f), Color.White).GetComponent<Image>();
            logic._imgIcon = FormParts.Panel(logic._imgIconBg!.Transform, "Icon", Vector2.Zero, new Vector2(200f, 200f), Color.White).GetComponent<Image>();
            FormParts.Text(root.Transform, "Loading", Localization.GetString("UI/Transition/Loading"), new Vector2(0f, -160f), new Vector2(800f, 80f));
            root.AddComponent<StateAnimator>().Graph = CurtainGraph;
            return root;
        });

        private static AnimatorGraph MakeCurtainGraph()
        {
            var graph = new AnimatorGraph();
            graph.BaseLayer.AddState("Show", ReadyDelay).ThenGoTo("Idle");
            graph.BaseLayer.AddState("Idle", 1f, loop: true);
            graph.BaseLayer.AddState("Hide", FadeTime);
            graph.BaseLayer.OnTrigger(null, "Hide", "Hide");
            return graph;
        }

        /// <summary>Waits until the animator is idle (bounded), then closes after 0.8 s of game time with the "Hide" close.</summary>
        public void CloseTransition()
        {
            if (!Available) return;
            StartRoutine(WaitIdleThenClose());
        }

        protected override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            _vo = userData as TransitionPopupVo;
            if (_vo == null) return;
            if (_imgBg != null) _imgBg.Color = _vo.BgColor;
            if (_imgIconBg != null) _imgIconBg.Color = _vo.BgColor;
            UIExtension.LoadSprite(AssetUtil.GetDynamicSpriteAsset(IconFolder + _vo.IconName, true), sprite =>
            {
                if (_imgIcon == null || !_imgIcon.IsAlive) return;
                _imgIcon.Sprite = sprite;
                _imgIcon.SetNativeSize();
            });
            StartRoutine(CallReady(_vo));
        }

        /// <summary>Calls the caller's ready action <see cref="ReadyDelay"/> seconds of real time after the curtain opened.</summary>
        internal static IEnumerator CallReady(TransitionPopupVo vo)
        {
            yield return new WaitRealSeconds(ReadyDelay);
            vo.OnReady?.Invoke();
        }

        private IEnumerator WaitIdleThenClose()
        {
            var animator = GetComponent<StateAnimator>();
            var layer = animator?.GetLayerIndex("Base Layer") ?? -1;
            var waited = 0f;
            while (layer >= 0 && !animator!.GetCurrentStateInfo(layer).IsName("Idle") && waited < IdleTimeout)
            {
                yield return null;
                waited += EngineTime.UnscaledDelta;
            }

            if (layer >= 0 && waited >= IdleTimeout) KestovaLogger.LogWarning(PopupName, $"The curtain's animator was not idle after {IdleTimeout} s; it closes anyway.");
            Close(0.8f, true, false);
        }
    }

    /// <summary>
    /// The curtain on the way back from a mini-game: two halves close over the screen, a loading indicator shows,
    /// and 0.7 s of real time after it opens it calls the caller's ready action; its close opens the halves again.
    /// </summary>
    public sealed class BackTransitionPopup : BasePopup
    {
        public const string PopupName = "BackTransitionPopup";

        public Image? _imgUpBg;
        public Image? _imgDownBg;
        public UIRect? _rtfUp;
        public UIRect? _rtfDown;
        public SceneObject? _loadingObj;
        private Vector2 _sourceUpSizeDelta;
        private Vector2 _sourceDownSizeDelta;
        private TransitionPopupVo? _vo;

        /// <summary>
        /// The form's template: a screen that takes every tap while the curtain is up, its two halves (anchored to the
        /// top and the bottom edge, no height at first) and the loading line between them.
        /// </summary>
        public static readonly ObjectTemplate Template = new("BackTransitionPopup", () =>
        {
            var root = FormParts.Root("BackTransitionPopup");
            root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
            var logic = root.AddComponent<BackTransitionPopup>();
            var up = UIObjects.Create("Up", root.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
            up.Rect().Pivot = new Vector2(0.5f, 1f);
            var down = UIObjects.Create("Down", root.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
            down.Rect().Pivot = new Vector2(0.5f, 0f);
            logic._imgUpBg = up.AddComponent<Image>();
            logic._imgDownBg = down.AddComponent<Image>();
            logic._rtfUp = up.Rect();
            logic._rtfDown = down.Rect();
            logic._loadingObj = FormParts.Text(root.Transform, "Loading", Localization.GetString("UI/Transition/Loading"), Vector2.Zero, new Vector2(800f, 80f)).SceneObject;
            return root;
        });

        /// <summary>Hides the indicator, opens the halves over 0.7 s and closes after 1 s of game time.</summary>
        public void CloseTransition()
        {
            if (!Available) return;
            _loadingObj?.SetActive(false);
            if (_rtfUp != null) _rtfUp.SizeDeltaTo(_sourceUpSizeDelta, 0.7f).SetEase(Ease.OutQuint).SetLink(SceneObject);
            if (_rtfDown != null) _rtfDown.SizeDeltaTo(_sourceDownSizeDelta, 0.7f).SetEase(Ease.OutQuint).SetLink(SceneObject);
            Close(1f, true, false);
        }

        protected override void OnInit(object? userData)
        {
            base.OnInit(userData);
            if (_rtfUp != null) _sourceUpSizeDelta = _rtfUp.SizeDelta;
            if (_rtfDown != null) _sourceDownSizeDelta = _rtfDown.SizeDelta;
        }

        protected override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            _vo = userData as TransitionPopupVo;
            if (_vo == null) return;
            if (_imgUpBg != null) _imgUpBg.Color = _vo.BgColor;
            if (_imgDownBg != null) _imgDownBg.Color = _vo.BgColor;
            _loadingObj?.SetActive(false);
            if (_rtfUp != null)
            {
                _rtfUp.SizeDelta = _sourceUpSizeDelta;
                _rtfUp.SizeDeltaTo(new Vector2(_sourceUpSizeDelta.x, Screen.Height), 0.5f).SetEase(Ease.InQuint).SetLink(SceneObject)
                    .OnComplete(() => _loadingObj?.SetActive(true));
            }

            if (_rtfDown != null)
            {
                _rtfDown.SizeDelta = _sourceDownSizeDelta;
                _rtfDown.SizeDeltaTo(new Vector2(_sourceDownSizeDelta.x, Screen.Height), 0.5f).SetEase(Ease.InQuint).SetLink(SceneObject);
            }

            StartRoutine(TransitionPopup.CallReady(_vo));
        }
    }
}
