using Kestova.Platform.Framework.Components;

namespace Kestova.Game.Chat;

/// <summary>The chat with the pet: messages, requests and greetings.</summary>
public sealed class ChatComponent : FrameworkComponent
{
}
