/*
 * Validates a web address, hands it to the system's browser and watches the process this starts.
 * Open checks the address with IsOpenable, chooses the launch form for the platform and passes the
 * process to WatchOpener, which waits for it on a worker. A refusal or a failed start is logged
 * and reported within Open itself, while a bad exit code is reported later through the engine's
 * main thread.
 */
using System.Diagnostics;
using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>Opens web pages in the user's browser. Only absolute http and https addresses are passed on, as one argument, never through a shell.</summary>
internal static class ExternalLinks
{
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    public static void Open(string url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Error($"Refusing to open '{url}': only http and https addresses are opened.");
            Application.ReportUrlNotOpened(url);
            return;
        }

        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows())
            {
                // An address is not an executable, so Windows needs shell execution to find the
                // program registered for it.
                info = new ProcessStartInfo(uri!.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                // The argument list keeps the address whole, so an "&" in its query splits
                // nothing.
                info.ArgumentList.Add(uri!.AbsoluteUri);
            }

            var process = Process.Start(info);
            Log.Info($"Open URL: {uri.AbsoluteUri}");
            WatchOpener(process, uri.AbsoluteUri);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Couldn't open '{uri!.AbsoluteUri}': {ex.Message}");
            Application.ReportUrlNotOpened(uri.AbsoluteUri);
        }
    }

    /// <summary>The system opener runs on; when it gives up (no browser, no desktop) the player is told on the frame thread.</summary>
    private static void WatchOpener(Process? process, string url)
    {
        // A shell start may reuse a running browser and give no new process, which leaves nothing
        // to wait for.
        if (process == null)
        {
            return;
        }

        // Taken before the worker starts, so the report goes to the engine that was current when
        // the link was opened; without an engine the failure is only logged.
        var frames = Engine.CurrentOrNull?.MainThread;
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    Log.Error($"Couldn't open '{url}': the system opener ended with code {process.ExitCode}.");
                    frames?.Post(() => Application.ReportUrlNotOpened(url));
                }
            }
        });
    }
}
