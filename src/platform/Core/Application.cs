namespace Convoy.Platform;

/// <summary>App-level services of the engine: quitting, frame pacing, opening pages.</summary>
public static partial class Application
{
    /// <summary>Frames per second the host aims for; -1 lets it run as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0 turns vertical sync off.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>Opens a web page; the desktop host installs the real opener, tests record the address.</summary>
    public static Action<string> UrlOpener { get; set; } = url => Log.Info($"Open URL: {url}");

    public static void Quit() => Engine.CurrentOrNull?.RequestQuit();

    public static void OpenURL(string url) => UrlOpener(url);

    /// <summary>Raised on the frame thread when an address could not be opened (refused, or the system opener failed).</summary>
    public static event Action<string>? UrlNotOpened;

    /// <summary>Tells the app that <paramref name="url"/> could not be opened; call on the frame thread.</summary>
    public static void ReportUrlNotOpened(string url) => UrlNotOpened?.Invoke(url);
}
