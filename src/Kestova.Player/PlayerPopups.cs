using System.Collections;
using Kestova.Definition;
using Kestova.Game.Chat;
using Kestova.Guide;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Localisation;
using Kestova.Props;
using Kestova.Share;
using Kestova.Shop;
using Kestova.Sp;
using Kestova.UI;

namespace Kestova.Player;

/// <summary>
/// The "popup" command: opens one of the common popups as the game's screens do, with arguments from the command
/// line; what the popup hands back (a button's action, a new name) is printed.
/// </summary>
public static class PlayerPopups
{
    public const string Usage = "'popup' needs one of: tips TEXT | confirm TEXT | network-error CODE | rename-pet | rename-player | waiting | suitcase | guide TARGET [TEXT] | face-chat | face-chat-name | phone-chat | shop | shop-tips | free-gold | share | sp-add | sp-no-enough | album";

    /// <summary>The pet's question in the face-to-face chat's name-asking mode.</summary>
    public const string NameQuestionKey = "UI/Guide/Text10";

    public static void Open(string argument, TextWriter output)
    {
        var text = argument.Trim();
        var space = text.IndexOf(' ');
        var kind = (space < 0 ? text : text[..space]).ToLowerInvariant();
        var rest = space < 0 ? string.Empty : text[(space + 1)..].Trim();
        if (kind == "guide")
        {
            OpenGuide(rest, output);
            return;
        }

        var (name, vo) = kind switch
        {
            "tips" => (CommonTips.PopupName, (object?)new CommonTipsVo { Tips = rest }),
            "confirm" => (ConfirmPopup.PopupName, new ConfirmVo
            {
                Title = "Confirm",
                Content = rest,
                LeftButtonText = "No",
                RightButtonText = "Yes",
                LeftButtonAction = () => output.WriteLine("confirm: no"),
                RightButtonAction = () => output.WriteLine("confirm: yes"),
                CloseButtonAction = () => output.WriteLine("confirm: closed"),
            }),
            "network-error" => (NetworkErrorPopup.PopupName, new NetworkErrorPopupVo { ErrorCode = Code(rest) }),
            "rename-pet" => (RenamePopup.PopupName, Rename(isPet: true, output)),
            "rename-player" => (RenamePopup.PopupName, Rename(isPet: false, output)),
            "waiting" => (WaitingPopup.PopupName, null),
            "suitcase" => (PersonalPropsPopup.PopupName, null),
            "face-chat" => (FaceToFaceChatView.PopupName, FaceChat(naming: false, output)),
            "face-chat-name" => (FaceToFaceChatView.PopupName, FaceChat(naming: true, output)),
            "phone-chat" => (ChatView.PopupName, PhoneChat()),
            "shop" => (ShopPopup.PopupName, null),
            "shop-tips" => (ShopTipsPopup.PopupName, null),
            "free-gold" => (FreeGetCurrencyPopup.PopupName, new FreeGetCurrencyPopupVo { RewardCount = Constant.FreeGetReward }),
            "share" => (SharePopup.PopupName, null),
            "sp-add" => (SpAddPopup.PopupName, StartStamina(output)),
            "sp-no-enough" => (SpNoEnoughPopup.PopupName, StartStamina(output)),
            "album" => (PhotoAlbumPopup.PopupName, null),
            _ => throw new PlayerCommandException(Usage),
        };

        var opened = GameEntry.UI.OpenPopup(name, vo);
        output.WriteLine(opened.HasValue ? $"popup: opening {name}" : $"popup: {name} is open or loading already");
    }

    /// <summary>
    /// The face-to-face chat as a tap on the pet opens it, with the greeting made on the device (and saved to the
    /// conversation), or in the tutorial's name-asking mode with the pet's question.
    /// </summary>
    private static FaceToFaceChatViewVo FaceChat(bool naming, TextWriter output)
    {
        if (GameEntry.Game?.AI == null) throw new PlayerCommandException("the face-to-face chat opens once the game has started: wait for the home scene");
        if (GameEntry.UI.HasPopup(FaceToFaceChatView.PopupName)) throw new PlayerCommandException("the face-to-face chat is open (or still closing): wait a moment");
        var greeting = naming
            ? new GreetingInfo { Content = Localization.GetString(NameQuestionKey, GameEntry.Game.AI.Name), EmotionId = (int)EmotionType.Puzzled }
            : GameEntry.Chat.GetLocalGreetingInfo();
        return new FaceToFaceChatViewVo
        {
            IsSetPlayerNameGuide = naming,
            GreetingInfo = greeting,
            OnClosed = () => output.WriteLine("face chat: closed"),
        };
    }

