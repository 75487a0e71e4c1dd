using System.Diagnostics;
using System.Globalization;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using GameVector2 = System.Numerics.Vector2;

namespace Gravelworks.Bench;

/// <summary>
/// Box pyramids on a wide static ground, stepped with the bare solver and through our physics
/// layer (scene objects with a body and a box collider each, stepped by the engine's physics hook):
/// time per step (median, worst), managed bytes allocated per step and the ratio ours/raw. The two
/// worlds are stepped in turn, step by step, so both see the same machine conditions; the raw world
/// is built in the order our layer builds its solver, so both should end in the same poses.
/// </summary>
internal static class PhysicsBench
{
    private const float StepSeconds = 1f / 60f;
    private const float GroundWidth = 200f;
    private const float BoxSize = 1f;
    private const float Friction = 0.4f;        // our colliders' default
    private const float AngularDamping = 0.05f; // our bodies' default

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine("physics: box pyramids, 1 m boxes, ground 200 m, no sleeping, step 1/60 s");
        RunPyramid(output, rows: 20, warmUpSteps: 120, measuredSteps: 600);
        RunPyramid(output, rows: 100, warmUpSteps: 60, measuredSteps: 200);
        RunListening(output, rows: 20, warmUpSteps: 120, measuredSteps: 600);
        output.WriteLine("physics: the same 20-row pyramid (210 boxes) allowed to sleep, measured once every box sleeps");
        RunPyramid(output, rows: 20, warmUpSteps: 600, measuredSteps: 600, sleep: true);
    }

    // Contact calls in steady state: every box hears its contacts, so each step delivers a stay
    // call per touching pair; the layer must still allocate nothing of its own.
    private static void RunListening(TextWriter output, int rows, int warmUpSteps, int measuredSteps)
    {
        var ours = new OurPyramid(rows, listen: true);
        for (int i = 0; i < warmUpSteps; i++) ours.Step();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var times = new double[measuredSteps];
        StayCounter.Calls = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measuredSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            ours.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var f = Summarise(times, bytes);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {rows} rows with a contact listener on every box: {(double)StayCounter.Calls / measuredSteps:F0} stay calls per step"));
        output.WriteLine(Format("our layer", f));
        Engine.Reset();
    }

    private sealed class StayCounter : Component, ICollisionStayListener
    {
        public static long Calls;

        public void OnCollisionStay(Collision2D collision) => Calls++;
    }

    private static void RunPyramid(TextWriter output, int rows, int warmUpSteps, int measuredSteps, bool sleep = false)
    {
        int boxes = rows * (rows + 1) / 2;
        var raw = new RawPyramid(rows, sleep);
        var ours = new OurPyramid(rows, sleep: sleep);
        var (rawFigures, ourFigures) = Measure(raw, ours, warmUpSteps, measuredSteps);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {rows} rows ({boxes} boxes), {measuredSteps} steps after {warmUpSteps} warm-up"));
        output.WriteLine(Format("raw Aether", rawFigures));
        output.WriteLine(Format("our layer", ourFigures));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    ours/raw     median {ourFigures.MedianMs / rawFigures.MedianMs,8:F3}     worst {ourFigures.WorstMs / rawFigures.WorstMs,8:F3}     our own allocation {ourFigures.BytesPerStep - rawFigures.BytesPerStep,7:F1} B/step"));
        output.WriteLine($"    same poses as raw after {warmUpSteps + measuredSteps} steps: {(ours.SamePoses(raw) ? "yes, bit for bit" : "no")}");
        if (sleep) output.WriteLine($"    boxes asleep at the end: {raw.Asleep} of {boxes} raw, {ours.Asleep} of {boxes} ours");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    raw Aether with continuous collision off: {AllocationWithoutContinuousCollision(rows, warmUpSteps),7:F1} B/step (where its allocation comes from)"));
        Engine.Reset();
    }

    // Aether allocates in its time-of-impact pass: each dynamic-static contact builds two distance
    // proxies that copy the shapes' vertices into new arrays. Switching the pass off shows it.
    private static double AllocationWithoutContinuousCollision(int rows, int warmUpSteps)
    {
        var previous = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        try
        {
            var raw = new RawPyramid(rows);
            for (int i = 0; i < warmUpSteps; i++) raw.Step();
            const int steps = 50;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steps; i++) raw.Step();
            return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / steps;
        }
        finally
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = previous;
        }
    }

    private static string Format(string label, Figures f) => string.Create(CultureInfo.InvariantCulture,
        $"    {label,-12} median {f.MedianMs,8:F3} ms  worst {f.WorstMs,8:F3} ms  allocated {f.BytesPerStep,10:F1} B/step");

    private static (Figures Raw, Figures Ours) Measure(RawPyramid raw, OurPyramid ours, int warmUpSteps, int measuredSteps)
    {
        for (int i = 0; i < warmUpSteps; i++)
        {
            raw.Step();
            ours.Step();
        }

        var rawTimes = new double[measuredSteps];
        var ourTimes = new double[measuredSteps];
        long rawBytes = 0, ourBytes = 0;
        // Both worlds were built at different moments of the heap's life: compact it, so neither
        // is measured with its objects scattered by the collections of the build.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < measuredSteps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            raw.Step();
            rawTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long middle = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            ours.Step();
            ourTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long after = GC.GetAllocatedBytesForCurrentThread();
            rawBytes += middle - before;
            ourBytes += after - middle;
        }
        return (Summarise(rawTimes, rawBytes), Summarise(ourTimes, ourBytes));
    }

    private static Figures Summarise(double[] times, long bytes)
    {
        Array.Sort(times);
        return new Figures(times[times.Length / 2], times[^1], (double)bytes / times.Length);
    }

    private readonly record struct Figures(double MedianMs, double WorstMs, double BytesPerStep);

    /// <summary>Box centres of a pyramid resting on the ground top at y = 0, bottom row first.</summary>
    private static IEnumerable<(float X, float Y)> PyramidCentres(int rows)
    {
        for (int row = 0; row < rows; row++)
        {
            int count = rows - row;
            float left = -(count - 1) * BoxSize * 0.5f;
            for (int i = 0; i < count; i++)
                yield return (left + i * BoxSize, BoxSize * 0.5f + row * BoxSize);
        }
    }

    /// <summary>The bare solver, built in the order our layer builds it: bodies first, then shapes.</summary>
    private sealed class RawPyramid
    {
        private readonly World _world = new(new Vector2(0f, -9.81f));
        private readonly List<Body> _boxes = [];

        public RawPyramid(int rows, bool sleep = false)
        {
            _world.CreateBody(Vector2.Zero, 0f, BodyType.Static); // our layer's anchor for joints to the world
            foreach (var (x, y) in PyramidCentres(rows))
            {
                Body box = _world.CreateBody(new Vector2(x, y), 0f, BodyType.Dynamic);
                box.SleepingAllowed = sleep;
                box.AngularDamping = AngularDamping;
                _boxes.Add(box);
            }
            Body ground = _world.CreateBody(new Vector2(0f, -0.5f), 0f, BodyType.Static);
            ground.CreateRectangle(GroundWidth, 1f, 1f, Vector2.Zero).Friction = Friction;
            foreach (var box in _boxes)
                box.CreateRectangle(BoxSize, BoxSize, 1f, Vector2.Zero).Friction = Friction;
        }

        public IReadOnlyList<Body> Boxes => _boxes;

        public int Asleep => _boxes.Count(b => !b.Awake);

        public void Step() => _world.Step(StepSeconds);
    }

    /// <summary>The same pyramid as scene objects with our components, stepped by the engine's physics hook.</summary>
    private sealed class OurPyramid
    {
        private readonly IPhysicsSystem _physics;
        private readonly List<Rigidbody2D> _boxes = [];

        public OurPyramid(int rows, bool listen = false, bool sleep = false)
        {
            Engine.Reset();
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new GameVector2(0f, -0.5f);
            ground.AddComponent<BoxCollider2D>().size = new GameVector2(GroundWidth, 1f);
            foreach (var (x, y) in PyramidCentres(rows))
            {
                var o = new SceneObject("Box");
                o.Transform.Position = new GameVector2(x, y);
                Engine.Construct(() =>
                {
                    var body = o.AddComponent<Rigidbody2D>();
                    body.canSleep = sleep;
                    o.AddComponent<BoxCollider2D>().size = new GameVector2(BoxSize);
                    if (listen) o.AddComponent<StayCounter>();
                    _boxes.Add(body);
                });
            }
            _physics = Engine.Physics!;
        }

        public void Step() => _physics.Step(StepSeconds);

        public int Asleep => _boxes.Count(b => !b.IsAwake);

        public bool SamePoses(RawPyramid raw)
        {
            for (var i = 0; i < _boxes.Count; i++)
            {
                var ours = _boxes[i].Transform;
                var theirs = raw.Boxes[i];
                if (ours.Position.X != theirs.Position.X || ours.Position.Y != theirs.Position.Y) return false;
            }
            return true;
        }
    }
}
