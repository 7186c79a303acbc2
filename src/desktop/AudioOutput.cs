/*
 * Opens raylib's audio device and keeps in Available whether there is one to play on. While the
 * device is tried, Open mutes raylib's trace log and, on Linux, the process's standard error, then
 * reports a failure in one log line. The nested guard redirects descriptor 2 in its constructor
 * and puts it back in Dispose, so the attempt has to sit inside its using block.
 */
using System.Runtime.InteropServices;
using Convoy.Platform;
using Raylib_cs;

namespace Convoy.Desktop;

/// <summary>The audio device. When the machine has none, the game keeps running silently.</summary>
internal sealed partial class AudioOutput : IDisposable
{
    public bool Available { get; private set; }

    public void Open()
    {
        // raylib and the system's sound libraries report a missing device over many lines; we say it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (QuietStandardError.Begin())
        {
            Raylib.InitAudioDevice();
            Available = Raylib.IsAudioDeviceReady();
        }

        // Sets a fixed level, whatever was in force before the call.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Available)
        {
            Log.Info("Sound: no audio device could be opened; running silently.");
        }
    }

    public void Dispose()
    {
        // Clearing the flag below makes a second call do nothing.
        if (Available)
        {
            Raylib.CloseAudioDevice();
            Available = false;
        }
    }

    /// <summary>Points the process's standard error at /dev/null for a moment (Linux only; elsewhere a no-op).</summary>
    private sealed partial class QuietStandardError : IDisposable
    {
        private const int StandardError = 2;
        private const int WriteOnly = 1;
        /// <summary>
        /// Copy of the real standard error's descriptor; while it is -1, Dispose restores nothing.
        /// </summary>
        private readonly int _saved = -1;

        private QuietStandardError()
        {
            if (!OperatingSystem.IsLinux())
            {
                return;
            }

            try
            {
                var devNull = Open("/dev/null", WriteOnly);
                if (devNull < 0)
                {
                    return;
                }

                // Copied before the redirect, because Dup2 drops what descriptor 2 referred to.
                _saved = Dup(StandardError);
                if (_saved >= 0)
                {
                    Dup2(devNull, StandardError);
                }

                // Descriptor 2 holds /dev/null open by itself now; if Dup failed, nothing was
                // redirected and this one is closed all the same.
                Close(devNull);
            }
            catch (DllNotFoundException)
            {
                _saved = -1;
            }
            catch (EntryPointNotFoundException)
            {
                _saved = -1;
            }
        }

        public static QuietStandardError Begin() => new();

        public void Dispose()
        {
            if (_saved >= 0)
            {
                // Replaces /dev/null on descriptor 2 with the saved stream, after which the copy
                // would only leak.
                Dup2(_saved, StandardError);
                Close(_saved);
            }
        }

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "dup")]
        private static partial int Dup(int fd);

        [LibraryImport("libc", EntryPoint = "dup2")]
        private static partial int Dup2(int fd, int fd2);

        [LibraryImport("libc", EntryPoint = "close")]
        private static partial int Close(int fd);
    }
}
