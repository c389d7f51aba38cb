using System.Runtime.InteropServices;

namespace Kestova.Game.Chat;

/// <summary>
/// One conversation as the chat keeps it in memory: its message ids, oldest first, the message of each id once
/// it has been met, and whether its id list is saved as read. A listing after the first reads no record, looks
/// no id up and visits no message but the greetings: whether a message is a greeting is noted when it joins, as
/// it never changes.
/// </summary>
internal sealed class Conversation
{
    // Parallel to the ids: the message met for each (null until then) and what kind of entry it is.
    private readonly List<MessageInfo> _messages;
    private readonly List<Entry> _entries;
    private int _notMet;

    /// <param name="ids">The ids; the conversation keeps this list and adds to it.</param>
    /// <param name="isSaved">The ids are what the store holds, so an id can be added to the saved list alone.</param>
    public Conversation(List<string> ids, bool isSaved)
    {
        Ids = ids;
        _messages = new List<MessageInfo>(new MessageInfo[ids.Count]);
        _entries = new List<Entry>(new Entry[ids.Count]);
        _notMet = ids.Count;
        IsSaved = isSaved;
    }

    private enum Entry : byte
    {
        NotMet,
        Message,
        Greeting,
    }

    /// <summary>The message ids, oldest first.</summary>
    public List<string> Ids { get; }

    public int Count => Ids.Count;

    /// <summary>The store holds these ids as its list, so an id added here is added to it alone.</summary>
    public bool IsSaved { get; set; }

    /// <summary>Some id's message has not been met yet.</summary>
    public bool HasNotMet => _notMet > 0;

    /// <summary>The message of the id at <paramref name="index"/>, or null when it has not been met yet.</summary>
    public MessageInfo? MessageAt(int index) => _entries[index] == Entry.NotMet ? null : _messages[index];

    public void SetMessageAt(int index, MessageInfo message)
    {
        if (_entries[index] == Entry.NotMet) _notMet--;
        _messages[index] = message;
        _entries[index] = EntryOf(message);
    }

    /// <summary>
    /// Adds every message met, oldest first, to <paramref name="rows"/>; before each greeting, the row that
    /// <paramref name="beforeGreeting"/> makes of it, when given.
    /// </summary>
    public void AddTo(List<MessageInfo> rows, Func<MessageInfo, MessageInfo>? beforeGreeting)
    {
        var messages = CollectionsMarshal.AsSpan(_messages);
        var entries = CollectionsMarshal.AsSpan(_entries);
        var run = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i] == Entry.Message) continue;
            rows.AddRange(messages[run..i]);
            run = i + 1;
            if (entries[i] == Entry.NotMet) continue;
            if (beforeGreeting != null) rows.Add(beforeGreeting(messages[i]));
            rows.Add(messages[i]);
        }

        rows.AddRange(messages[run..]);
    }

    /// <summary>Adds the id, with its message if it is at hand.</summary>
    public void Append(string msgId, MessageInfo? message)
    {
        Ids.Add(msgId);
        _messages.Add(message!);
        _entries.Add(message == null ? Entry.NotMet : EntryOf(message));
        if (message == null) _notMet++;
    }

    private static Entry EntryOf(MessageInfo message) => message.IsGreetings ? Entry.Greeting : Entry.Message;
}
