using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Convoy.Game;
using Convoy.Platform;
using Raylib_cs;

namespace Convoy.Desktop;

/// <summary>
/// <c>--bench-frames N [--bench-stage killall|train]</c>: the bot plays up to the stage asked for with the
/// window's drawing switched off (engine frames of 1/45 s, as fast as they run), then draws N frames of
/// it as fast as the window allows and prints the median frame time and the draw calls and triangles a
/// frame took. Two limits are drawn in the same window: each measured frame recorded as sent to raylib and
/// sent again at once with bare raylib calls (the same calls, triangles, uniforms and pixels, none of the
/// game's work), and a loop of the same number of sphere draws with the same triangles and shader.
/// With <c>--screenshot</c>, the frame before the measured ones is saved, and beside it its replay, the
/// same frame with every light and the general shaders, and the same frame drawn the plain way, so that
/// the look can be compared pixel for pixel within the run (runs do not reach the stage in quite the same
/// state, so pictures from two runs differ).
/// </summary>
internal sealed class WindowBench
{
    public const string KillAllStage = "killall";
    public const string TrainStage = "train";

    /// <summary>Frames drawn before measuring, so meshes are uploaded and the hot paths compiled.</summary>
    private const int WarmupFrames = 90;

    /// <summary>A train at least this long makes an ordinary stage "with the train".</summary>
    private const int TrainFollowers = 3;

    private const float FrameStep = 1f / 45f;

    /// <summary>Measured-style frames (drawn, recorded, replayed) before the measured ones, so the replay's path is warm too.</summary>
    private const int ReplayWarmup = 20;

    /// <summary>How often the screenshot frame is replayed each way to compare two ways of drawing it.</summary>
    private const int ComparedReplays = 60;

    /// <summary>Engine frames the bot may take to reach the stage before the bench gives up (about six minutes of play).</summary>
    private const int MaxFastForwardFrames = 45 * 60 * 6;

    private readonly DesktopOptions _options;

    public WindowBench(DesktopOptions options)
    {
        _options = options;
    }

    /// <summary>True once the bot is in the stage to measure.</summary>
    public bool InStage()
    {
        if (MNUI.uimanager is not { } ui || GameManager.gamemanager is not { } game || !game.IsStart)
        {
            return false;
        }

        var killAll = ui._maxdetailStage == ui._currentdetailStage + 1;
        if (_options.BenchStage == KillAllStage)
        {
            return killAll;
        }

        var player = game._goPlayer?.GetComponent<MNPlayer>();
        return !killAll && player != null && player.list_HelpCar.Count >= TrainFollowers;
    }

