using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestova.ChatStandIn;

/// <summary>A request as the loopback server read it.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1, on a free port: each connection gets one answer from the handler, which
/// writes through <see cref="Reply"/> (a status, a body in parts with pauses, or no answer at all). It can be
/// stopped, which refuses new connections and cuts the answers under way, and started again on the same port.
/// The chat stand-in serves through it, and so do the tests' fake services.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly Func<ReceivedRequest, Reply, Task> _handler;
    private readonly List<ReceivedRequest> _received = new();
    private readonly object _gate = new();
    private readonly int _port;
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;

    public LoopbackHttpServer(Func<ReceivedRequest, Reply, Task> handler)
    {
        _handler = handler;
        _port = Listen(0);
    }

    /// <summary>A server that answers every request with 200 and the text.</summary>
    public static LoopbackHttpServer Answering(string body, int status = 200) => new((_, reply) => reply.Send(status, body));

    public string BaseUrl => $"http://127.0.0.1:{_port}";

    /// <summary>Whether the server takes connections now.</summary>
    public bool IsListening
    {
        get
        {
            lock (_gate) return _listener != null;
        }
    }

    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            lock (_received) return _received.ToArray();
        }
    }

    /// <summary>Stops taking connections and cuts every answer under way; the port stays the server's to start again on.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stop?.Cancel();
            _listener?.Stop();
            _listener = null;
            _stop = null;
        }
    }

    /// <summary>Takes connections again, on the same port; nothing when it does already.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_listener == null) Listen(_port);
        }
    }

    public void Dispose() => Stop();

    private int Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var stop = new CancellationTokenSource();
        _listener = listener;
        _stop = stop;
        _ = Task.Run(() => AcceptLoop(listener, stop.Token));
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task AcceptLoop(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Serve(client, stop), CancellationToken.None);
        }
    }

    private async Task Serve(TcpClient client, CancellationToken stop)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                lock (_received) _received.Add(request);
                await _handler(request, new Reply(stream, stop));
            }
            catch (Exception)
            {
                // A client that went away ends its connection; nothing else to do.
            }
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        var read = 0;
        while (read < body.Length) read += await stream.ReadAsync(body.AsMemory(read));
        return new ReceivedRequest(first[0], first[1], headers, body);
    }

    /// <summary>Writes one answer.</summary>
    public sealed class Reply
    {
        private readonly NetworkStream _stream;
        private readonly CancellationToken _stop;

        internal Reply(NetworkStream stream, CancellationToken stop)
        {
            _stream = stream;
            _stop = stop;
        }

        public Task Send(int status, string body) => SendParts(status, Encoding.UTF8.GetBytes(body).Length, TimeSpan.Zero, body);

        /// <summary>Sends the headers for a body of <paramref name="length"/> bytes, then each part after the pause.</summary>
        public async Task SendParts(int status, int length, TimeSpan pause, params string[] parts)
        {
            var head = $"HTTP/1.1 {status} {(status < 400 ? "OK" : "Error")}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
            await _stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop);
            for (var i = 0; i < parts.Length; i++)
            {
                if (i > 0 && pause > TimeSpan.Zero) await Task.Delay(pause, _stop);
                await _stream.WriteAsync(Encoding.UTF8.GetBytes(parts[i]), _stop);
                await _stream.FlushAsync(_stop);
            }
        }

        /// <summary>Sends the status line and headers; without a length the body runs until the connection closes.</summary>
        public Task Head(int status, long? length = null)
        {
            var lengthLine = length == null ? string.Empty : $"Content-Length: {length}\r\n";
            return Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status < 400 ? "OK" : "Error")}\r\n{lengthLine}Connection: close\r\n\r\n"));
        }

        /// <summary>Sends bytes of the body at once.</summary>
        public Task Write(byte[] bytes) => Write(bytes, bytes.Length);

        /// <summary>Sends the first <paramref name="count"/> bytes at once.</summary>
        public async Task Write(byte[] bytes, int count)
        {
            await _stream.WriteAsync(bytes.AsMemory(0, count), _stop);
            await _stream.FlushAsync(_stop);
        }

        /// <summary>Waits, or ends the answer when the server stops.</summary>
        public Task Pause(TimeSpan pause) => Task.Delay(pause, _stop);

        public Task Write(string text) => Write(Encoding.UTF8.GetBytes(text));

        /// <summary>Answers nothing until the server stops.</summary>
        public Task Hang() => Task.Delay(Timeout.Infinite, _stop);
    }
}
