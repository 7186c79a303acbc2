using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Convoy.Server;

/// <summary>How the server writes its log lines to standard output: every line starts with a UTC date-time.</summary>
internal static class LogFormat
{
    public const string Text = "text";
    public const string Json = "json";

    /// <summary>A date-time in UTC to the millisecond, as every line starts with it.</summary>
    public const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static string Parse(string? value)
    {
        var format = string.IsNullOrWhiteSpace(value) ? Text : value.Trim().ToLowerInvariant();
        return format is Text or Json
            ? format
            : throw new InvalidOperationException($"Log format '{value}' is not one of json, text.");
    }

    /// <summary>Log lines on standard output, in the given format.</summary>
    public static void AddConsole(ILoggingBuilder logging, string format)
    {
        ConsoleFormatter formatter = format == Json ? new JsonLinesFormatter() : new TextLinesFormatter();
        // Made by the container, so that it is disposed (and its last lines written) with the host.
        logging.Services.AddSingleton<ILoggerProvider>(_ => new LineLoggerProvider(formatter, Console.OpenStandardOutput()));
    }
}

/// <summary>
/// Writes formatted lines to a stream from a queue of its own, many lines a write: a request
/// only formats its line, and the output is not asked for one system call a line.
/// </summary>
internal sealed class LineLoggerProvider : ILoggerProvider, ISupportExternalScope
{
    const int MaxQueuedLines = 16_384;

    [ThreadStatic]
    static StringWriter? t_text;

    readonly ConsoleFormatter _formatter;
    readonly Channel<string> _lines = Channel.CreateBounded<string>(
        new BoundedChannelOptions(MaxQueuedLines) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    readonly Task _writing;
    IExternalScopeProvider? _scopes;

    public LineLoggerProvider(ConsoleFormatter formatter, Stream output)
    {
        _formatter = formatter;
        _writing = Task.Run(() => WriteAllAsync(output));
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(this, categoryName);

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => _scopes = scopeProvider;

    void Write<TState>(in LogEntry<TState> entry)
    {
        var text = t_text ??= new StringWriter(CultureInfo.InvariantCulture);
        text.GetStringBuilder().Clear();
        _formatter.Write(in entry, _scopes, text);
        if (text.GetStringBuilder().Length == 0)
            return;
        var line = text.ToString();
        if (_lines.Writer.TryWrite(line))
            return;
        try
        {
            // The output is behind: wait for room rather than lose the line.
            _lines.Writer.WriteAsync(line).AsTask().GetAwaiter().GetResult();
        }
        catch (ChannelClosedException)
        {
            // Written after shutdown; nowhere left to go.
        }
    }

    async Task WriteAllAsync(Stream output)
    {
        // The stream is standard output: left open for the rest of the process.
        await using var writer = new StreamWriter(output, new UTF8Encoding(false), 64 * 1024, leaveOpen: true);
        var reader = _lines.Reader;
        var broken = false;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            try
            {
                while (reader.TryRead(out var line))
                {
                    if (!broken)
                        await writer.WriteAsync(line).ConfigureAwait(false);
                }
                if (!broken)
                    await writer.FlushAsync().ConfigureAwait(false);
            }
            catch (IOException)
            {
                // The output went away (a closed pipe): lines are dropped from now on, but still taken
                // off the queue, so that logging never blocks a request.
                broken = true;
            }
        }
    }

    public void Dispose()
    {
        _lines.Writer.TryComplete();
        _writing.Wait(TimeSpan.FromSeconds(5));
    }

    sealed class LineLogger(LineLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => provider._scopes?.Push(state);

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                provider.Write(new LogEntry<TState>(logLevel, category, eventId, state, exception, formatter));
        }
    }
}

