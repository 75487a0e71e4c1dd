namespace Gravelworks.Platform.Rendering;

/// <summary>
/// The scenery behind a level: a sky gradient, a sun, rolling hills at two distances that move
/// slower than the level (depth), and drifting clouds. Drawn first, behind every renderer.
/// The last one shown is used.
/// </summary>
public sealed class Backdrop : Component
{
    private static readonly List<Backdrop> ShownList = [];

    public Color skyTop = new(74, 150, 222);
    public Color skyBottom = new(200, 232, 248);

    public bool sun = true;

    /// <summary>Where the sun stands on the screen, 0..1 from the left and from the top.</summary>
    public Vector2 sunPosition = new(0.8f, 0.18f);

    public Color farHills = new(150, 196, 170);
    public Color nearHills = new(104, 170, 104);

    /// <summary>World height (metres) of the foot of the hills; the level's ground usually sits there.</summary>
    public float horizon;

    /// <summary>Number of clouds.</summary>
    public int clouds = 6;

    /// <summary>Cloud drift in screen heights per minute.</summary>
    public float cloudSpeed = 0.6f;

    /// <summary>Changes the shape of the hills and the cloud places.</summary>
    public int seed = 1;

    public static Backdrop? Current => ShownList.Count > 0 ? ShownList[^1] : null;

    /// <summary>
    /// What the part of the backdrop that stays put on the screen whatever the camera does (the
    /// sky and the sun) looks like at <paramref name="screenSize"/>: while it is the same, a
    /// picture of it drawn once can be shown again.
    /// </summary>
    public BackdropStill Still(Vector2 screenSize) => new(screenSize, skyTop, skyBottom, sun, sunPosition);

    protected override void OnEnable()
    {
        ShownList.Remove(this);
        ShownList.Add(this);
    }

    protected override void OnDisable() => ShownList.Remove(this);

    internal static void ClearAll() => ShownList.Clear();

    /// <summary>
    /// Height of a hill layer at horizontal place <paramref name="x"/> (layer units), 0..1: a
    /// few long waves, so the skyline repeats only far away.
    /// </summary>
    public static float HillHeight(float x, int layer, int seed)
    {
        var s = seed * 1.618f + layer * 2.39f;
        var h = 0.5f
            + 0.28f * MathF.Sin(x * 0.31f + s)
            + 0.16f * MathF.Sin(x * 0.77f + s * 2.1f)
            + 0.07f * MathF.Sin(x * 1.93f + s * 3.7f);
        return Math.Clamp(h, 0f, 1f);
    }
}

/// <summary>The look of a backdrop's sky and sun on a screen of one size (<see cref="Backdrop.Still"/>).</summary>
public readonly record struct BackdropStill(Vector2 ScreenSize, Color SkyTop, Color SkyBottom, bool Sun, Vector2 SunPosition);
