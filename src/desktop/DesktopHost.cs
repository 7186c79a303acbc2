using System.Numerics;
using Convoy.Platform;
using Raylib_cs;
using Zandrel;

namespace Convoy.Desktop;

/// <summary>
/// The game in a window: feeds keys and the mouse to <see cref="Input"/>, steps the engine with the
/// real frame time and draws the scene and the screen overlay in the engine's render phase.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private const int DesktopFrameRate = 45;
    private const int PrefetchEveryFrames = 90;
    private const int PrefetchUntilFrame = 900;

    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys =
    [
        (KeyboardKey.A, KeyCode.A),
        (KeyboardKey.D, KeyCode.D),
        (KeyboardKey.W, KeyCode.W),
        (KeyboardKey.S, KeyCode.S),
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return),
    ];

    private readonly DesktopOptions _options;
    private readonly Engine _engine;
    private readonly SceneRenderer _scene;
    private readonly Fonts _fonts;
    private readonly UiPainter _ui;
    private readonly AudioOutput _audio = new();
    private AudioMirror? _mirror;
    private bool _focused = true;
    private bool _everFocused;
    private int _appliedFps = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private long _drawStart;
    private long _uiStart;

    private DesktopHost(DesktopOptions options, Engine engine)
    {
        _options = options;
        _engine = engine;
        _scene = new SceneRenderer();
        _fonts = new Fonts();
        // The string table's texts in the player's language, so that their characters are in the first atlases.
        var table = BuiltinLocalization.Instance;
        foreach (var row in table.LocalizedRows)
        {
            _fonts.Cover(table.GetValue(row.Key));
        }

        _ui = new UiPainter(_fonts);
        _engine.Render += Draw;
    }

    public static int Run(DesktopOptions options)
    {
        if (!OpenWindow(options))
        {
            Log.Error("Couldn't open a window (is a display available? try --headless).");
            return 1;
        }

        try
        {
            // The game may change these; the desktop aims for 45 fps without waiting for vertical sync.
            Application.TargetFrameRate = DesktopFrameRate;
            Application.VSyncCount = 0;
            Application.UrlOpener = ExternalLinks.Open;
            ScreenCapture.Reader = ReadScreen;
            using var engine = new Engine { RethrowExceptions = false };
            using var host = new DesktopHost(options, engine);
            using var recording = AudioRecording.Attach(engine, options.RecordAudioPath);
            if (!host._scene.ShaderValid)
            {
                Log.Error("The scene shader failed to compile; objects will not be lit.");
            }

            host._audio.Open();
            if (host._audio.Available)
            {
                host._mirror = new AudioMirror();
            }

            return Boot.Start(engine, options) ? host.Loop() : 2;
        }
        finally
        {
            ScreenCapture.Reader = null;
            Raylib.CloseWindow();
        }
    }

    public void Dispose()
    {
        _engine.Render -= Draw;
        _mirror?.Dispose();
        _audio.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _scene.Dispose();
    }

    private static bool OpenWindow(DesktopOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The quality comes from the command line, else the player's stored choice, else the renderer;
        // only a known quality can open the window with multisampling at once.
        var chosen = options.Quality ?? StoredQuality();
        if (!Open(options, multisample: chosen == RenderQuality.High))
        {
            return false;
        }

        var renderer = GlRenderer.Name();
        QualitySettings.Automatic = GlRenderer.IsSoftware(renderer) ? RenderQuality.Low : RenderQuality.High;
        QualitySettings.Level = chosen ?? QualitySettings.Automatic;
        if (chosen == null && QualitySettings.Automatic == RenderQuality.High)
        {
            // A GPU affords multisampling: open again with it (a software renderer never pays for this).
            Raylib.CloseWindow();
            if (!Open(options, multisample: true))
            {
                return false;
            }
        }

        Log.Info($"Renderer {renderer ?? "unknown"}: quality {RenderQualities.Name(QualitySettings.Level)}, multisampling {(QualitySettings.Multisampling ? "on" : "off")}.");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);

        // Scenes built before the first frame already see the real window size.
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        return true;
    }

    private static bool Open(DesktopOptions options, bool multisample)
    {
        if (multisample)
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(options.Width, options.Height, "Convoy");
            QualitySettings.Multisampling = Raylib.IsWindowReady();
            if (QualitySettings.Multisampling)
            {
                return true;
            }
        }

        // Some drivers offer no multisampled surface; a plain one will do.
        QualitySettings.Multisampling = false;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Convoy");
        return Raylib.IsWindowReady();
    }

    /// <summary>The quality the player chose in the option panel, read from the stored settings before the game opens them.</summary>
    private static RenderQuality? StoredQuality()
    {
        try
        {
            return QualitySettings.Stored;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>One drawn frame of <paramref name="dt"/> seconds, and where its time went.</summary>
    private FrameTimes DrawnFrame(float dt, string? screenshot)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        FeedInput(_engine);
        Raylib.BeginDrawing();
        _engine.Frame(dt);
        var submitted = System.Diagnostics.Stopwatch.GetTimestamp();
        if (screenshot != null)
        {
            SaveScreenshot(screenshot);
        }

        Raylib.EndDrawing();
        var end = System.Diagnostics.Stopwatch.GetTimestamp();
        return new FrameTimes(
            Ms(end - start),
            Ms(_drawStart - start),
            Ms(_uiStart - _drawStart),
            Ms(submitted - _uiStart),
            Ms(end - submitted));
    }

    /// <summary>Draws the frame just shown again, unchanged (no engine step), and saves it; the window bench sets the scene's drawing modes around it.</summary>
    private bool Redraw(string screenshot)
    {
        Raylib.BeginDrawing();
        Draw();
        var saved = SaveScreenshot(screenshot);
        Raylib.EndDrawing();
        return saved;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private int Loop()
    {
        if (_options.BenchFrames != null)
        {
            return new WindowBench(_options).Run(_engine, _scene, DrawnFrame, Redraw);
        }

        var frames = 0;
        var exitCode = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                Application.Quit();
                break;
            }

            if (_engine.QuitRequested)
            {
                break;
            }

            ApplyPacing();
            WatchFocus();
            FeedInput(_engine);
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();

            // The first frame has no previous one to measure; give it one nominal step.
            var dt = frames == 0 ? 1f / DesktopFrameRate : Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            _engine.Frame(dt);
            frames++;
            var last = _options.Frames is { } limit && frames >= limit;
            if (_options.BenchStartup && WindowBench.LobbyShown())
            {
                WindowBench.ReportStartup(frames);
                last = true;
            }

            if (last && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath))
            {
                exitCode = 1;
            }

            Raylib.EndDrawing();
            _mirror?.Update(_engine);
            if (frames % PrefetchEveryFrames == 0 && frames <= PrefetchUntilFrame)
            {
                // The shop's pictures are drawn on the CPU: once the window is up, on worker threads, before the shop is opened.
                Convoy.Game.ShopContent.PrefetchPictures();
            }

            if (last)
            {
                Application.Quit();
                break;
            }
        }

        return exitCode;
    }

    private void Draw()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        _drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _scene.Draw(_engine, width, height);
        _uiStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _ui.Draw(_engine);
    }

    private void ApplyPacing()
    {
        var vsync = Application.VSyncCount;
        if (vsync != _appliedVSync)
        {
            if (vsync > 0)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            _appliedVSync = vsync;
        }

        // With vertical sync on the display paces the frames, as the frame-rate target is then ignored.
        var fps = vsync > 0 ? 0 : Math.Max(0, Application.TargetFrameRate);
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    private void WatchFocus()
    {
        var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

        // A window that never had the focus (a display without a window manager) is not in the background.
        _everFocused |= focused;
        if (!_everFocused)
        {
            return;
        }

        if (focused != _focused)
        {
            _focused = focused;
            _engine.SetApplicationPause(!focused);
        }
    }

    private static void FeedInput(Engine engine)
    {
        if (engine.TryGetSystem<UISystem>() is { } ui)
        {
            var wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0f)
            {
                ui.PostScroll(wheel);
            }

            var typed = TypedText();
            if (typed.Length > 0)
            {
                ui.TypeText(typed);
            }
        }

        var mouse = Raylib.GetMousePosition();
        Input.SetPointer(new Vector2(mouse.X, mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        Span<bool> down = stackalloc bool[Enum.GetValues<KeyCode>().Length];
        foreach (var (key, code) in Keys)
        {
            down[(int)code] |= Raylib.IsKeyDown(key);
        }

        foreach (var (_, code) in Keys)
        {
            Input.SetKey(code, down[(int)code]);
        }

        Input.BeginFrame();
    }

    /// <summary>Characters typed since the last frame, with "\b" for backspace and "\n" for enter, as text fields take them.</summary>
    private static string TypedText()
    {
        var text = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                text.Append(char.ConvertFromUtf32(c));
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            text.Append('\b');
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The window's pixels as drawn so far this frame (RGBA, rows from the top); outside the window reads black.</summary>
    private static unsafe byte[] ReadScreen(int x, int y, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var source = (byte*)image.Data;
            for (var row = 0; row < height; row++)
            {
                var sy = y + row;
                if (sy < 0 || sy >= image.Height)
                {
                    continue;
                }

                var x0 = Math.Max(x, 0);
                var x1 = Math.Min(x + width, image.Width);
                if (x1 <= x0)
                {
                    continue;
                }

                new ReadOnlySpan<byte>(source + (((sy * image.Width) + x0) * 4), (x1 - x0) * 4)
                    .CopyTo(pixels.AsSpan(((row * width) + (x0 - x)) * 4));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        return pixels;
    }

    internal static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Shapes and text wait in raylib's batch until the frame ends; draw them before reading back.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    Log.Error($"Couldn't save the screenshot to {full}.");
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            Log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Couldn't save the screenshot to {path}: {ex.Message}");
            return false;
        }
    }
}
