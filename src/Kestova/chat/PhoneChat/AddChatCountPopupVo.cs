namespace Kestova.UI;

/// <summary>The arguments of a popup that adds chats to the day's allowance; no screen opens one yet.</summary>
public sealed class AddChatCountPopupVo : BasePopupVo
{
    public int AddCount;
}
