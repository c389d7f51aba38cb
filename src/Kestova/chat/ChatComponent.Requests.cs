using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestova.Config;
using Kestova.Definition;
using Kestova.Platform.Engine.Json;
using Kestova.Platform.Engine.Preferences;
using Kestova.Platform.Engine.Routines;
using Kestova.Platform.Engine.Text;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.WebRequests;
using Kestova.Platform.Localisation;
using Kestova.UI.Util;
using Kestova.Utils;
using KV;

namespace Kestova.Game.Chat;

/// <summary>
/// The requests of the chat: a chat message, its resend and a greeting fetch go to the chat service through the
/// web-request component; the streamed reply and the answer become saved messages and events.
/// Only a request of the same caller supersedes a request: a chat (face-to-face or phone) a chat, a greeting
/// fetch of one kind the fetch of that kind before it; greeting fetches run beside a chat and never make it
/// fail. In each of these three lines the last request issued is current: only it raises the sent event, shows
/// the pieces of its reply and can succeed. An earlier request's answer is ignored and the request ends as a
/// failure, so that no message waits for ever. One greeting fetch of a kind is out at a time: a newer one waits
/// until it has ended (only the newest waits; one it replaces fails) and then goes out, so a slow greeting
/// service holds one agent per kind, and a chat message takes the agent kept for it. A chat screen's session is the chat's: opening or closing it
/// leaves greeting fetches alone. What a stream has brought so far (text, options, emotion, extra value)
/// belongs to the request that streams it; no other request's start, stream or failure touches it.
/// </summary>
public sealed partial class ChatComponent
{
    public const string ChatRequestUrl = "/api/v2/brisfen/chat";
    public const string GreetingsRequestUrl = "/api/v1/prologue/search";
    public const int GPTBlockError = 6001;
    public const int OtherError = 6002;

    /// <summary>The web-request priority of a chat message: above the greetings', so it takes the agent kept for it and goes out at once.</summary>
    public const int ChatRequestPriority = 1;

    /// <summary>The build setting that names the chat service's release host (a base address with its scheme, host and port); empty by default.</summary>
    public const string ReleaseHostSetting = "ChatReleaseHost";

    /// <summary>The build setting that names the chat service's test host, used in debug mode; empty by default.</summary>
    public const string TestHostSetting = "ChatTestHost";

    private const string CredentialSeparator = "****";
    private const string MockReplyChinese = "很抱歉，我不知道你在说什么！";
    private const string MockReply = "Sorry, I don't know what you say!";

    private bool _isMock;
    private string _releaseHostUrl = string.Empty;
    private string _testHostUrl = string.Empty;
    private int _waitingSerialId;
    private readonly Dictionary<ChatType, int> _waitingGreetingSerialIds = new();
    private readonly Dictionary<ChatType, MessageInfo> _nextGreetings = new();
    private readonly Dictionary<int, MessageInfo> _waitingMsgDict = new();
    private string[] codes = Array.Empty<string>();
    private readonly Dictionary<int, ReplyStream> _streams = new();
    private ChatType _currentRequestType;
    private EventBus _bus = null!;

    /// <summary>Mock mode: answers are made on the device and nothing is sent (a scene setting).</summary>
    public bool IsMock
    {
        get => _isMock;
        set => _isMock = value;
    }

    protected override void OnStart()
    {
        _bus = ComponentRegistry.Get<EventBus>()!;
        _bus.Subscribe(WebRequestStartEventArgs.EventId, OnWebRequestStart);
        _bus.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        _bus.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        _bus.Subscribe(SSEWebRequestUpdatedEventArgs.EventId, OnSSEWebRequestUpdated);
        _releaseHostUrl = BuildSettings.Get(ReleaseHostSetting);
        _testHostUrl = BuildSettings.Get(TestHostSetting);
    }

    /// <summary>Sends a new chat message of the player; the caller fills the parties, the text, IsSent and the kind.</summary>
    public void Chat(MessageInfo messageInfo)
    {
        _currentRequestType = messageInfo.ChatType;
        messageInfo.MsgId = NewMessageId();
        messageInfo.MessageState = MessageState.Sending;
        messageInfo.Timestamp = TimerUtil.GetTimeStamp(true);
        Messages(messageInfo.ChatType == ChatType.FaceChat)[messageInfo.MsgId] = messageInfo;
        SaveMessageData(messageInfo, true);
        Send(messageInfo);
    }

