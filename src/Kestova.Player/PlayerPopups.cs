using System.Globalization;
using Kestova.Game.Chat;
using Kestova.Platform.Localisation;
using Kestova.UI;

namespace Kestova.Player;

/// <summary>
/// The "popup" command: opens one of the common popups as the game's screens do, with arguments from the command
/// line; what the popup hands back (a button's action, a new name) is printed.
/// </summary>
public static class PlayerPopups
{
    public const string Usage = "'popup' needs one of: tips TEXT | confirm TEXT | network-error CODE | rename-pet | rename-player | waiting | face-chat | face-chat-name";

    /// <summary>The pet's question in the face-to-face chat's name-asking mode.</summary>
    public const string NameQuestionKey = "UI/Guide/Text10";

    public static void Open(string argument, TextWriter output)
    {
        var text = argument.Trim();
        var space = text.IndexOf(' ');
        var kind = (space < 0 ? text : text[..space]).ToLowerInvariant();
        var rest = space < 0 ? string.Empty : text[(space + 1)..].Trim();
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
            "face-chat" => (FaceToFaceChatView.PopupName, FaceChat(naming: false, output)),
            "face-chat-name" => (FaceToFaceChatView.PopupName, FaceChat(naming: true, output)),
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

    private static int Code(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
            ? code
            : throw new PlayerCommandException($"'popup network-error' needs a whole number, not '{text}'");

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