    /// <summary>The phone chat with the pet as it is now, as the talking widget opens it.</summary>
    private static ChatViewVo PhoneChat()
    {
        var game = GameEntry.Game;
        if (game?.AI == null) throw new PlayerCommandException("the phone chat opens once the game has started: wait for the home scene");
        return new ChatViewVo { PlayerId = game.Player.Id, AIPetId = game.AI.Id, AIStatus = game.AI.Status };
    }

    /// <summary>
    /// The stamina popups work on running stamina, which the game never starts: the first of them starts the boot
    /// scene's stamina for the rest of the session, as a feature that used stamina would. They take no arguments.
    /// </summary>
    private static object? StartStamina(TextWriter output)
    {
        if (SpComponent.Running != null) return null;
        var sp = ComponentRegistry.Get<SpComponent>() ?? throw new PlayerCommandException("the stamina popups need the boot scene's stamina, and this game has none");
        sp.Init();
        GameEntry.Sp = sp;
        output.WriteLine($"stamina: started for this session at {sp.Sp}/{sp.MaxSp} (the game itself never starts it)");
        return null;
    }

    /// <summary>
    /// Opens the guide overlay as a tutorial step does (dark, only the hole goes on), pointed at a control on the
    /// screen (by caption or path) or a scene object (by name), which is marked as an anchor when it is not one.
    /// A target that is not there gives the overlay of a missing anchor.
    /// </summary>
    private static void OpenGuide(string argument, TextWriter output)
    {
        var (target, text) = SplitTarget(argument);
        if (target.Length == 0) throw new PlayerCommandException("'popup guide' needs a target: guide TARGET [TEXT] (quote a target that has spaces)");
        var ui = Platform.Framework.Components.ComponentRegistry.Get<Platform.Framework.UI.FormManager>();
        var element = ui == null ? null : ScreenElements.All(ui).FirstOrDefault(e =>
            e.Kind != ElementKind.Text && (string.Equals(e.Caption, target, StringComparison.OrdinalIgnoreCase) || string.Equals(e.Path, target, StringComparison.Ordinal)));
        var anchor = element?.Object ?? Platform.Engine.Objects.SceneObject.Find(target);
        // An object of the scene off the screen is framed first, as a tutorial step frames its anchor before its
        // overlay stops game time.
        GameEntry.Guide.StartRoutine(FramedThenShown(anchor?.GetOrAddComponent<GuideCollector>(), anchor?.Name ?? target, new GuidePopupVo
        {
            DesText = text,
            IsHintClicked = true,
            ShowBlackBackground = true,
            OnAccepted = () => output.WriteLine("guide: accepted"),
            OnClosed = () => output.WriteLine("guide: closed"),
        }));
        output.WriteLine(anchor == null ? $"popup: opening the guide overlay; {EchoedArgument.Quoted(target)} is not on the screen, so it has no hole" : $"popup: opening the guide overlay over {anchor.Name}");
    }

    private static IEnumerator FramedThenShown(GuideCollector? anchor, string tag, GuidePopupVo vo)
    {
        yield return GuideAnchorView.BringIntoView(anchor);
        GameEntry.Guide.ShowGuidePopup(tag, vo);
    }

    private static (string Target, string Text) SplitTarget(string argument)
    {
        if (argument.StartsWith('"'))
        {
            var end = argument.IndexOf('"', 1);
            if (end > 0) return (argument[1..end], PlayerSession.Unquote(argument[(end + 1)..].Trim()));
        }

        var space = argument.IndexOf(' ');
        return space < 0 ? (argument, string.Empty) : (argument[..space], PlayerSession.Unquote(argument[(space + 1)..].Trim()));
    }

    private static int Code(string text) =>
        WholeNumber.Parse(text, int.MinValue, int.MaxValue, out var past)
        ?? throw new PlayerCommandException(past
            ? $"'popup network-error' needs {WholeNumber.PastRange(text, int.MinValue, int.MaxValue)}"
            : $"'popup network-error' needs a whole number, not {EchoedArgument.Quoted(text)}");

    private static RenamePopupVo Rename(bool isPet, TextWriter output) => new()
    {
        IsAIRenamed = isPet,
        TitleText = isPet ? "Your pet's name" : "Your name",
        IsShowCloseBtn = true,
        SuccessTips = "Name changed.",
        OnRenameAccepted = name =>
        {
            // The saved records exist once the game's data is initialised.
            var game = GameEntry.Game;
            if (isPet && game.AI != null) game.UpdateAIName(name);
            if (!isPet && game.Player != null) game.UpdatePlayerName(name);
            output.WriteLine($"rename: {(isPet ? "pet" : "player")} is now \"{name}\"");
        },
    };
}
