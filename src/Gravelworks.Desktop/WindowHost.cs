using Gravelworks.Desktop.Audio;
using Gravelworks.Desktop.Rendering;
using Gravelworks.Platform.Audio;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;
using Raylib_cs;

namespace Gravelworks.Desktop;

/// <summary>How the window run starts.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Gravelworks";

    /// <summary>Start in full screen (borderless, at the desktop's size).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Stop after this many game steps (frames of the game, 1/60 s each); null: until the window is closed or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Seconds each drawn frame counts for, instead of the real time between frames, with no frame
    /// cap (for checks that the game plays the same at any frame rate); null: real time.
    /// </summary>
    public double? FrameTime { get; init; }

    /// <summary>Write a PNG of the last frame here (any folder; it is made if missing).</summary>
    public string? Screenshot { get; init; }

    /// <summary>Open a sound device (off: the game runs silent).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Frame cap; 0 draws as fast as it can (for measuring).</summary>
    public int TargetFps { get; init; } = 60;

    public bool VSync { get; init; } = true;

    /// <summary>Share of the window's resolution the world is drawn at (0.5 to 1); null: full resolution.</summary>
    public float? RenderScale { get; init; }

    /// <summary>Draw the backdrop's sky and sun every frame instead of from their picture (for checking that both look the same).</summary>
    public bool LiveBackdrop { get; init; }

    /// <summary>Smooth edges (4× multisampling) when the graphics driver offers it.</summary>
    public bool Antialias { get; init; } = true;
}

/// <summary>Frame figures of the last window run.</summary>
public sealed record WindowStats(int Frames, double Seconds, double MedianFrameMs, double P99FrameMs, double WorstFrameMs)
{
    /// <summary>Game steps run.</summary>
    public int Steps { get; init; }

    /// <summary>The world's render scale at the end of the run.</summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>Median of a frame's work (input, game, drawing, swap) without the cap's wait: the room left under the cap.</summary>
    public double MedianWorkMs { get; init; }

    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;
}

/// <summary>
/// The windowed game: opens a raylib window and sound, installs the world drawer, and runs
/// the engine's frame until the window closes, the game quits or the frame count is reached.
/// F11 and Alt+Enter toggle full screen (read by the input layer, <see cref="Platform.Input.FullScreenKeys"/>);
/// raylib's exit key is off (Escape is the game's Back key).
/// </summary>
public static class WindowHost
{
    private static bool _focused;
    private static bool _seenFocus;
    private static string? _screenshotRequest;

    /// <summary>
    /// The broken-content message of the last run, or null. A scene or template file that cannot be
    /// loaded stops the game and is shown in the window until the player closes it.
    /// </summary>
    public static string? LastError { get; private set; }

    /// <summary>Raised with false when the window loses focus (the game pauses), true when it gets it back.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised after full screen was switched on (true) or off.</summary>
    public static event Action<bool>? FullscreenChanged;

    /// <summary>Raised each frame before the frame step reads input and runs the engine.</summary>
    public static event Action? BeforeFrame;

    /// <summary>Raised each frame after the engine's frame has been drawn.</summary>
    public static event Action? AfterFrame;

    /// <summary>Raised after each game step (zero, one or several a drawn frame).</summary>
    public static event Action? AfterStep;

    /// <summary>The world drawer of the open window (null when none is open).</summary>
    public static WorldDrawer? Drawer { get; private set; }

    public static bool IsOpen => Drawer is not null;

    public static bool IsFullscreen { get; private set; }

    /// <summary>Figures of the last run (frames, time, median and worst frame).</summary>
    public static WindowStats? LastRun { get; private set; }

    /// <summary>Screen layers drawn over the world each frame (the widget canvas); survives between runs.</summary>
    public static List<IFrameDrawer> ScreenLayers { get; } = [];

    /// <summary>Writes a PNG of the next frame drawn.</summary>
    public static void RequestScreenshot(string path) => _screenshotRequest = path;

    public static void SetFullscreen(bool on)
    {
        if (!IsOpen || on == IsFullscreen) return;
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = on;
        Platform.Input.FullScreenKeys.IsFullScreen = on;
        FullscreenChanged?.Invoke(on);
    }