    /// <summary>Runs the bench in an open window around <paramref name="host"/>; the exit code.</summary>
    public int Run(Engine engine, SceneRenderer scene, Func<float, string?, FrameTimes> drawnFrame, Func<string, bool> redraw)
    {
        var clock = Stopwatch.StartNew();
        AutoplayPilot.Attach();
        Raylib.SetTargetFPS(0);
        var frames = 0;
        scene.Enabled = false;
        while (!InStage())
        {
            if (engine.QuitRequested || ++frames > MaxFastForwardFrames)
            {
                Console.Error.WriteLine($"convoy: the bot did not reach the {_options.BenchStage} stage.");
                return 1;
            }

            engine.Frame(FrameStep);
        }

        scene.Enabled = true;
        var reached = clock.Elapsed.TotalSeconds;
        for (var i = 0; i < WarmupFrames; i++)
        {
            drawnFrame(FrameStep, null);
        }

        if (_options.ScreenshotPath is { } shot)
        {
            // Every picture of this frame is compared within the run: two runs do not show quite the same frame.
            using var one = new DrawRecording();
            Draws.Recording = one;
            one.BeginFrame();
            drawnFrame(FrameStep, shot);
            one.EndFrame();
            Draws.Recording = null;

            // Sent again before the plain redraw below, which uploads every mesh anew.
            var replayed = ReplayPath(shot);
            Raylib.BeginDrawing();
            one.Replay(0);
            var saved = DesktopHost.SaveScreenshot(replayed);
            Raylib.EndDrawing();
            Console.WriteLine(saved && PixelsDiffering(shot, replayed) is { } differing
                ? Invariant($"  replay of the screenshot frame: {differing} pixels differ from the game's ({replayed})")
                : "  replay of the screenshot frame: could not compare the pictures");

            // The same frame with every light on every draw and the shaders that loop over any number of them:
            // the same pixels, or the light selection and the shaders with a built-in count changed the look.
            using var plainLights = new DrawRecording();
            scene.GeneralShaders = true;
            Draws.Recording = plainLights;
            plainLights.BeginFrame();
            var general = GeneralPath(shot);
            var redrawn = redraw(general);
            plainLights.EndFrame();
            Draws.Recording = null;
            scene.GeneralShaders = false;
            Console.WriteLine(redrawn && PixelsDiffering(shot, general) is { } changed
                ? Invariant($"  the same frame with every light and the general shaders: {changed} pixels differ ({general})")
                : "  the same frame with every light and the general shaders: could not compare the pictures");

            // Both ways of drawing that frame, sent again in turns: what the selection and built-in counts save, measured on one picture.
            var (fast, slow) = ReplayLoop.InTurns(one, plainLights, ComparedReplays);
            Console.WriteLine(Invariant($"  that frame replayed {ComparedReplays} times each way, in turns (medians): as drawn {fast.Total:F2} ms (EndDrawing {fast.Present:F2}), every light and general shaders {slow.Total:F2} ms (EndDrawing {slow.Present:F2})"));

            scene.Reference = true;
            redraw(ReferencePath(shot));
            scene.Reference = false;
        }

        var count = _options.BenchFrames ?? 300;
        var times = new double[count];
        var update = new double[count];
        var sceneDraw = new double[count];
        var ui = new double[count];
        var present = new double[count];
        var calls = new int[count];
        var triangles = new long[count];
        var replayTimes = new double[count];
        var replaySubmits = new double[count];
        var replayPresents = new double[count];
        var uniforms = new int[count];
        var overlay = new int[count];
        var sameCounts = 0;

        // Each measured frame is recorded as the game draws it (a copy of the calls' arguments: a few
        // microseconds) and sent again at once, so that the game and its replay run in turns, under the same
        // conditions, and only one frame is kept at a time.
        using var recording = new DrawRecording();
        for (var i = -ReplayWarmup; i < count; i++)
        {
            Draws.Recording = recording;
            recording.BeginFrame();
            var t = drawnFrame(FrameStep, null);
            recording.EndFrame();
            Draws.Recording = null;
            var replay = ReplayLoop.Once(recording);
            var c = recording.Counts(0);
            recording.Clear();
            if (i < 0)
            {
                continue;
            }

            times[i] = t.Total;
            update[i] = t.Update;
            sceneDraw[i] = t.Scene;
            ui[i] = t.Ui;
            present[i] = t.Present;
            calls[i] = scene.DrawCallsLastFrame;
            triangles[i] = scene.TrianglesLastFrame;
            (replayTimes[i], replaySubmits[i], replayPresents[i]) = replay;
            (uniforms[i], overlay[i]) = (c.Uniforms, c.Overlay);
            sameCounts += c.Calls == calls[i] && c.Triangles == triangles[i] ? 1 : 0;
        }

        var median = Median(times);
        var medianCalls = Median(calls);
        var medianTriangles = Median(triangles);
        var quality = RenderQualities.Name(QualitySettings.Level);
        var msaa = QualitySettings.Multisampling ? "4x" : "off";
        Console.WriteLine(Invariant($"bench {_options.BenchStage}: {count} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, quality {quality} (automatic {RenderQualities.Name(QualitySettings.Automatic)}), msaa {msaa}, stage reached after {reached:F1} s"));
        Console.WriteLine(Invariant($"  game      median {median:F2} ms ({1000 / median:F1} FPS), mean {times.Average():F2} ms, p90 {Percentile(times, 0.9):F2} ms; draw calls {medianCalls}, triangles {medianTriangles}"));

        Console.WriteLine(Invariant($"  game split (medians): update {Median(update):F2} ms, scene calls {Median(sceneDraw):F2} ms, ui {Median(ui):F2} ms, EndDrawing {Median(present):F2} ms"));
        var replayMedian = Median(replayTimes);
        Console.WriteLine(Invariant($"  raw replay median {replayMedian:F2} ms ({1000 / replayMedian:F1} FPS): each measured frame sent again right after the game drew it, with bare raylib calls; draw calls {medianCalls}, triangles {medianTriangles}, uniform uploads {Median(uniforms)}, overlay draws {Median(overlay)} (medians); draw calls and triangles equal to the game's in {sameCounts} of {count} frames; split (medians): calls {Median(replaySubmits):F2} ms, EndDrawing {Median(replayPresents):F2} ms"));
        var raw = RawDrawLoop.Run(medianCalls, medianTriangles, count);
        Console.WriteLine(Invariant($"  raw spheres median {raw.Median:F2} ms ({1000 / raw.Median:F1} FPS), {raw.Calls} DrawMesh calls of {raw.TrianglesPerCall} triangles ({raw.VerticesPerCall} vertices) = {raw.Calls * (long)raw.TrianglesPerCall} triangles; split (medians): calls {raw.Submit:F2} ms, EndDrawing {raw.Present:F2} ms"));
        Console.WriteLine(Invariant($"  ratio game/raw replay {median / replayMedian:F2}, game/raw spheres {median / raw.Median:F2}"));
        return 0;
    }

