using System.Diagnostics;
using System.Globalization;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Gravelworks.Bench;

/// <summary>
/// Box pyramids on a wide static ground, stepped with the bare solver and through our physics
/// layer: time per step (median, worst) and managed bytes allocated per step.
/// </summary>
internal static class PhysicsBench
{
    private const float StepSeconds = 1f / 60f;
    private const float GroundWidth = 200f;
    private const float BoxSize = 1f;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine("physics: box pyramids, 1 m boxes, ground 200 m, no sleeping, step 1/60 s");
        RunPyramid(output, rows: 20, warmUpSteps: 120, measuredSteps: 600);
        RunPyramid(output, rows: 100, warmUpSteps: 60, measuredSteps: 200);
    }

    private static void RunPyramid(TextWriter output, int rows, int warmUpSteps, int measuredSteps)
    {
        int boxes = rows * (rows + 1) / 2;
        var raw = Measure(new RawPyramid(rows), warmUpSteps, measuredSteps);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {rows} rows ({boxes} boxes), {measuredSteps} steps after {warmUpSteps} warm-up"));
        output.WriteLine(Format("raw Aether", raw));
    }

    private static string Format(string label, Figures f) => string.Create(CultureInfo.InvariantCulture,
        $"    {label,-12} median {f.MedianMs,8:F3} ms  worst {f.WorstMs,8:F3} ms  allocated {f.BytesPerStep,10:F1} B/step");

    private static Figures Measure(IPyramid scene, int warmUpSteps, int measuredSteps)
    {
        for (int i = 0; i < warmUpSteps; i++)
            scene.Step();

        var times = new double[measuredSteps];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measuredSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        return new Figures(times[measuredSteps / 2], times[^1], (double)allocated / measuredSteps);
    }

    private readonly record struct Figures(double MedianMs, double WorstMs, double BytesPerStep);

    private interface IPyramid
    {
        void Step();
    }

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

    private sealed class RawPyramid : IPyramid
    {
        private readonly World _world = new(new Vector2(0f, -9.81f));

        public RawPyramid(int rows)
        {
            Body ground = _world.CreateBody(new Vector2(0f, -0.5f), 0f, BodyType.Static);
            ground.CreateRectangle(GroundWidth, 1f, 1f, Vector2.Zero);
            foreach (var (x, y) in PyramidCentres(rows))
            {
                Body box = _world.CreateBody(new Vector2(x, y), 0f, BodyType.Dynamic);
                box.CreateRectangle(BoxSize, BoxSize, 1f, Vector2.Zero);
                box.SleepingAllowed = false;
            }
        }

        public void Step() => _world.Step(StepSeconds);
    }
}
