using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Convoy.LoadBench;

/// <summary>
/// One keep-alive HTTP/1.1 connection driven by blocking calls from a thread of its own: the
/// request is written in one send and the answer read until its end. It costs the measuring side
/// far less CPU than HttpClient does, so that on one machine the figures are the server's and not
/// the load generator's. Only what the server sends is understood: a status line, headers, and a
/// body with Content-Length or in chunks.
/// </summary>
internal sealed class SocketClient : IDisposable
{
    readonly Socket _socket;
    readonly string _host;
    byte[] _buffer = new byte[16 * 1024];
    int _start;
    int _end;

    public SocketClient(Uri server)
    {
        _host = server.Authority;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(server.Host, server.Port);
    }

    /// <summary>The bytes of a PUT with a JSON body and a bearer token.</summary>
    public byte[] Put(string path, string token, byte[] json)
    {
        var head = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"PUT /{path} HTTP/1.1\r\nHost: {_host}\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\nContent-Length: {json.Length}\r\n\r\n"));
        return [.. head, .. json];
    }

    /// <summary>Sends a request made by <see cref="Put"/> and reads its whole answer; returns the status code.</summary>
    public int Send(byte[] request)
    {
        var sent = 0;
        while (sent < request.Length)
            sent += _socket.Send(request, sent, request.Length - sent, SocketFlags.None);

        var headerEnd = ReadUntilHeaderEnd();
        var head = Encoding.ASCII.GetString(_buffer, _start, headerEnd - _start);
        _start = headerEnd + 4;
        // "HTTP/1.1 200 OK"
        var status = int.Parse(head.AsSpan(9, 3), NumberStyles.None, CultureInfo.InvariantCulture);
        if (HeaderValue(head, "content-length") is { } length)
            Skip(int.Parse(length, NumberStyles.None, CultureInfo.InvariantCulture));
        else if (HeaderValue(head, "transfer-encoding") is { } encoding && encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            SkipChunks();
        return status;
    }

    int ReadUntilHeaderEnd()
    {
        // Where the search goes on, counted from the unread start (which a fill moves).
        var from = 0;
        while (true)
        {
            var found = _buffer.AsSpan(_start + from, _end - _start - from).IndexOf("\r\n\r\n"u8);
            if (found >= 0)
                return _start + from + found;
            from = Math.Max(0, _end - _start - 3);
            Fill();
        }
    }

    void SkipChunks()
    {
        while (true)
        {
            var lineEnd = LineEnd();
            var size = int.Parse(Encoding.ASCII.GetString(_buffer, _start, lineEnd - _start).Split(';')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            _start = lineEnd + 2;
            if (size == 0)
            {
                // No trailers from this server: the last chunk is followed by an empty line.
                Skip(2);
                return;
            }
            Skip(size + 2);
        }
    }

    int LineEnd()
    {
        while (true)
        {
            var found = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n"u8);
            if (found >= 0)
                return _start + found;
            Fill();
        }
    }

    void Skip(int count)
    {
        while (_end - _start < count)
        {
            count -= _end - _start;
            _start = _end;
            Fill();
        }
        _start += count;
    }

    /// <summary>Reads more bytes after what is buffered, moving the unread part to the front first.</summary>
    void Fill()
    {
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _buffer.Length)
            Array.Resize(ref _buffer, _buffer.Length * 2);
        var read = _socket.Receive(_buffer, _end, _buffer.Length - _end, SocketFlags.None);
        if (read == 0)
            throw new IOException("The server closed the connection.");
        _end += read;
    }

    static string? HeaderValue(string head, string name)
    {
        foreach (var line in head.Split("\r\n"))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
                return line[(colon + 1)..].Trim();
        }
        return null;
    }

    public void Dispose() => _socket.Dispose();
}