    /// <summary>True on a frame that shows the lobby ready for a press (the start button up, no fade over it).</summary>
    public static bool LobbyShown() => MNUI.uimanager is { } ui && AutoplayDriver.InLobby(ui);

    /// <summary><c>--bench-startup</c>: the time from the process's start to this frame, the first of the interactive lobby.</summary>
    public static void ReportStartup(int frames)
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(Invariant($"startup: interactive lobby after {since.TotalSeconds:F3} s from process start ({frames} frames drawn)"));
    }

    /// <summary>Where the same frame drawn the plain way is saved beside the screenshot: shot.png gives shot.reference.png.</summary>
    public static string ReferencePath(string screenshot) => Path.ChangeExtension(screenshot, ".reference" + Path.GetExtension(screenshot));

    /// <summary>Where the screenshot frame drawn with the general shaders is saved: shot.png gives shot.general.png.</summary>
    public static string GeneralPath(string screenshot) => Path.ChangeExtension(screenshot, ".general" + Path.GetExtension(screenshot));

    /// <summary>Where the screenshot frame sent again by the replay is saved: shot.png gives shot.replay.png.</summary>
    public static string ReplayPath(string screenshot) => Path.ChangeExtension(screenshot, ".replay" + Path.GetExtension(screenshot));

    /// <summary>Pixels that differ between two saved pictures of the same size; null when one cannot be read or the sizes differ.</summary>
    private static unsafe long? PixelsDiffering(string a, string b)
    {
        var one = Raylib.LoadImage(a);
        var two = Raylib.LoadImage(b);
        try
        {
            if (one.Data == null || two.Data == null || one.Width != two.Width || one.Height != two.Height || one.Format != two.Format || one.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                return null;
            }

            var pixels = one.Width * one.Height;
            var p = new ReadOnlySpan<uint>(one.Data, pixels);
            var q = new ReadOnlySpan<uint>(two.Data, pixels);
            long differing = 0;
            for (var i = 0; i < pixels; i++)
            {
                differing += p[i] != q[i] ? 1 : 0;
            }

            return differing;
        }
        finally
        {
            Raylib.UnloadImage(one);
            Raylib.UnloadImage(two);
        }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    internal static T Median<T>(T[] values)
        where T : IComparable<T>
    {
        var sorted = (T[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}

/// <summary>Where one drawn frame's time went, in milliseconds: the engine's update, the scene's and the screen overlay's draw calls, and <c>EndDrawing</c> (rasterising and presenting).</summary>
internal readonly record struct FrameTimes(double Total, double Update, double Scene, double Ui, double Present);

/// <summary>
/// The stricter drawing limit beside the game: the game's own measured frames sent again from a
/// <see cref="DrawRecording"/>, the same meshes, matrices, instanced batches, uniform uploads, render
/// state and overlay draws, with bare raylib calls and nothing of the game in between (no update, no scene
/// walk, no culling or batching, no layout).
/// </summary>
internal static class ReplayLoop
{
    /// <summary>Frame 0 of <paramref name="recording"/> sent again between BeginDrawing and EndDrawing: its total time, the calls' and EndDrawing's, in milliseconds.</summary>
    public static (double Total, double Submit, double Present) Once(DrawRecording recording)
    {
        var t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        recording.Replay(0);
        var t1 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var t2 = Stopwatch.GetTimestamp();
        return (Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
    }

    /// <summary>Frame 0 of <paramref name="a"/> and of <paramref name="b"/> replayed <paramref name="times"/> times each, in turns, after a few of each to warm up: the median total and EndDrawing of each.</summary>
    public static ((double Total, double Present) A, (double Total, double Present) B) InTurns(DrawRecording a, DrawRecording b, int times)
    {
        var totals = new double[2][] { new double[times], new double[times] };
        var presents = new double[2][] { new double[times], new double[times] };
        for (var r = -5; r < times; r++)
        {
            for (var which = 0; which < 2; which++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                (which == 0 ? a : b).Replay(0);
                var t1 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (r >= 0)
                {
                    totals[which][r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    presents[which][r] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                }
            }
        }

        return ((WindowBench.Median(totals[0]), WindowBench.Median(presents[0])), (WindowBench.Median(totals[1]), WindowBench.Median(presents[1])));
    }
}

/// <summary>
/// The drawing limit beside the game: N DrawMesh calls a frame of one mesh of T triangles with the game's
/// lit shader for parts no local light reaches (five surface uniforms set per call), in the game's window.
/// The mesh is flat-shaded and uploaded as the game's are, so the vertices per triangle match too.
/// </summary>
internal static class RawDrawLoop
{
    public readonly record struct Result(double Median, int Calls, int TrianglesPerCall, int VerticesPerCall, double Submit, double Present);

    public static Result Run(int calls, long triangles, int frames)
    {
        calls = Math.Max(1, calls);
        var perCall = (int)Math.Max(12, triangles / calls);
        // Flat-shaded like the game's models and uploaded the same way, so a triangle costs what it costs there.
        using var uploads = new GpuMeshCache();
        var source = perCall <= 12 ? Platform.Mesh.CreateBox(1f, 1f, 1f) : Sphere(perCall);
        var part = uploads.Get(source)[0].Parts[0];
        var mesh = part.Mesh;
        // The shader the game draws a part with when no local light reaches it and the fog is off (as it is in play).
        using var shader = new LitShader(faceted: part.Faceted, lights: 0, fog: false);
        int Loc(string name) => Raylib.GetShaderLocation(shader.Shader, name);
        var (albedo, emission, unlit, shininess, specular) = (Loc("albedo"), Loc("emission"), Loc("unlit"), Loc("shininess"), Loc("specularStrength"));
        var lighting = new FrameLighting
        {
            ViewPosition = new Vector3(0, 40, -60),
            Ambient = new Vector3(0.4f, 0.4f, 0.45f),
            SunDirection = Vector3.Normalize(new Vector3(0.3f, -1, 0.4f)),
            SunColor = new Vector3(1, 0.95f, 0.9f),
            FogColor = new Vector3(0.56f, 0.83f, 1f),
            FogDensity = 0f,
        };

        // Figures standing down a road seen from behind and above, as the game's camera sees its stage.
        var camera = new Camera3D(new Vector3(0, 40, -60), new Vector3(0, 0, 60), Vector3.UnitY, 60, CameraProjection.Perspective);
        var random = new Random(1);
        var transforms = new Matrix4x4[calls];
        for (var i = 0; i < calls; i++)
        {
            var s = 0.5f + ((float)random.NextDouble() * 2.5f);
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(s, s * 1.5f, s) * Matrix4x4.CreateTranslation(random.Next(-25, 25) + (float)random.NextDouble(), (float)random.NextDouble() * 6, random.Next(0, 900)));
        }

        var colours = new[] { new Vector4(0.3f, 0.6f, 0.4f, 1f), new Vector4(0.8f, 0.6f, 0.4f, 1f) };
        var surface = new Platform.Material();
        var times = new double[frames];
        var submits = new double[frames];
        var presents = new double[frames];
        for (var f = -WarmupOf(frames); f < frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            shader.SetFrame(lighting);
            for (var i = 0; i < calls; i++)
            {
                // All five surface uniforms every call, as the game sent them before it skipped repeated values.
                Raylib.SetShaderValue(shader.Shader, albedo, colours[i & 1], ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader.Shader, emission, Vector3.Zero, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader.Shader, unlit, 0, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(shader.Shader, shininess, surface.Shininess, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(shader.Shader, specular, surface.Specular, ShaderUniformDataType.Float);
                Raylib.DrawMesh(mesh, shader.Material, transforms[i]);
            }

            Raylib.EndMode3D();
            var t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (f >= 0)
            {
                times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                submits[f] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                presents[f] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            }
        }

        GC.KeepAlive(source);
        Array.Sort(times);
        Array.Sort(submits);
        Array.Sort(presents);
        return new Result(times[frames / 2], calls, mesh.TriangleCount, mesh.VertexCount, submits[frames / 2], presents[frames / 2]);
    }

    private static int WarmupOf(int frames) => Math.Min(60, Math.Max(10, frames / 5));

    private static Platform.Mesh Sphere(int triangles)
    {
        // A UV sphere of s slices and b bands has 2 s (b - 1) triangles: of the near-square pairs, the one
        // nearest the game's count a call, so that the loop draws as many triangles as the game does
        // (n slices by n bands missed it by up to 10 %).
        var best = (Slices: 3, Bands: 2, Off: int.MaxValue);
        for (var inner = 1; inner <= 128; inner++)
        {
            var slices = Math.Max(3, (int)MathF.Round(triangles / (2f * inner)));
            var off = Math.Abs((2 * slices * inner) - triangles);
            if (slices >= inner && slices <= inner + 3 && off < best.Off)
            {
                best = (slices, inner + 1, off);
            }
        }

        return Platform.Mesh.CreateSphere(0.5f, best.Slices, best.Bands).Flattened();
    }
}
