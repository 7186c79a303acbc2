using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Convoy.Server;

/// <summary>How the server writes its log lines to standard output.</summary>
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

    public static void AddConsole(ILoggingBuilder logging, string format)
    {
        if (format == Json)
        {
            logging.AddConsole(console => console.FormatterName = JsonLinesFormatter.FormatterName);
            logging.AddConsoleFormatter<JsonLinesFormatter, ConsoleFormatterOptions>();
        }
        else
        {
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.UseUtcTimestamp = true;
                console.TimestampFormat = TimestampFormat + " ";
            });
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

        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString(LogFormat.TimestampFormat, CultureInfo.InvariantCulture));
            json.WriteString("level", Level(logEntry.LogLevel));
            json.WriteString("category", logEntry.Category);
            if (logEntry.EventId.Id != 0)
                json.WriteNumber("event_id", logEntry.EventId.Id);
            json.WriteString("message", message);

            var written = new HashSet<string>(StringComparer.Ordinal);
            if (logEntry.State is IReadOnlyList<KeyValuePair<string, object?>> values)
            {
                foreach (var (key, value) in values)
                {
                    if (key == OriginalFormat)
                        continue;
                    var name = JsonNamingPolicy.SnakeCaseLower.ConvertName(key);
                    if (written.Add(name))
                        WriteValue(json, name, value);
                }
            }

            // Lines written while a request is handled carry its id from the host's scope.
            scopeProvider?.ForEachScope((scope, state) =>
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
                    if (name is not null && value is not null && state.Written.Add(name))
                        state.Json.WriteString(name, value.ToString());
                }
            }, (Json: json, Written: written));

            if (logEntry.Exception is { } exception)
                json.WriteString("exception", exception.ToString());
            json.WriteEndObject();
        }
        textWriter.Write(Encoding.UTF8.GetString(buffer.WrittenSpan));
        textWriter.Write('\n');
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

    static string Level(LogLevel level) => level switch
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
