using System.Globalization;
using Kestova.UI;

namespace Kestova.Player;

/// <summary>
/// The "popup" command: opens one of the common popups as the game's screens do, with arguments from the command
/// line; what the popup hands back (a button's action, a new name) is printed.
/// </summary>
public static class PlayerPopups
{
    public const string Usage = "'popup' needs one of: tips TEXT | confirm TEXT | network-error CODE | rename-pet | rename-player | waiting";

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
            _ => throw new PlayerCommandException(Usage),
        };

        var opened = GameEntry.UI.OpenPopup(name, vo);
        output.WriteLine(opened.HasValue ? $"popup: opening {name}" : $"popup: {name} is open or loading already");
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
