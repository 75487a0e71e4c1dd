namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// Counts the samples the driver shades in each layer of a frame (the sky, the sun, the clouds,
/// the hills, the world's opaque and blended shapes, the panels by kind) with the driver's own
/// counter of samples that pass (an occlusion query), for measuring: reading it waits for the
/// frame's drawing, and the world's batch is cut where the layer changes, so it is off unless
/// asked for.
/// </summary>
public static unsafe class SampleCounter
{
    /// <summary>The layers of a frame counted apart.</summary>
    public enum Part
    {
        /// <summary>The sky's gradient.</summary>
        Sky,
        /// <summary>The sun and its glow.</summary>
        Sun,
        /// <summary>The clouds, far and near.</summary>
        Clouds,
        /// <summary>The hills and their trees.</summary>
        Hills,
        /// <summary>The still part of the backdrop, drawn from its cached picture.</summary>
        BackdropPicture,
        /// <summary>The world's opaque shapes (and its clear colour when there is no backdrop).</summary>
        World,
        /// <summary>The world's blended shapes and its text.</summary>
        WorldBlended,
        /// <summary>On-screen joysticks and their key captions.</summary>
        Joysticks,
        /// <summary>Buttons: shadow, face, gloss.</summary>
        Buttons,
        /// <summary>Widget text.</summary>
        Text,
        /// <summary>Every other widget (panels, images, inputs).</summary>
        Panels,
    }

    private const int Parts = (int)Part.Panels + 1;
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;
    private static delegate* unmanaged<int, uint*, void> _gen;
    private static delegate* unmanaged<uint, uint, void> _begin;
    private static delegate* unmanaged<uint, void> _end;
    private static delegate* unmanaged<uint, uint, uint*, void> _result;
    private static readonly uint[] Queries = new uint[Parts];
    private static readonly double[] Totals = new double[Parts];
    private static bool _ready;
    private static int _open = -1;

    /// <summary>Count from now on (set before the window's frames).</summary>
    public static bool Enabled { get; set; }

    /// <summary>Frames counted since <see cref="Reset"/>.</summary>
    public static int Frames { get; private set; }

    /// <summary>Forgets what was counted.</summary>
    public static void Reset()
    {
        Array.Clear(Totals);
        Frames = 0;
    }

    /// <summary>Mean samples a frame shaded in <paramref name="part"/>.</summary>
    public static double MeanSamples(Part part) => Frames > 0 ? Totals[(int)part] / Frames : 0;

    /// <summary>Mean samples a frame, all parts.</summary>
    public static double MeanTotal
    {
        get
        {
            var sum = 0.0;
            for (var i = 0; i < Parts; i++) sum += MeanSamples((Part)i);
            return sum;
        }
    }

    /// <summary>The world's parts (the backdrop's layers and the world's shapes).</summary>
    public static bool InWorld(Part part) => part <= Part.WorldBlended;

    /// <summary>Counts what raylib's batch draws from here on under <paramref name="part"/> (it sends what it holds first).</summary>
    internal static void Begin(Part part)
    {
        if (!Enabled || !Ready() || _open == (int)part) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Switch(part);
    }

    /// <summary>Counts the draw calls from here on under <paramref name="part"/>, with nothing pending in raylib's batch.</summary>
    internal static void Switch(Part part)
    {
        if (!Enabled || !Ready() || _open == (int)part) return;
        Close(_open);
        _begin(SamplesPassed, Queries[(int)part]);
        _open = (int)part;
    }

    private static void Close(int part)
    {
        if (part < 0) return;
        _end(SamplesPassed);
        uint n = 0;
        _result(Queries[part], QueryResult, &n);
        Totals[part] += n;
        _open = -1;
    }

    /// <summary>Ends the frame's counting (after its last part).</summary>
    internal static void EndFrame()
    {
        if (!Enabled || !_ready) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Close(_open);
        Frames++;
    }

    /// <summary>Forgets the query objects (the window's GL context goes with them).</summary>
    internal static void Close()
    {
        _ready = false;
        _open = -1;
    }

    private static bool Ready()
    {
        if (_ready) return true;
        _gen = (delegate* unmanaged<int, uint*, void>)SoftwareGl.Proc("glGenQueries");
        _begin = (delegate* unmanaged<uint, uint, void>)SoftwareGl.Proc("glBeginQuery");
        _end = (delegate* unmanaged<uint, void>)SoftwareGl.Proc("glEndQuery");
        _result = (delegate* unmanaged<uint, uint, uint*, void>)SoftwareGl.Proc("glGetQueryObjectuiv");
        if (_gen is null || _begin is null || _end is null || _result is null)
        {
            Enabled = false;
            return false;
        }
        fixed (uint* q = Queries) _gen(Queries.Length, q);
        _ready = true;
        return true;
    }
}
