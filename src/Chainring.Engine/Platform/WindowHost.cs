using System.Diagnostics;
using Chainring.Engine.Core;
using Chainring.Engine.Diagnostics;
using Chainring.Engine.Rendering;
using Raylib_cs;
using Color = Chainring.Engine.Rendering.Color;

namespace Chainring.Engine.Platform;

public sealed class WindowOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Chainring";
    /// <summary>Start in borderless fullscreen.</summary>
    public bool Fullscreen;
    /// <summary>Ask for a multisampled (4×) framebuffer; GL takes this only when the window opens.</summary>
    public bool Antialiasing;
    /// <summary>When set, save a screenshot here after <see cref="ScreenshotAfterSeconds"/> of game time and close (tests).</summary>
    public string? ScreenshotPath;
    public float ScreenshotAfterSeconds = 3f;
    /// <summary>Folder for F12 screenshots (a "screenshots" folder is made inside).</summary>
    public string? DataDir;
    /// <summary>Characters the font atlas must cover beyond Latin and the game's built-in texts.</summary>
    public int[]? ExtraCodepoints;
    /// <summary>The window's icon.</summary>
    public PixelImage? Icon;
    /// <summary>A warning shown in a banner at the top of the window (e.g. progress will not be kept).</summary>
    public string? Warning;
    /// <summary>Seconds the <see cref="Warning"/> banner stays up.</summary>
    public float WarningSeconds = 30f;
    /// <summary>Asked every frame: a warning shown in the same banner for as long as it returns one (saves failing).</summary>
    public Func<string?>? LiveWarning;
    /// <summary>Receives an exception that escapes a frame; the window then shows where the report went.</summary>
    public CrashReporter? Crash;
    /// <summary>When above 0, every frame advances the game by this many seconds whatever the wall clock says
    /// (a benchmark renders the same frames on any machine).</summary>
    public float FixedFrameDelta;
    /// <summary>Called after each presented frame with its timings; returning false closes the window (benchmarks).</summary>
    public Func<FrameTimings, bool>? AfterFrame;
    /// <summary>Called once the window is open, before the first frame, with the window's controls (stored display settings).</summary>
    public Action<WindowControl>? Ready;
}

/// <summary>The native window: input poll, frame, render, GUI pass, hotkeys (F3 frame time, F11 fullscreen, F12 screenshot).</summary>
public static unsafe class WindowHost
{
    /// <summary>True once a sound device was opened; the audio layer skips all calls otherwise.</summary>
    public static bool AudioAvailable { get; private set; }

    /// <summary>Display check done before anything touches the GPU: raylib aborts the process without one.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplayMessage =
        "Chainring: no display found (DISPLAY and WAYLAND_DISPLAY are unset). Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Chainring";

    /// <summary>Runs until the window closes (or the test screenshot is taken). Returns the process exit code.</summary>
    public static int Run(Runtime runtime, WindowOptions options)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        int width = Math.Clamp(options.Width, 320, 16384);
        int height = Math.Clamp(options.Height, 200, 16384);

