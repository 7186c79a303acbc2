using Convoy.Platform;

namespace Convoy.Desktop;

/// <summary>Runs the game without a window at a fixed frame time, until --frames or a quit.</summary>
internal static class HeadlessRunner
{
    public const float FrameTime = 1f / 45f;

    public static int Run(DesktopOptions options)
    {
        Screen.Width = options.Width;
        Screen.Height = options.Height;
        if (AutoplayHook.Requested(options))
        {
            return AutoplayHook.Run(options);
        }

        // The showcase waits on the embedded server; settling each frame's requests makes a
        // headless run of it reach the same states at the same frames every time.
        using var host = new HeadlessHost(FrameTime, rethrow: false) { SettleNetwork = options.Scene == ShowcaseScene.Name };
        using var recording = AudioRecording.Attach(host.Engine, options.RecordAudioPath);
        if (!Boot.Start(host.Engine, options))
        {
            return 2;
        }

        var frames = 0;
        while (!host.Engine.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            host.Frame();
            frames++;
        }

        Log.Info($"Headless run finished after {frames} frames.");
        return 0;
    }
}