    /// <summary>
    /// Runs the window. <paramref name="start"/> runs once the window and sound are ready and
    /// before the first frame (load the first scene there). Returns 0, or 1 when the screenshot
    /// could not be written. Exceptions from <paramref name="start"/> or the engine propagate
    /// after the window is closed.
    /// </summary>
    public static int Run(WindowOptions options, Action start) => Run(options, null, start);

    /// <summary>
    /// Runs the window as <see cref="Run(WindowOptions, Action)"/> does; <paramref name="prepare"/>
    /// (the store, the content, the run's set-up) runs on a worker while the window and its GL
    /// context open, hidden: opening them is the longest part of a start, and needs nothing of the
    /// game. The window shows when both are done, and not at all when the preparing fails (its
    /// exception propagates).
    /// </summary>
    public static int Run(WindowOptions options, Action? prepare, Action start)
    {
        RequireDisplay();
        var prepared = prepare is null ? Task.CompletedTask : Task.Run(prepare);
        // Pictures and glyphs are made on workers while the window and its GL context open.
        using var art = new ArtTextures();
        art.StartPainting();
        using var fonts = WindowFonts.StartLoading();
        bool software;
        try { software = OpenWindow(options, hidden: prepare is not null); }
        catch
        {
            // The preparing has the run's store open: it ends before the caller closes the run.
            try { prepared.Wait(); }
            catch (AggregateException) { }
            throw;
        }
        var drawer = new WorldDrawer(art, fonts);
        RaylibAudioDevice? audio = null;
        try
        {
            prepared.GetAwaiter().GetResult();
            if (prepare is not null)
            {
                // The game's own pictures are known now.
                art.StartPainting();
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            audio = OpenSound(options);
            Install(drawer, art, fonts, options);
            LastError = null;
            try { start(); }
            catch (SceneFormatException ex) { Fail(ex); }
            return RunFrames(options, drawer);
        }
        finally
        {
            Uninstall(drawer);
            audio?.Dispose();
            drawer.Dispose();
            // Textures go while the GL context is still there.
            art.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    // raylib crashes the process when it cannot reach a display, so ask first.
    private static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("The game window could not be opened: there is no display (DISPLAY is not set). Use --headless to run without one, or xvfb-run for a virtual display.");
    }

    /// <summary>Opens the window and its GL context; true when the drawing is done in software.</summary>
    private static bool OpenWindow(WindowOptions options, bool hidden)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        var multisample = options.Antialias && !SoftwareGl.Expected();
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The game window could not be opened (no display or no OpenGL driver). Use --headless to run without one.");
        var renderer = SoftwareGl.RendererName();
        var software = SoftwareGl.IsSoftware(renderer);
        ArtTextures.MippedFilter = software ? TextureFilter.Bilinear : TextureFilter.Trilinear;
        if (multisample && software)
        {
            // Guessed wrong (a graphics device, but no driver for it here): multisampling off
            // at least stops the drawing into all four samples; the swap still averages them.
            SoftwareGl.DisableMultisampling();
            Log.Info($"Window: software drawing ({renderer}) in a multisampled window; smooth edges are off to keep the frame rate.");
        }
        else if (software && options.Antialias) Log.Info($"Window: software drawing ({renderer}); smooth edges are off to keep the frame rate.");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        // The cap is ours (FramePacer): raylib's waits a whole period after each frame, so a frame
        // a little long is never made up.
        Raylib.SetTargetFPS(0);
        SetIcon();
        return software;
    }

    private static RaylibAudioDevice? OpenSound(WindowOptions options)
    {
        if (!options.Sound)
        {
            Log.Info("Audio: sound is off; the game runs silent.");
            return null;
        }
        var audio = RaylibAudioDevice.TryOpen();
        if (audio is not null)
        {
            Platform.Audio.Audio.Device = audio;
            // Make every built-in clip now, off the main thread, so a first chime never stalls a frame.
            _ = Task.Run(() => { foreach (var clip in SoundClips.All) _ = clip.Samples; });
        }
        return audio;
    }

    /// <summary>The drawer with its screen layers, full screen and its keys: the window becomes the game's.</summary>
    private static void Install(WorldDrawer drawer, ArtTextures art, WindowFonts fonts, WindowOptions options)
    {
        _focused = false;
        _seenFocus = false;
        IsFullscreen = false;
        Platform.Input.FullScreenKeys.IsFullScreen = false;
        foreach (var layer in ScreenLayers)
            if (layer is WidgetDrawer widgets) widgets.Share(art, fonts);
        drawer.ScreenLayers.AddRange(ScreenLayers);
        Drawer = drawer;
        if (options.Fullscreen) SetFullscreen(true);
        Platform.Input.FullScreenKeys.ToggleRequested += ToggleFullscreen;
    }

    private static void Uninstall(WorldDrawer drawer)
    {
        Platform.Input.FullScreenKeys.ToggleRequested -= ToggleFullscreen;
        Drawer = null;
        if (ReferenceEquals(Engine.Drawer, drawer)) Engine.Drawer = null;
        Platform.Audio.Audio.Device = new NullAudioDevice();
    }

    /// <summary>Drawn frames until the window closes, the game quits or the step count is reached; then the figures.</summary>
    private static int RunFrames(WindowOptions options, WorldDrawer drawer)
    {
        var loop = new WindowLoop(options, drawer);
        while (loop.Running()) loop.DrawFrame();
        LastRun = loop.Figures();
        Log.Info($"Window: {LastRun.Frames} frames ({LastRun.Steps} game steps) in {LastRun.Seconds:0.00} s ({LastRun.FramesPerSecond:0.0} per second; median {LastRun.MedianFrameMs:0.00} ms, 99th percentile {LastRun.P99FrameMs:0.00} ms, worst {LastRun.WorstFrameMs:0.00} ms) at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        Log.Info(drawer.LiveBackdrop
            ? "Window: the backdrop's sky and sun were drawn live in every frame."
            : $"Window: the backdrop's sky and sun were drawn into their picture {drawer.BackdropPictures} time(s).");
        return loop.Status;
    }

    // The loop's calls back into the window's events and state.
    internal static void FrameStarts()
    {
        WatchFocus();
        BeforeFrame?.Invoke();
    }

    internal static void StepEnded() => AfterStep?.Invoke();

    internal static void FrameEnded() => AfterFrame?.Invoke();

    /// <summary>The screenshot due in this frame (the run's last, or one asked for by <see cref="RequestScreenshot"/>), taken off the list.</summary>
    internal static string? TakeScreenshotRequest(string? lastFrameShot)
    {
        var shot = lastFrameShot ?? _screenshotRequest;
        _screenshotRequest = null;
        return shot;
    }

    private static void ToggleFullscreen() => SetFullscreen(!IsFullscreen);

    // Only a loss after the window once had focus counts: a display without a window manager
    // (Xvfb) never gives focus, and the game must not pause there.
    private static void WatchFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        if (focused) _seenFocus = true;
        if (_seenFocus) FocusChanged?.Invoke(focused);
    }

