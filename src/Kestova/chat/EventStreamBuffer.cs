using System.Text;

namespace Kestova;

/// <summary>
/// The bytes of an event stream that have arrived but are not yet announced, and where its complete events end.
/// Lines end with CR LF, LF or CR alone, and a blank line ends an event; a CR LF split between two reads is one
/// line end. A byte-order mark at the very start of the stream is dropped. Each byte is scanned once when it
/// arrives, so a long line that trickles in costs its length, not its length for every read.
/// </summary>
internal sealed class EventStreamBuffer
{
    private const int InitialSize = 2048;
    private const byte LineFeed = (byte)'\n';
    private const byte CarriageReturn = (byte)'\r';
    private static readonly byte[] ByteOrderMark = { 0xEF, 0xBB, 0xBF };

    private byte[] _bytes = new byte[InitialSize];
    private int _length;
    private int _scanned;
    private int _eventsEnd;
    private bool _atLineStart = true;
    private bool _afterCarriageReturn;
    private bool _markChecked;

    /// <summary>Bytes taken from the stream so far, a byte-order mark included.</summary>
    public int Received { get; private set; }

    /// <summary>Bytes held that are not yet announced.</summary>
    public int Pending => _length;

    /// <summary>Room for <paramref name="count"/> more bytes of the stream; <see cref="Commit"/> then takes them.</summary>
    public Span<byte> Reserve(int count)
    {
        if (_length + count > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + count));
        return _bytes.AsSpan(_length, count);
    }

    /// <summary>Takes the <paramref name="count"/> bytes written into the space of <see cref="Reserve"/>.</summary>
    public void Commit(int count)
    {
        _length += count;
        Received += count;
        Scan();
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        Commit(bytes.Length);
    }

    /// <summary>The text of the complete events held, which are then no longer held; false when none is complete.</summary>
    public bool TryTakeEvents(out string text)
    {
        if (_eventsEnd == 0)
        {
            text = string.Empty;
            return false;
        }

        text = Take(_eventsEnd);
        return true;
    }

    /// <summary>The text of everything held, complete or not (the stream has ended).</summary>
    public string TakeRest() => Take(_length);

    public void Reset()
    {
        _length = _scanned = _eventsEnd = 0;
        Received = 0;
        _atLineStart = true;
        _afterCarriageReturn = _markChecked = false;
    }

    private string Take(int count)
    {
        var text = Encoding.UTF8.GetString(_bytes, 0, count);
        _bytes.AsSpan(count, _length - count).CopyTo(_bytes);
        _length -= count;
        _scanned -= count;
        _eventsEnd = 0;
        return text;
    }

    private void Scan()
    {
        if (!_markChecked)
        {
            // Wait until enough bytes have come to tell a mark from text.
            var head = _bytes.AsSpan(0, Math.Min(_length, ByteOrderMark.Length));
            if (head.Length < ByteOrderMark.Length && ByteOrderMark.AsSpan().StartsWith(head)) return;
            _markChecked = true;
            if (head.SequenceEqual(ByteOrderMark)) DropHead(ByteOrderMark.Length);
        }

        while (_scanned < _length)
        {
            var b = _bytes[_scanned];
            if (b == LineFeed && _afterCarriageReturn)
            {
                // The second half of a CR LF goes with the event that ended at its CR; the CR may be taken already.
                _afterCarriageReturn = false;
                if (_scanned == 0)
                {
                    DropHead(1);
                    continue;
                }

                if (_eventsEnd == _scanned) _eventsEnd++;
            }
            else if (b is LineFeed or CarriageReturn)
            {
                _afterCarriageReturn = b == CarriageReturn;
                if (_atLineStart) _eventsEnd = _scanned + 1;
                _atLineStart = true;
            }
            else
            {
                // The rest of the line up to its end, or all that has come, holds no line end to look at.
                var text = _bytes.AsSpan(_scanned, _length - _scanned).IndexOfAny(LineFeed, CarriageReturn);
                _afterCarriageReturn = false;
                _atLineStart = false;
                _scanned = text < 0 ? _length : _scanned + text;
                continue;
            }

            _scanned++;
        }
    }

    private void DropHead(int count)
    {
        _bytes.AsSpan(count, _length - count).CopyTo(_bytes);
        _length -= count;
    }
}
