namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// Picks the share of the window's resolution the world is drawn at. A software rasteriser
/// spends nearly all of a frame filling pixels, so when its frames run long for a while the
/// world is drawn smaller and scaled up; on a graphics card it stays at full resolution. One
/// long frame (a hitch) changes nothing: only a run of them does.
/// </summary>
internal sealed class RenderScaleChooser(bool adaptive, float start = 1f)
{
    /// <summary>Frames looked at before each decision.</summary>
    public const int Window = 45;

    /// <summary>The smallest scale it goes down to.</summary>
    public const float Smallest = 0.5f;

    /// <summary>Each step down.</summary>
    public const float Step = 0.125f;

    // A frame of a 60 Hz run, with a little room: below this the game holds 60 frames a second.
    private const double LongFrameMs = 1000.0 / 60.0 * 1.08;

    private readonly double[] _recent = new double[Window];
    private int _seen;

    public float Scale { get; private set; } = adaptive ? Math.Clamp(start, Smallest, 1f) : 1f;

    /// <summary>Takes one frame's time (ms) and returns the scale for the next frames.</summary>
    public float Observe(double frameMs)
    {
        if (!adaptive) return Scale;
        _recent[_seen++] = frameMs;
        if (_seen < Window) return Scale;
        _seen = 0;
        Array.Sort(_recent);
        if (_recent[Window / 2] > LongFrameMs && Scale > Smallest)
            Scale = MathF.Max(Smallest, Scale - Step);
        return Scale;
    }
}
