/*
 * Parses the command line, prepares the data folder and the log, settles the server and then runs
 * the game headless or in a window. The order matters: resolving the server needs the data path,
 * and the runners need the resolved connection. A rejected command line or server choice returns
 * 2, an unusable data folder or an unexpected exception 1, help 0; otherwise the runner's code is
 * passed on.
 */
using Convoy.Platform;

namespace Convoy.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"convoy: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        IDisposable log;
        // No log exists until the last statement here succeeds, so failures go to standard error.
        try
        {
            var dataPath = DataFolder.Resolve(options.DataDir);
            Directory.CreateDirectory(dataPath);
            Application.DataPath = dataPath;
            // The terminal shows what needs attention; the file keeps the whole debug log.
            log = LogSetup.Start(dataPath, consoleLevel: options.Verbose ? LogLevel.Info : LogLevel.Warning);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"convoy: the data folder cannot be used: {ex.Message}");
            return 1;
        }

        if (!ServerChoice.TryResolve(options, Application.DataPath, Environment.GetEnvironmentVariable, out var connection, out error))
        {
            // The using block below has not been entered yet, so this early return must close the
            // log itself.
            log.Dispose();
            Console.Error.WriteLine($"convoy: {error}");
            return 2;
        }

        options = options with { Connection = connection };
        using (log)
        {
            // The try sits inside the using, so the log is still open when the handler writes to
            // it.
            try
            {
                return options.Headless ? HeadlessRunner.Run(options) : DesktopHost.Run(options);
            }
            catch (Exception ex)
            {
                // Last resort: the reason goes to the log file rather than vanishing with the window.
                Log.Error($"Convoy stopped on an unexpected error: {ex}");
                return 1;
            }
        }
    }
}