    /// <summary>Sends a stored message again with a freshly built request; an id that the conversation's map does not hold does nothing.</summary>
    public void ReSend(string msgId, ChatType chatRequestType)
    {
        if (string.IsNullOrEmpty(msgId) || !Messages(chatRequestType == ChatType.FaceChat).TryGetValue(msgId, out var message)) return;
        _currentRequestType = chatRequestType;

        // One request per message: one still out for it is ended, so that its late answer cannot touch the new one.
        foreach (var (serial, waiting) in _waitingMsgDict.ToArray())
        {
            if (!ReferenceEquals(waiting, message)) continue;
            GameEntry.WebRequest.RemoveWebRequest(serial);
            Forget(serial);
        }

        message.MessageState = MessageState.Sending;
        Send(message);
    }

    /// <summary>Asks the service for one greeting; the caller fills the action codes, the parties and the kind. The request is not saved.</summary>
    public void FetchGreetings(MessageInfo messageInfo)
    {
        messageInfo.MsgId = NewMessageId();
        messageInfo.MessageState = MessageState.Sending;
        messageInfo.IsSent = true;
        messageInfo.IsGreetings = true;
        messageInfo.Timestamp = TimerUtil.GetTimeStamp(true);
        if (_isMock) return;
        var kind = messageInfo.ChatType;
        if (_waitingMsgDict.ContainsKey(_waitingGreetingSerialIds.GetValueOrDefault(kind)))
        {
            if (_nextGreetings.Remove(kind, out var replaced)) HandleError(replaced, -1);
            _nextGreetings[kind] = messageInfo;
            return;
        }

        SendGreeting(messageInfo);
    }

    /// <summary>A chat screen opened: no chat is current any more.</summary>
    public void StartSession() => _waitingSerialId = 0;

    /// <summary>A chat screen closed: the current chat, if it has started, fails without an event and its transfer ends.</summary>
    public void EndSession()
    {
        if (!_waitingMsgDict.TryGetValue(_waitingSerialId, out var message) || message.MessageState != MessageState.Sent) return;
        message.MessageState = MessageState.Failed;
        UpdateMessageState(message.MsgId, MessageState.Failed);
        GameEntry.WebRequest.RemoveWebRequest(_waitingSerialId);
        Forget(_waitingSerialId);
    }

    /// <summary>Fails a message: its state, its saved state if it has a record, and a queued failed event.</summary>
    public void HandleError(MessageInfo messageInfo, int code)
    {
        messageInfo.MessageState = MessageState.Failed;
        UpdateMessageState(messageInfo.MsgId, MessageState.Failed);
        _bus.Fire(this, ChatFailedEventArgs.Create(messageInfo, code, messageInfo.ChatType));
    }

