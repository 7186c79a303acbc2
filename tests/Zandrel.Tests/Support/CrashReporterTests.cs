/*
 * Checks that the crash reporter subscribes to the log for exactly as long as it lives, by reading
 * the log event's handler list through reflection.
 */
using System.Reflection;
using Convoy.Platform;

namespace Zandrel.Tests.Support;

public class CrashReporterTests
{
    /// <summary>
    /// A field-like event keeps its handlers in a private static field of the same name, which is
    /// null while nobody listens; that case gives an empty list.
    /// </summary>
    private static IEnumerable<Delegate> LogHandlers()
    {
        var field = typeof(Log).GetField(nameof(Log.MessageReceived), BindingFlags.Static | BindingFlags.NonPublic)!;
        return (field.GetValue(null) as Delegate)?.GetInvocationList() ?? [];
    }

    [Fact]
    public void Crash_reporter_listens_to_the_log_while_alive_and_leaves_it_when_destroyed()
    {
        using var host = new HeadlessHost();
        var reporter = CrashReporter.Instance;
        host.Frame();

        Assert.False(reporter.Initialized);
        // Handlers are matched by their target object, so a duplicate's handler cannot be mistaken
        // for the reporter's.
        Assert.Single(LogHandlers(), d => ReferenceEquals(d.Target, reporter));
        Log.Error("An error the reporter ignores.");

        // A duplicate goes away without leaving a handler of its own.
        var duplicate = new GameObject("Duplicate").AddComponent<CrashReporter>();
        host.Frame();
        Assert.True(duplicate.IsDestroyed);
        Assert.DoesNotContain(LogHandlers(), d => ReferenceEquals(d.Target, duplicate));

        GameObject.Destroy(reporter.GameObject);
        host.Frame();
        Assert.True(reporter.IsDestroyed);
        Assert.DoesNotContain(LogHandlers(), d => d.Target is CrashReporter);
    }
}
