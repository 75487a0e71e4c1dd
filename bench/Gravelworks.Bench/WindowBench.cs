/*
 * Runs a demo scene in a real window twice, capped and uncapped, and reports frame times and
 * allocations. Measure hooks the window's before and after events: the first moves the scene
 * through DemoMotion and then starts the clock, the second reads it. Both hooks share the frame
 * count and totals as captured locals. The scene is loaded in the callback given to
 * WindowHost.Run, and DemoMotion.Find must follow that load, since it looks objects up by name.
 * Byte figures leave out the first 60 frames as warm-up.
 */
using System.Numerics;
using Gravelworks.Core;
using Gravelworks.Desktop;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Store;

namespace Gravelworks.Bench;

/// <summary>
/// The window's drawing at 1920×1080 (run under Xvfb on a machine without a screen): the look-only
/// scene WindowDemo with its machines rolling, capped at 60 frames per second and then uncapped.
/// Figures: frames per second, median and worst frame, managed bytes per frame. A screenshot of
/// the last frame goes to $BENCH_SCREENSHOT (or the temp folder).
/// </summary>
internal static class WindowBench
{
    public static void Run(TextWriter output)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("window: skipped (no display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        // The pattern rejects both an unset and an empty variable, so either one falls back to the
        // temp folder.
        var shot = Environment.GetEnvironmentVariable("BENCH_SCREENSHOT") is { Length: > 0 } s
            ? s : Path.Combine(Path.GetTempPath(), "gravelworks-window-demo.png");
        void Sink(string line) => output.WriteLine($"  log: {line}");
        // The delegate made here and the one made for RemoveSink compare equal, as both wrap the
        // same local function over the same captured variables. The finally block therefore
        // detaches this very sink, even when a run throws.
        Log.AddSink(Sink);
        WindowStats capped, free;
        double cappedBytes, freeBytes;
        try
        {
            capped = Measure(new WindowOptions { Width = 1920, Height = 1080, Frames = 300, Screenshot = shot }, output, out cappedBytes);
            // No screenshot is requested here, so the file at shot comes from the capped run.
            free = Measure(new WindowOptions { Width = 1920, Height = 1080, Frames = 600, TargetFps = 0, VSync = false, Sound = false }, output, out freeBytes);
        }
        finally { Log.RemoveSink(Sink); }
        output.WriteLine($"window: 1920x1080 capped: {capped.FramesPerSecond:0.0} frames per second at render scale {capped.RenderScale:0.###} (median {capped.MedianFrameMs:0.00} ms, 99th percentile {capped.P99FrameMs:0.00} ms, worst {capped.WorstFrameMs:0.00} ms, work without the cap's wait {capped.MedianWorkMs:0.00} ms), {cappedBytes:0} bytes per frame");
        output.WriteLine($"window: 1920x1080 uncapped: {free.FramesPerSecond:0.0} frames per second at render scale {free.RenderScale:0.###} (median {free.MedianFrameMs:0.00} ms, 99th percentile {free.P99FrameMs:0.00} ms, worst {free.WorstFrameMs:0.00} ms), {freeBytes:0} bytes per frame");
        output.WriteLine($"window: screenshot {shot}");
    }

    private static WindowStats Measure(WindowOptions options, TextWriter output, out double bytesPerFrame)
    {
        GameRun.Reset(new MemoryKeyValueStore(), new SystemClock());
        var content = ContentLibrary.FindDefault();
        var path = content.ScenePath("WindowDemo");
        Scenes.SetBuildList([new FileScene(path)]);
        var frame = 0;
        long startBytes = 0;
        var demo = new DemoMotion();
        var tickWatch = new System.Diagnostics.Stopwatch();
        double tickMs = 0;
        long tickBytes = 0, mark = 0;
        // The demo moves before the watch and byte mark are set, so its own cost stays out of the
        // per-frame tick figures.
        void Before() { demo.Step(1f / 60f); tickWatch.Restart(); mark = GC.GetAllocatedBytesForCurrentThread(); }
        void After()
        {
            // frame still counts the frames finished earlier, so 60 are skipped and the 61st is
            // the first one added. The time in the next line has no such limit and covers the run
            // from its first frame.
            if (frame >= 60) tickBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
            tickMs += tickWatch.Elapsed.TotalMilliseconds;
            frame++;
            // Taken once, after the 60th frame; the bytes per frame returned at the end are
            // counted from here.
            if (frame == 60) startBytes = GC.GetAllocatedBytesForCurrentThread();
            demo.CheckSound(frame, output);
        }
        WindowHost.BeforeFrame += Before;
        WindowHost.AfterFrame += After;
        try
        {
            WindowHost.Run(options, () => { Scenes.LoadSceneNow(0); demo.Find(); });
        }
        finally
        {
            // Both hooks are removed even after a failure; left attached, they would also run
            // during the next measurement and move this run's scene.
            WindowHost.BeforeFrame -= Before;
            WindowHost.AfterFrame -= After;
        }
        output.WriteLine($"  game and drawing calls, before the driver draws: {tickMs / Math.Max(1, frame):0.00} ms a frame, {tickBytes / (double)Math.Max(1, frame - 60):0} bytes a frame");
        // Unlike tickBytes, this takes in whatever this thread allocated between the hooks as
        // well, such as the demo's motion and the sound lines. A 300-frame run divides by 240; a
        // run of 60 frames or fewer reports 0.
        bytesPerFrame = frame > 60 ? (GC.GetAllocatedBytesForCurrentThread() - startBytes) / (double)(frame - 60) : 0;
        var stats = WindowHost.LastRun!;
        GameRun.Reset(new MemoryKeyValueStore(), new SystemClock());
        return stats;
    }

