namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// Picks the share of the window's resolution the world is drawn at. A software rasteriser
/// spends nearly all of a frame filling pixels, so when its frames miss their time the world is
/// drawn smaller and scaled up; on a graphics card it stays at full resolution.
/// <para>
/// It looks at each frame's work (input, game, drawing and the swap, not the wait for the frame
/// cap) in windows of <see cref="Window"/> frames. A window in which more than one frame in ten
/// missed the frame period lowers the scale a step, window after window, until frames fit. A
/// frame far over the period (a scene load, a pause of the machine) is a hitch, not the drawing's
/// cost, and is left out, as are the first frames after <see cref="Restart"/>.
/// </para>
/// <para>
/// When frames have had plenty of room for a while, it goes back up a step, but never again to a
/// scale it had to leave after going up to it: so it settles, at most one retry a step.
/// </para>
/// </summary>
internal sealed class RenderScaleChooser(bool adaptive, float start = 1f, double periodMs = 1000.0 / 60.0)
{
    /// <summary>Frames looked at before each decision.</summary>
    public const int Window = 60;

    /// <summary>The smallest scale it goes down to.</summary>
    public const float Smallest = 0.5f;

    /// <summary>Each step.</summary>
    public const float Step = 0.125f;

    /// <summary>Frames left out after a start or a scene load: they carry first-use work.</summary>
    public const int Settle = 30;

    /// <summary>Missed frames a window may have and still hold the frame rate (the cap makes up single ones).</summary>
    public const int MissesAllowed = Window / 10;

    /// <summary>Windows in a row with room to spare before it tries a step up.</summary>
    public const int RoomyWindows = 5;

    // Over this many periods a frame is a hitch: no drawing costs that much more than its neighbours.
    private const double HitchPeriods = 3.0;

    // A frame misses with work over this share of the period: the swap and the wake-up from the
    // wait jitter by a little.
    private const double MissShare = 0.97;

    // A step up draws (s + step)² / s² as many pixels; it is tried only when even the slowest
    // tenth of the frames would fit in this share of the period after it.
    private const double RoomShare = 0.8;

    private readonly double[] _work = new double[Window];
    private int _count;
    private int _settle = Settle;
    private int _roomy;
    private float _ceiling = 1f;
    private bool _raised;

    public float Scale { get; private set; } = Math.Clamp(start, Smallest, 1f);

    /// <summary>Forgets the frames seen so far and leaves out the next <see cref="Settle"/> (call when a scene loads).</summary>
    public void Restart()
    {
        _count = 0;
        _settle = Settle;
    }

    /// <summary>Takes one frame's work (ms, without the wait for the cap) and returns the scale for the next frames.</summary>
    public float Observe(double workMs)
    {
        if (!adaptive) return Scale;
        if (_settle > 0)
        {
            _settle--;
            return Scale;
        }
        if (workMs > HitchPeriods * periodMs) return Scale;
        _work[_count++] = workMs;
        if (_count < Window) return Scale;
        _count = 0;
        Decide();
        return Scale;
    }

    private void Decide()
    {
        var misses = 0;
        foreach (var w in _work)
            if (w > MissShare * periodMs) misses++;
        if (misses > MissesAllowed)
        {
            _roomy = 0;
            if (Scale <= Smallest) return;
            // Up here only by a step up that did not hold: not again.
            if (_raised) _ceiling = Scale - Step;
            Scale = MathF.Max(Smallest, Scale - Step);
            _raised = false;
            _settle = Settle / 3; // the frames just after a change still draw at the old size
            return;
        }
        if (Scale >= _ceiling) return;
        Array.Sort(_work);
        var slow = _work[Window * 9 / 10];
        var up = Scale + Step;
        if (slow * (up * up) / (Scale * Scale) > RoomShare * periodMs)
        {
            _roomy = 0;
            return;
        }
        if (++_roomy < RoomyWindows) return;
        _roomy = 0;
        Scale = MathF.Min(_ceiling, up);
        _raised = true;
        _settle = Settle / 3;
    }
}
