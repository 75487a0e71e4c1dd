using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Store;

namespace Gravelworks.Bench;

/// <summary>
/// The engine's own cost per frame: 2000 objects, half with an Update, a quarter with a
/// FixedUpdate, 200 running routines, objects hidden and shown each frame.
/// Figures: time per frame and managed bytes allocated per frame in steady state.
/// </summary>
internal static class EngineBench
{
    private const int Objects = 2000;
    private const int Frames = 3600;

    public static void Run(TextWriter output)
    {
        GameRun.Reset(new MemoryKeyValueStore(), new SystemClock());
        Scenes.SetBuildList([SceneSource.FromCode("Bench", Build)]);
        Scenes.LoadSceneNow(0);
        for (var i = 0; i < 120; i++) Engine.Tick(1f / 60f); // warm up

        var samples = new double[Frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Engine.Tick(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        var (median, p99, worst) = Stats.Summarise(samples);
        output.WriteLine($"engine: {Objects} objects, {Frames} frames: median {Stats.F(median)} us, p99 {Stats.F(p99)} us, worst {Stats.F(worst)} us per frame; {Stats.F(bytes)} bytes allocated per frame");
        GameRun.Reset(new MemoryKeyValueStore(), new SystemClock());
    }

    private static void Build()
    {
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("O" + i);
            if (i % 2 == 0) o.AddComponent<Spinner>();
            if (i % 4 == 0) o.AddComponent<Stepper>();
            if (i % 10 == 0) o.AddComponent<Waiter>();
            if (i % 100 == 0) o.AddComponent<Blinker>();
        }
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation += 1f;
    }

    private sealed class Stepper : Component
    {
        protected override void FixedUpdate() => Transform.LocalPosition += new Vector2(0.001f, 0);
    }

    private sealed class Waiter : Component
    {
        private static readonly WaitForSeconds Wait = new(0.25f);
        protected override void Start() => StartRoutine(Loop());

        private static IEnumerator Loop()
        {
            while (true) yield return Wait;
        }
    }

    // Hides and shows a sibling each frame: the step lists take it out and back.
    private sealed class Blinker : Component
    {
        private SceneObject? _target;

        protected override void Start()
        {
            _target = new SceneObject("Blinked");
            _target.AddComponent<Spinner>();
        }

        protected override void Update() => _target!.SetActive(!_target.ActiveSelf);
    }
}
