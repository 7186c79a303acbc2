/*
 * Checks that a file sink stops writing once disposed and that a sink which throws keeps neither
 * the caller nor the other sinks from going on.
 */
namespace Convoy.Platform.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "convoy-log-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void File_sink_writes_until_disposed_and_a_failing_sink_stops_nobody()
    {
        var path = Path.Combine(_folder, "logs", "game.log");
        var broken = new ThrowingSink();
        Log.AddSink(broken);
        try
        {
            using var capture = Log.Capture();
            var file = new FileLogSink(path);
            Log.AddSink(file);
            Log.Info("kept line");
            file.Dispose();
            Log.Error("after close"); // neither the closed file nor the broken sink may throw here

            var lines = File.ReadAllLines(path);
            // A single line proves that the entry logged after Dispose did not reach the file.
            Assert.Single(lines);
            Assert.EndsWith("[Info] kept line", lines[0], StringComparison.Ordinal);
            Assert.Equal(["kept line", "after close"], capture.Lines);
            // The throwing sink is called for both entries: a failure does not get it removed.
            Assert.Equal(2, broken.Calls);
        }
        finally
        {
            // Sinks are registered on the static Log, so one left behind would go on throwing
            // during other tests.
            Log.RemoveSink(broken);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private sealed class ThrowingSink : ILogSink
    {
        public int Calls { get; private set; }

        public void Write(LogEntry entry)
        {
            Calls++;
            throw new IOException("disk full");
        }
    }
}