/// <summary>One line an entry: date-time, level, category and event id, message; an exception follows on lines of its own.</summary>
internal sealed class TextLinesFormatter() : ConsoleFormatter("convoy-text")
{
    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        if (string.IsNullOrEmpty(message) && logEntry.Exception is null)
            return;
        textWriter.Write(DateTime.UtcNow.ToString(LogFormat.TimestampFormat, CultureInfo.InvariantCulture));
        textWriter.Write(' ');
        textWriter.Write(JsonLinesFormatter.Level(logEntry.LogLevel));
        textWriter.Write(": ");
        textWriter.Write(logEntry.Category);
        textWriter.Write('[');
        textWriter.Write(logEntry.EventId.Id.ToString(CultureInfo.InvariantCulture));
        textWriter.Write("] ");
        textWriter.Write(message);
        textWriter.Write('\n');
        if (logEntry.Exception is { } exception)
        {
            textWriter.Write(exception.ToString());
            textWriter.Write('\n');
        }
    }
}

/// <summary>
/// One JSON object a line: time, level, category, message, then the named values of the message
/// (request lines: request_id, method, path, status, duration_ms) and the request id of the
/// request the line was written in. Only what a message names is written, never headers or bodies.
/// </summary>
internal sealed class JsonLinesFormatter() : ConsoleFormatter(FormatterName)
{
    public const string FormatterName = "convoy-json";
    const string OriginalFormat = "{OriginalFormat}";

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        if (string.IsNullOrEmpty(message) && logEntry.Exception is null)
            return;

        // One buffer and writer a thread, reused: a line is written for every request.
        var line = t_line ??= new Line();
        line.Buffer.ResetWrittenCount();
        line.Json.Reset(line.Buffer);
        line.Written.Clear();
        var json = line.Json;
        json.WriteStartObject();
        json.WriteString("time", DateTime.UtcNow.ToString(LogFormat.TimestampFormat, CultureInfo.InvariantCulture));
        json.WriteString("level", Level(logEntry.LogLevel));
        json.WriteString("category", logEntry.Category);
        if (logEntry.EventId.Id != 0)
            json.WriteNumber("event_id", logEntry.EventId.Id);
        json.WriteString("message", message);

        if (logEntry.State is IReadOnlyList<KeyValuePair<string, object?>> values)
        {
            foreach (var (key, value) in values)
            {
                if (key == OriginalFormat)
                    continue;
                var name = SnakeNames.GetOrAdd(key, static k => JsonNamingPolicy.SnakeCaseLower.ConvertName(k));
                if (line.Written.Add(name))
                    WriteValue(json, name, value);
            }
        }

        // Lines written while a request is handled carry its id from the host's scope.
        scopeProvider?.ForEachScope(static (scope, line) =>
        {
            if (scope is not IEnumerable<KeyValuePair<string, object?>> pairs)
                return;
            foreach (var (key, value) in pairs)
            {
                var name = key switch
                {
                    "RequestId" => "request_id",
                    "RequestPath" => "path",
                    _ => null,
                };
                if (name is not null && value is not null && line.Written.Add(name))
                    line.Json.WriteString(name, value.ToString());
            }
        }, line);

        if (logEntry.Exception is { } exception)
            json.WriteString("exception", exception.ToString());
        json.WriteEndObject();
        json.Flush();
        textWriter.Write(Encoding.UTF8.GetString(line.Buffer.WrittenSpan));
        textWriter.Write('\n');
    }

    [ThreadStatic]
    static Line? t_line;

    static readonly ConcurrentDictionary<string, string> SnakeNames = new(StringComparer.Ordinal);

    sealed class Line
    {
        public Line() => Json = new Utf8JsonWriter(Buffer, WriterOptions);

        public ArrayBufferWriter<byte> Buffer { get; } = new(512);
        public Utf8JsonWriter Json { get; }
        public HashSet<string> Written { get; } = new(StringComparer.Ordinal);
    }

    static void WriteValue(Utf8JsonWriter json, string name, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNull(name);
                break;
            case bool flag:
                json.WriteBoolean(name, flag);
                break;
            case int or long or short or byte:
                json.WriteNumber(name, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case double or float or decimal:
                json.WriteNumber(name, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    internal static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        LogLevel.Critical => "critical",
        _ => "none",
    };
}
