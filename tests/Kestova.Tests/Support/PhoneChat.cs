using Kestova.Event;
using Kestova.Game.Chat;
using Kestova.Platform.Engine.UI;
using Kestova.UI;

namespace Kestova.Tests.Support;

/// <summary>
/// The phone chat screen of a game whose chat talks to the fake service on loopback. The screen counts the replies
/// against the day's allowance itself; the chat view events it raises are noted.
/// </summary>
public sealed class PhoneChat : IDisposable
{
    /// <param name="settleBackgroundWork">Each frame first waits for the service's answers in flight (see <see cref="GameHost"/>).</param>
    public PhoneChat(bool settleBackgroundWork = false)
    {
        World = new ChatWorld(countsPhoneReplies: false, settleBackgroundWork: settleBackgroundWork);
        Listen();
    }

    public ChatWorld World { get; }

    public List<string> ViewEvents { get; } = new();

    public Platform.Hosting.SteppedHost Host => World.Game.Host;

    public static ChatView View => Assert.IsType<ChatView>(GameEntry.UI.GetPopup(ChatView.PopupName));

    public static bool IsOpen => GameEntry.UI.HasPopup(ChatView.PopupName);

    /// <summary>The chats left today for the pet as it is now.</summary>
    public static int Allowance => GameEntry.Game.GetAIPetChatRemainCount(GameEntry.Game.AI.Id, GameEntry.Game.AI.Status);

    /// <summary>Which of the four bottom areas show: input, frozen (no chats left), receiving, resolved.</summary>
    public static (bool Input, bool Frozen, bool Receiving, bool Resolved) Areas =>
        (View.inputArea!.ActiveSelf, View.frozenArea!.ActiveSelf, View.receivingArea!.ActiveSelf, View.resolvedArea!.ActiveSelf);

    public static (string Text, string Counter, bool SendEnabled) Input => (View.chatInput!.Text, View.wordCount!.Text, View.sendBtn!.Interactable);

    /// <summary>
    /// The rows built, top to bottom: "time: TEXT", "you: TEXT" (with " [resend]" or " [...]" while its loading
    /// mark shows), "pet: TEXT" (with " [...]" while it waits for the first piece).
    /// </summary>
    public static List<string> Rows()
    {
        var list = View.listView!;
        return list.ScrollRect!.Content!.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).Select(o => o.GetComponent<ChatItem>()!).Select(item => item switch
        {
            SelfChatItem self => "you: " + self._txtChatContent!.Text + (self.reSendBtn!.ActiveSelf ? " [resend]" : "") + (self.loading!.ActiveSelf ? " [...]" : ""),
            TargetChatItem pet => "pet: " + pet._txtChatContent!.Text + (pet.loading!.ActiveSelf ? " [...]" : ""),
            _ => "time: " + item._txtChatContent!.Text,
        }).ToList();
    }

    /// <summary>The bubble of the player's message with the text.</summary>
    public static SelfChatItem Bubble(string text) =>
        View.listView!.ScrollRect!.Content!.Children.Select(c => c.SceneObject.GetComponent<SelfChatItem>()).Single(b => b is { SceneObject.ActiveSelf: true } && b._txtChatContent!.Text == text)!;

    public ChatView Open(ChatViewVo? vo = null)
    {
        var game = GameEntry.Game;
        Assert.NotNull(GameEntry.UI.OpenPopup(ChatView.PopupName, vo ?? new ChatViewVo { PlayerId = game.Player.Id, AIPetId = game.AI.Id, AIStatus = game.AI.Status }));
        Host.Step(2);
        return View;
    }

    /// <summary>Opens the chat as the phone menu's chat entry does: a waiting phone greeting joins the conversation first.</summary>
    public ChatView OpenFromPhoneMenu()
    {
        if (GameEntry.Chat.HasPhoneChatGreetingTips)
        {
            GameEntry.Chat.SaveGreetingInfo(ChatType.PhoneChatFetchGreeting);
            GameEntry.Game.AddPhoneChatGreetingTipsCountOneTravel();
            GameEntry.Chat.HasPhoneChatGreetingTips = false;
        }

        return Open();
    }

    public void Close()
    {
        Host.TapOn(View.SceneObject.Transform.Find("BackBtn")!.SceneObject);
        World.RunUntilByWallClock(() => !IsOpen);
        Host.Step();
    }

    /// <summary>Types into the input as the player does, then taps send.</summary>
    public void Say(string text)
    {
        Type(text);
        Host.TapOn(View.sendBtn!.SceneObject);
    }

    public void Type(string text)
    {
        var input = View.chatInput!;
        Host.TapOn(input.SceneObject);
        input.Text = string.Empty;
        input.Type(text);
    }

    /// <summary>The text of the popup that is open under the name, or none.</summary>
    public static string? PopupText(string popupName)
    {
        if (GameEntry.UI.GetPopup(popupName) is not { } popup) return null;
        var labels = new List<Label>();
        popup.SceneObject.GetComponentsInChildren(false, labels);
        return string.Join(" ", labels.Where(l => l.IsVisible && l.Text.Length > 0).Select(l => l.Text));
    }

    public void Restart()
    {
        World.Restart();
        Listen();
    }

    public void Dispose() => World.Dispose();

    private void Listen()
    {
        GameEntry.Event.Subscribe(ChatViewOpenEventArgs.EventId, (_, e) => ViewEvents.Add("open " + ((ChatViewOpenEventArgs)e).ChatType));
        GameEntry.Event.Subscribe(ChatViewCloseEventArgs.EventId, (_, e) => ViewEvents.Add("close " + ((ChatViewCloseEventArgs)e).ChatType));
    }
}
