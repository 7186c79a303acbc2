namespace Convoy.Platform;

/// <summary>Sends the debug log to the console and to <c>logs/convoy.log</c> in the data folder.</summary>
public static class LogSetup
{
    public const long RotateBytes = 5 * 1024 * 1024;

    private static readonly object Gate = new();
    private static Session? _active;

    public static string LogFilePath(string dataDir) => Path.Combine(dataDir, "logs", "convoy.log");

    /// <summary>
    /// Adds the console and file sinks (replacing those of an earlier start). A log file above
    /// <see cref="RotateBytes"/> is kept as <c>convoy.log.1</c> and a new one begun. Dispose the result
    /// to remove the sinks and close the file.
    /// </summary>
    public static IDisposable Start(string dataDir, bool console = true, LogLevel consoleLevel = LogLevel.Info)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        lock (Gate)
        {
            _active?.Dispose();
            var path = LogFilePath(Path.GetFullPath(dataDir));
            Rotate(path);
            var file = new FileLogSink(path);
            var consoleSink = console ? new ConsoleLogSink { MinimumLevel = consoleLevel } : null;
            if (consoleSink != null)
            {
                Log.AddSink(consoleSink);
            }

            Log.AddSink(file);
            _active = new Session(consoleSink, file);
            return _active;
        }
    }

    private static void Rotate(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the big file rather than lose the log.
        }
    }

    private sealed class Session(ConsoleLogSink? console, FileLogSink file) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            lock (Gate)
            {
                if (_disposed)
                {
                    return;
                }

                _disposed = true;
                if (console != null)
                {
                    Log.RemoveSink(console);
                }

                Log.RemoveSink(file);
                file.Dispose();
                if (_active == this)
                {
                    _active = null;
                }
            }
        }
    }
}
