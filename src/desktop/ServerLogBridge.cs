using Microsoft.Extensions.Logging;
using PlatformLog = Convoy.Platform.Log;
using PlatformLogLevel = Convoy.Platform.LogLevel;

namespace Convoy.Desktop;

/// <summary>
/// Hands the embedded server's log lines to the game's debug log, so they land in the log file with
/// everything else and reach the terminal only as warnings and errors (or all of them with --verbose).
/// </summary>
internal sealed class ServerLogBridge : ILoggerProvider
{
    public static void Install(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddProvider(new ServerLogBridge());
    }

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = $"{category}: {formatter(state, exception)}";
            if (exception != null)
            {
                text += Environment.NewLine + exception;
            }

            var level = logLevel switch
            {
                >= LogLevel.Error => PlatformLogLevel.Error,
                LogLevel.Warning => PlatformLogLevel.Warning,
                _ => PlatformLogLevel.Info,
            };
            PlatformLog.Write(level, text);
        }
    }
}