    private sealed class FileScene(string path) : SceneSource
    {
        public override string Name => "WindowDemo";
        public override PreparedScene Prepare() => new(SceneFileLoader.LoadFile(path).Roots);
    }

    /// <summary>Rolls the truck forward, turns the wheels to match, swings the loader's arm and spins the coins.</summary>
    private sealed class DemoMotion
    {
        private Transform? _truck;
        private readonly List<Transform> _wheels = [];
        private readonly List<Transform> _coins = [];
        private Transform? _arm;
        private Platform.Audio.AudioSource? _music;
        private Platform.Audio.AudioSource? _chime;

        /// <summary>With a sound device, checks that loops keep playing and a one-shot ends.</summary>
        public void CheckSound(int frame, TextWriter output)
        {
            // Without music in the scene or a ready device there is nothing to check, as in the
            // run with Sound = false.
            if (_music is null || !Platform.Audio.Audio.Device.IsReady) return;
            // The chime starts at frame 100. The reports at 110 and 160 fall about a sixth of a
            // second and one second later at 60 frames per second, and 299 still fits in the
            // 300-frame run.
            if (frame == 100) _chime?.Play();
            if (frame == 110 || frame == 160 || frame == 299)
                output.WriteLine($"  sound at frame {frame}: music playing {_music.IsPlaying}, chime playing {_chime?.IsPlaying}");
        }
        private float _t;

        public void Find()
        {
            _truck = SceneObject.Find("Truck")?.Transform;
            _arm = SceneObject.Find("Loader/Arm")?.Transform;
            _music = SceneObject.Find("Music")?.GetComponent<Platform.Audio.AudioSource>();
            if (_music is not null)
            {
                // The chime is a second source on the music's own object, so the scene needs no
                // separate object for it.
                _chime = _music.SceneObject.AddComponent<Platform.Audio.AudioSource>();
                _chime.Clip = Platform.Audio.SoundClips.Find("coin");
            }
            // Objects missing from the scene are left out, so Step handles just what was found.
            foreach (var name in new[] { "Truck/RearWheel", "Truck/FrontWheel", "Loader/RearWheel", "Loader/FrontWheel" })
                if (SceneObject.Find(name) is { } w) _wheels.Add(w.Transform);
            if (SceneObject.Find("Coins") is { } coins)
                for (var i = 0; i < coins.Transform.ChildCount; i++) _coins.Add(coins.Transform.GetChild(i));
        }

        public void Step(float dt)
        {
            // Nothing moves until Find has located the truck; the clock _t stands still too.
            if (_truck is null) return;
            _t += dt;
            const float speed = 0.5f; // m/s
            _truck.Position += new Vector2(speed * dt, 0);
            // Distance divided by 0.62, which acts as the wheel's radius, gives radians, then
            // degrees. At 1/60 s that is 0.00833 / 0.62 = 0.0134 rad, about 0.77° a frame.
            foreach (var w in _wheels) w.LocalRotation -= speed * dt / 0.62f * 180f / MathF.PI;
            // Swings between −32° and −4°.
            if (_arm is not null) _arm.LocalRotation = -18f + 14f * MathF.Sin(_t * 1.3f);
            // The width follows |cos| to look like a spin, with 0.7 rad between neighbours so they
            // are out of step. The floor of 0.08 keeps a coin from shrinking to zero width.
            for (var i = 0; i < _coins.Count; i++)
                _coins[i].LocalScale = new Vector2(MathF.Max(0.08f, MathF.Abs(MathF.Cos(_t * 2.2f + i * 0.7f))), 1f);
        }
    }
}
