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

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        string dataPath;
        FileLogSink? file = null;
        try
        {
            dataPath = DataDirectory.Resolve(options.DataDir);
            Directory.CreateDirectory(dataPath);
            file = new FileLogSink(Path.Combine(dataPath, "logs", "convoy.log"));
            Log.AddSink(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"convoy: the data folder cannot be used: {ex.Message}");
            return 1;
        }

        try
        {
            return options.Headless ? HeadlessRunner.Run(options, dataPath) : DesktopHost.Run(options, dataPath);
        }
        finally
        {
            Log.RemoveSink(file);
            file.Dispose();
            Log.RemoveSink(console);
        }
    }
}
