using System.Runtime.InteropServices;
using System.Text;
using Kestova.Platform.Framework.Settings;

namespace Kestova.Game.Chat;

/// <summary>
/// One conversation as the chat keeps it in memory: its message ids, oldest first, the message of each id once
/// it has been met, and the text its id list is saved as. An append adds the id to that text rather than write
/// the whole list out again, and a listing after the first reads no record, looks no id up and visits no message
/// but the greetings: whether a message is a greeting is noted when it joins, as it never changes.
/// </summary>
internal sealed class Conversation
{
    // Parallel to the ids: the message met for each (null until then) and what kind of entry it is.
    private readonly List<MessageInfo> _messages;
    private readonly List<Entry> _entries;
    private int _notMet;
    private string? _savedText;
    private StringBuilder? _openText;

    /// <param name="ids">The ids; the conversation keeps this list and adds to it.</param>
    /// <param name="savedText">The text <paramref name="ids"/> was read from, or null to write them out anew.</param>
    public Conversation(List<string> ids, string? savedText)
    {
        Ids = ids;
        _messages = new List<MessageInfo>(new MessageInfo[ids.Count]);
        _entries = new List<Entry>(new Entry[ids.Count]);
        _notMet = ids.Count;
        _savedText = savedText;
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

    /// <summary>Adds the id, with its message if it is at hand, and returns the text the whole list is saved as now.</summary>
    public string Append(string msgId, MessageInfo? message)
    {
        var text = OpenText();
        if (Ids.Count > 0) text.Append(',');
        text.Append(JsonText.ToJson(msgId));
        Ids.Add(msgId);
        _messages.Add(message!);
        _entries.Add(message == null ? Entry.NotMet : EntryOf(message));
        if (message == null) _notMet++;
        var saved = text.Append(']').ToString();
        text.Length--;
        return saved;
    }

    private static Entry EntryOf(MessageInfo message) => message.IsGreetings ? Entry.Greeting : Entry.Message;

    // The saved text without its closing bracket, ready for one more id. Saved text in another shape than a
    // JSON array is written out anew from the ids.
    private StringBuilder OpenText()
    {
        if (_openText != null) return _openText;
        var saved = _savedText?.TrimEnd();
        _savedText = null;
        if (saved is ['[', .., ']'])
        {
            _openText = new StringBuilder(saved.Length + 64).Append(saved, 0, saved.Length - 1);
            return _openText;
        }

        _openText = new StringBuilder(Ids.Count * 40 + 64).Append('[');
        for (var i = 0; i < Ids.Count; i++)
        {
            if (i > 0) _openText.Append(',');
            _openText.Append(JsonText.ToJson(Ids[i]));
        }

        return _openText;
    }
}
