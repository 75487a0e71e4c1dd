namespace Gravelworks.Platform.Engine;

/// <summary>Frame time, game-time scale and the fixed physics step. Set by the engine each frame.</summary>
public static class Time
{
    /// <summary>The fixed physics step, in seconds of scaled time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The longest frame handed to the game: a stall never turns into one huge step.</summary>
    public const float MaxDeltaTime = 0.1f;

    private static float _timeScale = 1f;
    private static int _holds;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate and contact calls).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also inside fixed steps.</summary>
    public static float FrameDeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>
    /// Game-time scale: 0 freezes physics, scaled routines and scaled motion. It reads 0 while
    /// something holds game time (<see cref="IsHeld"/>); what the game sets meanwhile is kept and
    /// applies once the last hold ends.
    /// </summary>
    public static float TimeScale
    {
        get => _holds > 0 ? 0f : _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>True while an overlay that takes the game over (the sponsor clip) holds game time.</summary>
    public static bool IsHeld => _holds > 0;

    /// <summary>Stops game time until the matching <see cref="ReleaseHold"/>, whatever the game sets meanwhile.</summary>
    internal static void Hold() => _holds++;

    internal static void ReleaseHold()
    {
        if (_holds > 0) _holds--;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public static double ElapsedTime { get; internal set; }

    /// <summary>Real seconds since the engine started (sum of clamped frame times).</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Frames started since the engine started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while FixedUpdate, the solver or contact calls run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        _holds = 0;
        FrameDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        ElapsedTime = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        InFixedStep = false;
    }
}
