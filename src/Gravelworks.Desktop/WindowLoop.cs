using System.Diagnostics;
using Gravelworks.Desktop.Rendering;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Host;
using Raylib_cs;

namespace Gravelworks.Desktop;

/// <summary>
/// The window's frames: each drawn frame hands the time since the last one to the frame step,
/// which runs the game steps due (<see cref="StepClock"/>), then sound, the screenshot asked for,
/// the swap and the frame cap. The run ends after the asked number of game steps
/// (frames shown on the broken-content screen count as steps there).
/// </summary>
internal sealed class WindowLoop
{
    private readonly WindowOptions _options;
    private readonly WorldDrawer _drawer;
    private readonly FramePacer? _pacer;
    private readonly StepClock _clock = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly double[] _times, _works;
    private int _limit;
    private int _progress;
    private int _frames;
    private int _steps;
    private double _frameBegin = double.NaN;
    private double _last;

    public WindowLoop(WindowOptions options, WorldDrawer drawer)
    {
        _options = options;
        _drawer = drawer;
        _pacer = Pacer(options);
        drawer.RenderScale = options.RenderScale ?? 1f;
        drawer.LiveBackdrop = options.LiveBackdrop;
        _limit = options.Frames ?? int.MaxValue;
        _times = new double[Math.Clamp(options.Frames ?? 36_000, 1, 1_000_000)];
        _works = new double[_times.Length];
    }

    /// <summary>0, or 1 when a screenshot could not be written.</summary>
    public int Status { get; private set; }

    /// <summary>The frame cap: none when drawing as fast as it can, or when frames count a forced time.</summary>
    private static FramePacer? Pacer(WindowOptions options) =>
        options.TargetFps > 0 && options.FrameTime is null ? new FramePacer(1000.0 / options.TargetFps) : null;

    /// <summary>False once the steps are done, the window closes or the game quits.</summary>
    public bool Running()
    {
        if (_progress >= _limit) return false;
        if (Raylib.WindowShouldClose())
        {
            Application.Quit();
            return false;
        }
        return !Application.QuitRequested;
    }

    public void DrawFrame()
    {
        var begin = _watch.Elapsed.TotalMilliseconds;
        // The first frame runs a step at once and keeps half a step in hand, so that frames of a
        // 60 Hz display fall midway between steps and their jitter does not make them run none,
        // then two; after it, the real time between frame starts.
        var seconds = _options.FrameTime ?? (double.IsNaN(_frameBegin) ? 1.5 * Frame.StepSeconds : (begin - _frameBegin) / 1000.0);
        _frameBegin = begin;
        WindowHost.FrameStarts();
        Engine.Drawer ??= _drawer;

        Raylib.BeginDrawing();
        Play(seconds);
        Platform.Audio.Audio.Device.Update();
        WindowHost.FrameEnded();
        _frames++;
        var shotMs = Screenshot();
        Raylib.EndDrawing();

        if (_frames == 1)
            Log.Info($"Window: first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
        _works[(_frames - 1) % _works.Length] = _watch.Elapsed.TotalMilliseconds - begin - shotMs;
        _pacer?.Wait(_watch);
        var now = _watch.Elapsed.TotalMilliseconds - shotMs;
        _times[(_frames - 1) % _times.Length] = now - _last;
        _last = now + shotMs;
    }

    /// <summary>The game's steps due in this frame, or the broken-content screen.</summary>
    private void Play(double seconds)
    {
        if (WindowHost.LastError is null)
        {
            try
            {
                var steps = Frame.Advance(_clock, seconds, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _limit - _progress, WindowHost.StepEnded);
                _steps += steps;
                _progress += steps;
            }
            catch (SceneFormatException ex) { WindowHost.Fail(ex); }
        }
        if (WindowHost.LastError is { } error)
        {
            WindowHost.DrawError(error);
            _progress++;
            if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter)) _limit = _progress;
        }
    }

    /// <summary>Writes the screenshot due in this frame, if any; returns the milliseconds it took (not the frame's cost).</summary>
    private double Screenshot()
    {
        var shot = WindowHost.TakeScreenshotRequest(_progress >= _limit ? _options.Screenshot : null);
        if (shot is null) return 0;
        var before = _watch.Elapsed.TotalMilliseconds;
        if (!WindowHost.WriteScreenshot(shot)) Status = 1;
        return _watch.Elapsed.TotalMilliseconds - before;
    }

    /// <summary>Figures of the run: drawn frames, time, median and worst frame.</summary>
    public WindowStats Figures() =>
        Summarise(_frames, _watch.Elapsed.TotalSeconds, _times) with
        {
            Steps = _steps,
            RenderScale = _drawer.RenderScale,
            MedianWorkMs = Summarise(_frames, 0, _works).MedianFrameMs,
        };

    private static WindowStats Summarise(int frames, double seconds, double[] times)
    {
        var n = Math.Min(frames, times.Length);
        if (n == 0) return new WindowStats(0, seconds, 0, 0, 0);
        // The first frames include start-up work (textures, the driver compiling its shaders):
        // the figures describe the frames after them.
        var skip = frames <= times.Length ? Math.Min(30, n / 10) : 0;
        var sample = times.AsSpan(skip, n - skip).ToArray();
        var total = 0.0;
        foreach (var t in sample) total += t;
        Array.Sort(sample);
        return new WindowStats(sample.Length, total / 1000.0, sample[sample.Length / 2], sample[(int)((sample.Length - 1) * 0.99)], sample[^1]);
    }
}
