using System.Diagnostics;

namespace Gravelworks.Desktop;

/// <summary>
/// Holds the frame cap on a fixed schedule: frame n starts at n frame periods, not one period
/// after the frame before it ended. A frame that ran a little long is made up by the next one
/// waiting less, so a run of frames that fit on average still shows 60 a second; one that is more
/// than a whole period behind (a hitch, a scene load) starts a new schedule instead of rushing
/// the next frames. The wait sleeps while there is time and spins the last stretch, since a
/// sleep can wake a millisecond or more late.
/// </summary>
internal sealed class FramePacer(double periodMs)
{
    // Sleeps end late by up to about this much; the rest of a wait is spun.
    private const double SpinMs = 1.5;

    private double _next = double.NaN;

    public double PeriodMs => periodMs;

    /// <summary>Given the time a frame ended (ms), the time the next one should start.</summary>
    public double NextStart(double nowMs)
    {
        _next = double.IsNaN(_next) ? nowMs + periodMs : _next + periodMs;
        if (nowMs > _next + periodMs || _next > nowMs + periodMs) _next = nowMs;
        return Math.Max(_next, nowMs);
    }

    /// <summary>Waits on <paramref name="clock"/> until the next frame's start.</summary>
    public void Wait(Stopwatch clock)
    {
        var start = NextStart(clock.Elapsed.TotalMilliseconds);
        while (start - clock.Elapsed.TotalMilliseconds > SpinMs) Thread.Sleep(1);
        while (clock.Elapsed.TotalMilliseconds < start) Thread.Yield();
    }
}
