using Kestova.Platform.Engine.Files;
using Microsoft.Win32.SafeHandles;

namespace Kestova.Platform.Engine.Preferences;

/// <summary>
/// The bytes of a file read through the game's handle of it, as long as the file was when it was judged, however
/// long it grows since: what another process appends is never read. A read that comes back short of that length,
/// as a cut leaves the file, fails, as the reads of SQLite through the same handle do (<see cref="HandleFileSystem"/>).
/// The handle stays its owner's.
/// </summary>
internal sealed class JudgedLengthStream(SafeFileHandle handle, long length) : Stream
{
    private long _position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => _position;
        set => _position = value is >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var wanted = (int)Math.Clamp(length - _position, 0, buffer.Length);
        var read = RegularFile.ReadFully(handle, buffer[..wanted], _position);
        if (read < wanted) throw new IOException($"the file was cut shorter than its {length} bytes while it was read");
        _position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        _ => length + offset,
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