    internal static void Fail(SceneFormatException ex)
    {
        LastError = ex.Message;
        Log.Info(ex.Message);
    }

    // Plain text on a dark screen: the content is broken, so nothing of it is drawn.
    internal static void DrawError(string message)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(24, 30, 40, 255));
        var w = Raylib.GetScreenWidth();
        var size = Math.Clamp(w / 64, 14, 28);
        var x = size * 2;
        var y = size * 2;
        Raylib.DrawText("Gravelworks could not load its levels", x, y, size * 3 / 2, new Raylib_cs.Color(255, 196, 70, 255));
        y += size * 3;
        foreach (var line in message.Split('\n'))
        {
            Raylib.DrawText(line, x, y, size, new Raylib_cs.Color(235, 238, 242, 255));
            y += size * 3 / 2;
        }
        Raylib.DrawText("Nothing was changed. Press Escape to close.", x, y + size, size, new Raylib_cs.Color(150, 170, 190, 255));
    }

    internal static bool WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Log.Info($"The screenshot could not be written to {full}.");
            else Log.Info($"Screenshot written: {full}");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info($"The screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    private static unsafe void SetIcon()
    {
        var sprite = Sprites.Find("wheel");
        if (sprite is null) return;
        var img = sprite.Paint();
        fixed (byte* p = img.Pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
