using Kestova.Game.Chat;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Hosting;

namespace Kestova.Bench;

/// <summary>
/// The saved records of a long life. A long phone conversation of the first player and pet written into a data folder, each message a record of
/// its own and the conversation's id list saved in one piece, as a game of an earlier version left them. It
/// alternates the player's messages and the pet's replies, with a greeting every fiftieth message.
/// </summary>
public static class ChatHistorySeed
{
    public static readonly string ListKey = string.Format(ChatComponent.ChatMsgListKey, ChatComponent.PairKey(1, 1));

    private const int GreetingEvery = 50;

    /// <summary>Adds <paramref name="messages"/> messages after those the folder holds, and saves.</summary>
    public static void Write(string dataDirectory, int messages)
    {
        using var host = new SteppedHost(new SteppedHostOptions { DataDirectory = dataDirectory, Boot = BenchHost.ComponentsOnly });
        var settings = GameEntry.Setting;
        var ids = settings.GetObject<List<string>>(ListKey) ?? new List<string>();
        var record = new MessageData();
        for (var i = 0; i < messages; i++)
        {
            var greeting = i % GreetingEvery == GreetingEvery - 1;
            var mine = !greeting && i % 2 == 0;
            record.MsgId = ChatComponent.NewMessageId();
            (record.SenderId, record.ReceiverId) = (1, 1);
            (record.Sender, record.Receiver) = mine ? ("Player", "Tavlet") : (string.Empty, "Player");
            record.SendTime = 1_780_000_000 + i;
            record.Content = mine ? $"How was the trip number {i}?" : $"It was lovely, I saw the sea and ate {i} cakes!";
            record.State = (int)MessageState.Received;
            record.IsSent = mine;
            record.IsGreetings = greeting;
            record.Timestamp = greeting ? 1_780_000_000 + i : 0;
            record.ChatType = (int)(greeting ? ChatType.PhoneChatFetchGreeting : ChatType.PhoneChat);
            settings.SetObject("chat_msg_" + record.MsgId, record);
            ids.Add(record.MsgId);
        }

        settings.SetObject(ListKey, ids);
        if (!settings.Save()) throw new InvalidOperationException($"the conversation could not be saved in {dataDirectory}");
    }

    /// <summary>Travel photos, each a record of its own, with their id list, and a hundred small values; not saved yet.</summary>
    public static void AddPhotosAndFlags(PreferenceStore store, int photos)
    {
        var photoKeys = new List<string>();
        for (var i = 0; i < photos; i++)
        {
            var key = $"owned_travelPhoto_{i % 60 + 1}_{1_700_000_000 + i}";
            photoKeys.Add(key);
            store.SetString(key, $"{{\"Id\":{i % 60 + 1},\"Bg\":\"Travel/bg{i % 60}\",\"AttractionId\":{i % 20 + 1},\"AttractionName\":\"Attraction/Name{i % 20}\",\"PetPhotoIds\":[1,2],\"ReceivedDate\":\"14/07/2026\",\"SavedTimeStamp\":{1_700_000_000 + i}}}");
        }

        store.SetString("owned_travelPhoto_id", "[\"" + string.Join("\",\"", photoKeys) + "\"]");
        for (var i = 0; i < 100; i++) store.SetInt("flag_" + i, i);
    }
}
