using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;
using System.Net.Sockets;
using System.Text;

namespace Convoy.LoadBench;

/// <summary>
/// One keep-alive HTTP/1.1 connection driven by blocking calls from a thread of its own: the
/// request is written in one send and the answer read until its end. It costs the measuring side
/// far less CPU than HttpClient does, so that on one machine the figures are the server's and not
/// the load generator's. Only what the server sends is understood: a status line, headers, and a
/// body with Content-Length or in chunks. Buffers are kept from one request to the next, so
/// that the measuring side does not fill its own heap either.
/// </summary>
internal sealed class SocketClient : IDisposable
{
    readonly Socket _socket;
    readonly byte[] _head;
    readonly byte[] _request = new byte[64 * 1024];
    readonly ArrayBufferWriter<byte> _json = new(512);
    readonly Utf8JsonWriter _jsonWriter;
    byte[] _buffer = new byte[16 * 1024];
    int _start;
    int _end;

    /// <summary>A connection for PUTs of JSON bodies to <paramref name="path"/> with a bearer token.</summary>
    public SocketClient(Uri server, string path, string token)
    {
        _head = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"PUT /{path} HTTP/1.1\r\nHost: {server.Authority}\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\nContent-Length: "));
        _jsonWriter = new Utf8JsonWriter(_json);
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(server.Host, server.Port);
    }

    /// <summary>Sends the PUT of <paramref name="body"/> and reads its whole answer; returns the status code.</summary>
    public int Put(GameBody body)
    {
        _json.ResetWrittenCount();
        _jsonWriter.Reset();
        body.WriteTo(_jsonWriter);
        _jsonWriter.Flush();
        var json = _json.WrittenSpan;

        var request = _request.AsSpan();
        _head.CopyTo(request);
        var length = _head.Length;
        Utf8Formatter.TryFormat(json.Length, request[length..], out var digits);
        length += digits;
        "\r\n\r\n"u8.CopyTo(request[length..]);
        length += 4;
        json.CopyTo(request[length..]);
        length += json.Length;
        var sent = 0;
        while (sent < length)
            sent += _socket.Send(_request, sent, length - sent, SocketFlags.None);

        var headerEnd = ReadUntilHeaderEnd();
        var head = _buffer.AsSpan(_start, headerEnd - _start + 2);
        _start = headerEnd + 4;
        // "HTTP/1.1 200 OK"
        Utf8Parser.TryParse(head[9..12], out int status, out _);
        if (HeaderValue(head, "content-length"u8) is { } bodyLength)
            Skip(bodyLength);
        else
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
            Utf8Parser.TryParse(_buffer.AsSpan(_start, lineEnd - _start), out int size, out _, 'x');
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

    /// <summary>The number in a header (lines end in CRLF), by case-insensitive name; null when absent.</summary>
    static int? HeaderValue(ReadOnlySpan<byte> head, ReadOnlySpan<byte> name)
    {
        while (head.IndexOf("\r\n"u8) is var end and >= 0)
        {
            var line = head[..end];
            head = head[(end + 2)..];
            var colon = line.IndexOf((byte)':');
            if (colon > 0 && Ascii.EqualsIgnoreCase(line[..colon].Trim((byte)' '), name)
                && Utf8Parser.TryParse(line[(colon + 1)..].Trim((byte)' '), out int value, out _))
                return value;
        }
        return null;
    }

    public void Dispose()
    {
        _jsonWriter.Dispose();
        _socket.Dispose();
    }
}