        Raylib.SetTraceLogLevel(Log.Output.Level switch
        {
            LogLevel.Debug => TraceLogLevel.Info,
            LogLevel.Error => TraceLogLevel.Error,
            _ => TraceLogLevel.Warning,
        });
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, options.Title);
        bool antialiasing = options.Antialiasing;
        if (!Raylib.IsWindowReady() && antialiasing)
        {
            // a stored choice the display cannot give must not keep the game from starting
            Log.Warning("Window: no multisampled framebuffer here; opening without anti-aliasing.");
            antialiasing = false;
            Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, options.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Chainring: the window could not be opened (no OpenGL 3.3 context?). Try --headless.");
            return 3;
        }
        Log.Debug("Window: open.");
        Raylib.SetWindowMinSize(320, 200);
        QualitySettings.For(runtime).AntialiasingActive = antialiasing;
        QualitySettings.For(runtime).AntialiasingUnavailable = options.Antialiasing && !antialiasing;
        if (options.Icon != null) SetIcon(options.Icon);
        if (options.Crash != null) options.Crash.GpuRenderer = GlInfo.Describe() ?? "unknown (GL could not be asked)";
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game

        AudioAvailable = false;
        if (SoundDeviceLikely())
        {
            try
            {
                Raylib.InitAudioDevice();
                AudioAvailable = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                AudioAvailable = false;
            }
        }
        // one line when there is no sound: the mixer would otherwise repeat it on the first play
        if (!AudioAvailable) { Log.Info(Audio.AudioSystem.SilentLine); Audio.AudioMixer.For(runtime).SilenceAlreadyReported(); }
        else if (!Audio.AudioSystem.Initialise(true)) { Log.Info("Audio: the output stream could not start; sounds play silently."); Audio.AudioMixer.For(runtime).SilenceAlreadyReported(); }

        // the files are read once; each text size gets its own atlas when first drawn
        var fontSources = FontAtlas.Prepare(options.ExtraCodepoints);
        Log.Debug("Window: fonts read.");
        var renderer = new RaylibRenderer();
        Log.Debug("Window: shaders compiled.");
        var painter = new RaylibGuiPainter(renderer, Raylib.GetFontDefault(), false, fontSources);
        var input = new RaylibInput();
        var previousRenderer = runtime.Renderer;
        runtime.Renderer = renderer;
        runtime.Services.Set<IGuiPainter>(painter);
        runtime.AddInputSource(input);
        var window = new WindowControl(new RaylibWindowBackend());
        runtime.Services.Set(window);
        options.Ready?.Invoke(window);
        if (options.Fullscreen && window.Mode != WindowMode.Borderless) window.ToggleBorderless();

        int exitCode = 0;
        var readout = new FrameReadout();
        var toast = new Toast();
        // raylib takes its own picture on F12 too, into the folder the game started in
        string rayShotDir = Environment.CurrentDirectory;
        int rayShots = 0;
        bool showReadout = false;
        var clock = Stopwatch.StartNew();
        long frameMark = Stopwatch.GetTimestamp();
        bool firstFrame = true;
        int firstFrames = 3;
        double lastFrameMs = 0;
        // the screenshot waits on the game's own clock (frame time capped as the game caps it), so a slow
        // machine still shoots the same moment of the game
        float shotClock = 0f;
        bool drawing = false;
        var settle = new SettleAfterLoad(runtime);
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleBorderless();
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) showReadout = !showReadout;

                // the frame's delta from our own clock: raylib's first frame time counts the start-up (shaders
                // compiling, fonts), which would jump the unscaled clock that input scripts run on
                float dt = options.FixedFrameDelta > 0f ? options.FixedFrameDelta : firstFrame ? 1f / 60f : (float)lastFrameMs / 1000f;
                firstFrame = false;
                shotClock += MathF.Min(dt, Core.GameTime.MaxFrameDelta);
                readout.Add(dt, runtime.Timings);
                Raylib.BeginDrawing();
                drawing = true;
                runtime.Frame(dt);
                if (firstFrames > 0 && --firstFrames >= 0)
                    Log.Debug($"Window: a first frame done (so far {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms of JIT).");
                Audio.AudioSystem.Update(runtime, dt);
                if (showReadout) readout.Draw(painter);
                if (options.LiveWarning?.Invoke() is { } live) DrawWarning(painter, live);
                else if (options.Warning != null && clock.Elapsed.TotalSeconds < options.WarningSeconds) DrawWarning(painter, options.Warning);

                // read from the game's input, so a scripted F12 shoots too; the picture is taken before the
                // word about it is drawn
                if (runtime.Input.GetKeyDown(Input.KeyCode.F12))
                {
                    bool shot = SaveScreenshot(ScreenshotFileIn(options.DataDir), out var said, out var where);
                    toast.Show(shot, ShotToast(runtime, shot, said, where));
                    RemoveRaylibCapture(rayShotDir, rayShots++);
                }
                bool done = options.ScreenshotPath != null && shotClock >= options.ScreenshotAfterSeconds;
                if (done) exitCode = SaveScreenshot(options.ScreenshotPath!, out _, out _) ? 0 : 1;
                toast.Draw(painter, MathF.Min(dt, 0.1f));
                Raylib.EndDrawing();
                drawing = false;
                runtime.Timings.Total = lastFrameMs = FrameTimings.Since(ref frameMark);
                if (options.AfterFrame != null && !options.AfterFrame(runtime.Timings)) break;
                settle.AfterFrame();
                if (done || runtime.QuitRequested) break;
            }
        }
        catch (Exception ex) when (options.Crash != null)
        {
            if (drawing) Raylib.EndDrawing();
            var text = options.Crash.Report(ex, "main loop");
            ShowCrash(painter, text, options);
            exitCode = CrashExitCode;
        }
        finally
        {
            settle.Dispose();
            runtime.RemoveInputSource(input);
            runtime.Services.Remove<WindowControl>();
            runtime.Renderer = previousRenderer;
            painter.Dispose();
            renderer.Dispose();
            Audio.AudioSystem.Shutdown();
            if (AudioAvailable && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            AudioAvailable = false;
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Exit code of a run that ended in a crash report.</summary>
    public const int CrashExitCode = 70;

    private static void SetIcon(PixelImage icon)
    {
        fixed (byte* data = icon.Rgba)
        {
            var img = new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img); // GLFW copies the pixels
        }
    }

    private static void DrawWarning(RaylibGuiPainter painter, string text)
    {
        var size = painter.ScreenSize;
        painter.FillRect(0f, 0f, size.X, 34f, new Color(170, 20, 20, 235));
        painter.DrawText(text, 12f, 6f, 22f, Color.White);
    }

    /// <summary>
    /// Keeps the window open on a plain screen that says what happened and where the report is, until the
    /// player closes it or presses Escape or Enter (a test run with a screenshot path shoots it and leaves).
    /// </summary>
    private static void ShowCrash(RaylibGuiPainter painter, string text, WindowOptions options)
    {
        try
        {
            var lines = (text + "\nPress Escape or close the window to quit.").Split('\n');
            var clock = Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(30, 30, 36, 255));
                for (int i = 0; i < lines.Length; i++) painter.DrawText(lines[i], 40f, 60f + i * 36f, 24f, i == 0 ? new Color(255, 120, 100) : Color.White);
                bool shoot = options.ScreenshotPath != null && clock.Elapsed.TotalSeconds >= 0.3;
                if (shoot) SaveScreenshot(options.ScreenshotPath!, out _, out _);
                Raylib.EndDrawing();
                if (shoot) break;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Chainring: the crash screen could not be shown ({e.Message}).");
        }
    }

    /// <summary>
    /// No ALSA devices and no sound server socket: opening audio would only fill stderr with ALSA complaints.
    /// </summary>
    private static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    private static string ScreenshotFileIn(string? dataDir)
    {
        var dir = Path.Combine(dataDir ?? Environment.CurrentDirectory, "screenshots");
        return Path.Combine(dir, $"chainring-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    /// <summary>Reads back the frame drawn so far (call before EndDrawing) and writes it as PNG.</summary>
    /// <summary>Reads back the frame drawn so far (call before EndDrawing) and writes it as PNG; <paramref name="said"/>
    /// is the line logged (where it went, or why not).</summary>
    private static bool SaveScreenshot(string path, out string said, out string where)
    {
        where = path;
        try
        {
            var full = Path.GetFullPath(path);
            where = full;
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            said = ok ? $"Screenshot saved: {full}" : $"Screenshot could not be written to {full}";
            if (ok) Log.Info(said);
            else Log.Error(said);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            said = $"Screenshot could not be written to {path}: {e.Message}";
            Log.Error(said);
            return false;
        }
    }

    /// <summary>The word about a screenshot in the game's language when it has a text table (the log keeps the English line).</summary>
    private static string ShotToast(Runtime runtime, bool ok, string said, string where)
    {
        var texts = UI.TextTable.Of(runtime);
        return texts == null ? said : texts.Template(ok ? "window.screenshot.saved" : "window.screenshot.failed").Format(where);
    }

    /// <summary>
    /// raylib's own F12 capture ("screenshot000.png", counting up, in the folder the game started in, written as the
    /// frame before ended) would litter wherever the player launched the game; ours in the data folder is the one
    /// kept, so raylib's copy of this press goes, if it was written just now.
    /// </summary>
    private static void RemoveRaylibCapture(string dir, int index)
    {
        try
        {
            var stray = Path.Combine(dir, $"screenshot{index:000}.png");
            if (File.Exists(stray) && (DateTime.Now - File.GetLastWriteTime(stray)).TotalSeconds < 5) File.Delete(stray);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"raylib's own screenshot could not be removed: {e.Message}");
        }
    }

    /// <summary>A short line at the bottom of the window for a few seconds (where F12 put the picture, or why it
    /// could not), fading out; it is drawn after any screenshot of the frame is taken.</summary>
    private sealed class Toast
    {
        public const float Seconds = 3.5f;
        private string _text = "";
        private bool _ok;
        private float _left;

        public void Show(bool ok, string text)
        {
            _ok = ok;
            _text = text;
            _left = Seconds;
        }

        public void Draw(RaylibGuiPainter painter, float dt)
        {
            if (_left <= 0f) return;
            _left -= dt;
            float alpha = Math.Clamp(_left / 0.5f, 0f, 1f);
            var screen = painter.ScreenSize;
            float size = MathF.Round(Math.Clamp(screen.Y / 720f, 0.7f, 2f) * 18f);
            var m = painter.MeasureText(_text, size);
            // long paths shrink to fit the window
            if (m.X > screen.X - 40f) { size = MathF.Max(10f, size * (screen.X - 40f) / m.X); m = painter.MeasureText(_text, size); }
            float x = (screen.X - m.X) * 0.5f, y = screen.Y * 0.8f;
            var back = _ok ? new Color(10, 12, 18, 220) : new Color(120, 20, 20, 230);
            painter.FillRoundedRect(x - 14f, y - 8f, m.X + 28f, m.Y + 16f, 8f, back.WithAlpha((byte)(back.A * alpha)));
            painter.DrawText(_text, x, y, size, new Color(255, 255, 255, (byte)(255 * alpha)));
        }
    }

    /// <summary>
    /// Average frame time over the last half second and where the game's part of it went (simulation,
    /// animation, frame logic, render submission, GUI; the rest is the driver and presenting), formatted
    /// without allocating.
    /// </summary>
    private sealed class FrameReadout
    {
        private const float Width = 300f;
        private readonly char[] _text = new char[48], _game = new char[64], _draw = new char[64];
        private int _length, _gameLength, _drawLength;
        private float _sum;
        private int _frames;
        private double _sim, _anim, _logic, _render, _gui, _rest;

        public void Add(float dt, FrameTimings last)
        {
            // the timings are those of the frame before this one (its Total is known only once it was presented)
            _sim += last.Simulation; _anim += last.Animation; _logic += last.Logic;
            _render += last.Render; _gui += last.Gui; _rest += last.Rest;
            _sum += dt;
            _frames++;
            if (_sum < 0.5f && _length > 0) return;
            float ms = _frames > 0 ? _sum / _frames * 1000f : 0f;
            float fps = ms > 0f ? 1000f / ms : 0f;
            var span = _text.AsSpan();
            int n = 0;
            Put(span, ref n, ms, "0.00");
            Put(span, ref n, " ms  ");
            Put(span, ref n, fps, "0");
            Put(span, ref n, " fps");
            _length = n;

            int f = Math.Max(1, _frames);
            var sp = _game.AsSpan();
            n = 0;
            Put(sp, ref n, "sim "); Put(sp, ref n, (float)(_sim / f), "0.00");
            Put(sp, ref n, "  anim "); Put(sp, ref n, (float)(_anim / f), "0.00");
            Put(sp, ref n, "  logic "); Put(sp, ref n, (float)(_logic / f), "0.00");
            _gameLength = n;
            sp = _draw.AsSpan();
            n = 0;
            Put(sp, ref n, "draw "); Put(sp, ref n, (float)(_render / f), "0.00");
            Put(sp, ref n, "  gui "); Put(sp, ref n, (float)(_gui / f), "0.00");
            Put(sp, ref n, "  rest "); Put(sp, ref n, (float)(_rest / f), "0.0");
            _drawLength = n;
            _sum = 0f;
            _frames = 0;
            _sim = _anim = _logic = _render = _gui = _rest = 0;
        }

        private static void Put(Span<char> to, ref int n, float v, string format)
        {
            v.TryFormat(to[n..], out int w, format, System.Globalization.CultureInfo.InvariantCulture);
            n += w;
        }

        private static void Put(Span<char> to, ref int n, string s)
        {
            s.AsSpan().CopyTo(to[n..]);
            n += s.Length;
        }

        /// <summary>On the left edge, a little below the middle: the corners and the top belong to the game (coins,
        /// clocks, map, standings, speed, the replay hint), and the left side's panels end above it.</summary>
        public void Draw(RaylibGuiPainter painter)
        {
            var size = painter.ScreenSize;
            float x = 16f, y = MathF.Round(size.Y * 0.55f);
            painter.FillRect(x - 8f, y - 4f, Width, 68f, new Color(0, 0, 0, 150));
            painter.DrawText(_text.AsSpan(0, _length), x, y, 22f, Color.White);
            painter.DrawText(_game.AsSpan(0, _gameLength), x, y + 25f, 15f, Color.White);
            painter.DrawText(_draw.AsSpan(0, _drawLength), x, y + 43f, 15f, Color.White);
        }
    }
}
