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

        using var host = new HeadlessHost(FrameTime, rethrow: false);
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