    /// <summary>The parts of a chat credential (the key, then the vector); none when it is not Base64 text.</summary>
    internal static string[] DecodeCredential(string code)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(code)).Split(CredentialSeparator);
        }
        catch (FormatException)
        {
            return Array.Empty<string>();
        }
    }

    private void InitCredential()
    {
        codes = DecodeCredential(GameEntry.GM.IsOpenGM ? Constant.TestChatCode : Constant.ChatCode);

        // The value is never logged.
        if (codes.Length == 0) KestovaLogger.LogError(TAG, "The chat credential is not Base64 text; chat requests will fail.");
    }

    private string Url(string path) => (GameEntry.GM.IsOpenGM ? _testHostUrl : _releaseHostUrl).TrimEnd('/') + path;

    private void Send(MessageInfo message)
    {
        if (_isMock)
        {
            StartRoutine(MockReplyRoutine(message));
            return;
        }

        if (!TryBuild(message, CreateRequest, out var body)) return;
        Track(GameEntry.WebRequest.AddWebRequest(Url(ChatRequestUrl), Encoding.UTF8.GetBytes(body), ChatRequestPriority, this), message);
    }

    private void SendGreeting(MessageInfo message)
    {
        if (!TryBuild(message, CreateGreetingRequest, out var body)) return;
        Track(GameEntry.WebRequest.AddWebRequest(Url(GreetingsRequestUrl), new WebForm(), new PostUserData { data = body }), message);
    }

    private void Track(int serialId, MessageInfo message)
    {
        if (IsGreetingKind(message.ChatType)) _waitingGreetingSerialIds[message.ChatType] = serialId;
        else _waitingSerialId = serialId;
        _waitingMsgDict[serialId] = message;
    }

    // Whether the request is the last one issued of its line: the chats, or the greeting fetches of its kind (one waiting to go out is newer).
    private bool IsCurrent(int serialId, MessageInfo message) => IsGreetingKind(message.ChatType)
        ? _waitingGreetingSerialIds.GetValueOrDefault(message.ChatType) == serialId && !_nextGreetings.ContainsKey(message.ChatType)
        : serialId == _waitingSerialId;

    // A request that cannot be enciphered (an unusable credential) fails its message at once.
    private bool TryBuild(MessageInfo message, Func<MessageInfo, string> build, out string body)
    {
        try
        {
            body = build(message);
            return true;
        }
        catch (Exception ex) when (ex is CryptographicException or InvalidOperationException)
        {
            KestovaLogger.LogError(TAG, $"A chat request could not be enciphered ({ex.GetType().Name}); the message fails.");
            body = string.Empty;
            HandleError(message, -1);
            return false;
        }
    }

    private bool IsOwn(object? userData) => ReferenceEquals(userData, this) || userData is PostUserData;

    // A greeting fetch that ends lets the one waiting behind it go out.
    private void Forget(int serialId)
    {
        _streams.Remove(serialId);
        if (!_waitingMsgDict.Remove(serialId, out var message) || !IsGreetingKind(message.ChatType)) return;
        if (_waitingGreetingSerialIds.GetValueOrDefault(message.ChatType) == serialId && _nextGreetings.Remove(message.ChatType, out var next)) SendGreeting(next);
    }

    private bool IsStreamingCurrent(int serialId, out MessageInfo message) =>
        _waitingMsgDict.TryGetValue(serialId, out message!) && IsCurrent(serialId, message) && message.MessageState != MessageState.Failed;

    private void OnWebRequestStart(object? sender, BusEventArgs e)
    {
        var start = (WebRequestStartEventArgs)e;
        if (!IsOwn(start.UserData) || !_waitingMsgDict.TryGetValue(start.SerialId, out var message)) return;
        _streams[start.SerialId] = new ReplyStream();
        if (!IsCurrent(start.SerialId, message)) return;
        _bus.Fire(this, ChatSentEventArgs.Create(message.MsgId, message.SenderId, message.ReceiverId, message.ChatType));
        message.MessageState = MessageState.Sent;
    }

    private void OnSSEWebRequestUpdated(object? sender, BusEventArgs e)
    {
        var update = (SSEWebRequestUpdatedEventArgs)e;
        var serial = update.SerialId;
        if (!IsStreamingCurrent(serial, out var message)) return;
        if (!_streams.TryGetValue(serial, out var stream)) _streams[serial] = stream = new ReplyStream();

        var optionPieces = false;
        foreach (var value in update.DataOptionsList)
        {
            if (!TryReadLine(value, out var line) || line.data == null) continue;
            stream.OptionText.Append(line.data.content);
            optionPieces = true;
        }

        if (optionPieces) stream.ReadOptions();

        foreach (var value in update.DataEmotionList)
        {
            if (TryReadLine(value, out var line) && int.TryParse(line.data?.content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var emotion)) stream.EmotionId = emotion;
        }

        foreach (var value in update.DataList)
        {
            if (!TryReadLine(value, out var line) || line.data == null) continue;
            if (line.result is not (0 or GPTBlockError or OtherError))
            {
                // The rest of the batch, its extra value included, goes with the failed request.
                HandleError(message, line.result);
                GameEntry.WebRequest.RemoveWebRequest(serial);
                Forget(serial);
                return;
            }

            var piece = stream.TakePiece(line.data.content ?? string.Empty);
            stream.ResultCode = line.result;
            stream.HasPiece = true;
            _bus.FireNow(this, ChatUpdatedEventArgs.Create(piece, stream.Options, stream.EmotionId, _currentRequestType));

            // A hearer may have ended the request inside the delivery.
            if (!IsStreamingCurrent(serial, out _)) return;
        }

        if (!string.IsNullOrEmpty(update.DataExtra)) stream.Extra = update.DataExtra;
    }

    private void OnWebRequestSuccess(object? sender, BusEventArgs e)
    {
        var success = (WebRequestSuccessEventArgs)e;
        var serial = success.SerialId;
        if (!IsOwn(success.UserData) || !_waitingMsgDict.TryGetValue(serial, out var request)) return;
        _streams.TryGetValue(serial, out var stream);
        Forget(serial);
        if (request.MessageState == MessageState.Failed) return;
        if (!IsCurrent(serial, request))
        {
            HandleError(request, -1);
            return;
        }

        var reply = IsGreetingKind(request.ChatType)
            ? GreetingReply(request, success.GetWebResponseBytes())
            : ChatReply(request, stream);
        if (reply == null)
        {
            HandleError(request, -1);
            return;
        }

        Messages(IsFaceKind(reply.ChatType))[reply.MsgId] = reply;
        SaveMessageData(reply, false);
        request.MessageState = MessageState.Received;
        UpdateMessageState(request.MsgId, MessageState.Received);
        _bus.Fire(this, ChatReceivedEventArgs.Create(reply, request.ChatType));
        if (!string.IsNullOrEmpty(stream?.Extra)) Setting.SetString(Constant.ChatRequestExtraDataKey, stream.Extra);
    }

    private void OnWebRequestFailure(object? sender, BusEventArgs e)
    {
        var failure = (WebRequestFailureEventArgs)e;
        if (!IsOwn(failure.UserData) || !_waitingMsgDict.TryGetValue(failure.SerialId, out var message)) return;
        Forget(failure.SerialId);
        if (message.MessageState != MessageState.Failed) HandleError(message, -1);
    }

    // The reply of a chat request: the whole streamed text; a stream that brought no message piece is no reply. A
    // half of a character that the last piece left waiting is shown now, as the U+FFFD it stays; options that never
    // read are told.
    private MessageInfo? ChatReply(MessageInfo request, ReplyStream? stream)
    {
        if (stream is not { HasPiece: true }) return null;
        if (stream.TakeHeldHalf() is { } last) _bus.FireNow(this, ChatUpdatedEventArgs.Create(last, stream.Options, stream.EmotionId, _currentRequestType));
        stream.TellUnreadOptions();
        var reply = ReplyTo(request, stream.Text.ToString().Trim());
        reply.ChatOptions = new List<string>(stream.Options);
        reply.EmotionId = stream.EmotionId;
        reply.HasInvalidField = stream.ResultCode == GPTBlockError;
        return reply;
    }

    // The reply of a greeting request, after its history is brought up to date; none when the answer holds no greeting.
    private MessageInfo? GreetingReply(MessageInfo request, byte[] responseBytes)
    {
        var response = HandleGreetingsResponse(responseBytes);
        var greeting = response.data?.reply is { Count: > 0 } replies ? replies[0] : null;
        if (response.result is not (0 or GPTBlockError or OtherError) || greeting == null) return null;
        UpdateGreetingHistory(request, response.data!, greeting.id);
        var toldLoneHalf = false;
        var reply = ReplyTo(request, WithoutLoneHalves(greeting.content ?? string.Empty, ref toldLoneHalf));
        reply.IsGreetings = true;
        reply.Timestamp = TimerUtil.GetTimeStamp(true);
        reply.EmotionId = int.TryParse(greeting.emotion, NumberStyles.Integer, CultureInfo.InvariantCulture, out var emotion) ? emotion : (int)EmotionType.Declarative;
        return reply;
    }

    // The history is kept under the request's own action codes. A reply without its query block updates nothing.
    private void UpdateGreetingHistory(MessageInfo request, GreetingsMessageResponseDTO response, string? greetingId)
    {
        if (response.query == null) return;
        var key = GreetingHistoryKey(request);
        if (response.reset)
        {
            if (Setting.HasSetting(key)) Setting.RemoveSetting(key);
            return;
        }

        var history = Setting.GetObject<List<string>>(key) ?? new List<string>();
        if (!string.IsNullOrEmpty(greetingId) && !history.Contains(greetingId)) history.Add(greetingId);
        Setting.SetObject(key, history);
    }

    // A received message of the pet answering the request: the parties swapped, the pet's name left empty as the service leaves it.
    private static MessageInfo ReplyTo(MessageInfo request, string content) => new()
    {
        MsgId = NewMessageId(),
        SenderId = request.ReceiverId,
        Sender = string.Empty,
        ReceiverId = request.SenderId,
        Receiver = request.Sender,
        Content = content,
        IsSent = false,
        MessageState = MessageState.Received,
        ChatType = request.ChatType,
    };

    private static bool IsGreetingKind(ChatType kind) => kind is ChatType.FaceChatFetchGreeting or ChatType.PhoneChatFetchGreeting;

    // A data line of the stream read as its record; one that is none is skipped, and told in the log with its text.
    private static bool TryReadLine(string value, out ChatData line)
    {
        string why;
        try
        {
            line = ChatJson.FromJson<ChatData>(value)!;
            if (line != null) return true;
            why = "it is null";
        }
        catch (JsonException ex)
        {
            line = null!;
            why = ex.Message;
        }

        KestovaLogger.LogWarning(TAG, $"A line of the chat stream cannot be read ({why}); it is skipped: {LoggedLine(value)}");
        return false;
    }

    // A line for the log: its first 200 characters, and its length when it is longer.
    private static string LoggedLine(string value)
    {
        const int Shown = 200;
        return TextCut.Shortened(value, Shown, $"… ({value.Length} characters)");
    }

    // The text of a reply with each half of a character that stands alone as U+FFFD, told in the log once a reply.
    private static string WithoutLoneHalves(string text, ref bool told)
    {
        var mended = ChatJson.MendLoneHalves(text);
        if (!ReferenceEquals(mended, text)) TellLoneHalf(ref told);
        return mended;
    }

    private static void TellLoneHalf(ref bool told)
    {
        if (told) return;
        told = true;
        KestovaLogger.LogWarning(TAG, "The chat reply holds half of a character whose other half never came; it shows as U+FFFD.");
    }

    private IEnumerator MockReplyRoutine(MessageInfo request)
    {
        yield return null;
        _bus.Fire(this, ChatSentEventArgs.Create(request.MsgId, request.SenderId, request.ReceiverId, request.ChatType));
        request.MessageState = MessageState.Sent;
        yield return new WaitSeconds(0.5f);
        var reply = ReplyTo(request, Localization.Language == "Chinese" ? MockReplyChinese : MockReply);
        reply.Sender = request.Receiver;
        Messages(IsFaceKind(reply.ChatType))[reply.MsgId] = reply;
        SaveMessageData(reply, true);
        request.MessageState = MessageState.Received;
        UpdateMessageState(request.MsgId, MessageState.Received);
        _bus.Fire(this, ChatReceivedEventArgs.Create(reply, request.ChatType));
    }

    /// <summary>What the stream of one request has brought so far.</summary>
    private sealed class ReplyStream
    {
        public readonly StringBuilder Text = new();
        public readonly List<string> Options = new();

        /// <summary>The option pieces so far, joined: the text of one JSON array of strings once it is whole.</summary>
        public readonly StringBuilder OptionText = new();

        public int EmotionId = -1;
        public string Extra = string.Empty;
        public int ResultCode;

        /// <summary>A message piece with an accepted result came.</summary>
        public bool HasPiece;

        /// <summary>The first half of a character that ended the pieces so far, waiting for its second half; empty when none.</summary>
        private string _heldHalf = string.Empty;

        private bool _toldLoneHalf;

        // The option pieces so far did not read as a whole array.
        private bool _optionsUnread;

        /// <summary>
        /// A message piece's text as it is shown and kept: it follows the half held from the piece before, and a
        /// first half at its end waits for the next piece; a half that stands alone is U+FFFD.
        /// </summary>
        public string TakePiece(string content)
        {
            var text = _heldHalf + content;
            var held = text.Length > 0 && char.IsHighSurrogate(text[^1]) ? 1 : 0;
            _heldHalf = text[^held..];
            return Keep(text[..^held]);
        }

        /// <summary>At the end of the stream, the half still held, which no piece completed, as U+FFFD; none when no half is held.</summary>
        public string? TakeHeldHalf()
        {
            if (_heldHalf.Length == 0) return null;
            var half = _heldHalf;
            _heldHalf = string.Empty;
            return Keep(half);
        }

        private string Keep(string text)
        {
            text = WithoutLoneHalves(text, ref _toldLoneHalf);
            Text.Append(text);
            return text;
        }

        // Reads the joined pieces as soon as they form the whole array; until then the options are unchanged. The
        // halves of a character split over two pieces are joined before the text is read; one alone in the whole
        // array, escaped or raw, is U+FFFD, and the other options are kept.
        public void ReadOptions()
        {
            var text = OptionText.ToString();
            var mended = LoneSurrogates.Mend(text, out var loneHalves);
            OptionData parsed;
            try
            {
                parsed = EngineJson.FromJson<OptionData>("{\"content\":" + mended + "}");
            }
            catch (JsonFormatException)
            {
                _optionsUnread = true;
                return;
            }

            _optionsUnread = false;
            if (loneHalves > 0) TellLoneHalf(ref _toldLoneHalf);

            foreach (var option in parsed.content ?? new List<string>())
            {
                if (option != null && !Options.Contains(option)) Options.Add(option);
            }
        }

        /// <summary>At the end of the stream, option pieces that do not join into a whole array are told in the log with their text.</summary>
        public void TellUnreadOptions()
        {
            if (_optionsUnread) KestovaLogger.LogWarning(TAG, $"The options of the chat reply cannot be read (they are not a JSON array of texts); they are skipped: {LoggedLine(OptionText.ToString())}");
        }
    }

    /// <summary>One data line of the chat stream.</summary>
    public sealed class ChatData
    {
        public int result;
        public string? message;
        public ChatContent? data;
    }

    public sealed class ChatContent
    {
        public string? content;
        public long created;
    }

    /// <summary>The answer options read from the joined option pieces.</summary>
    public sealed class OptionData
    {
        public List<string>? content;
    }
}
