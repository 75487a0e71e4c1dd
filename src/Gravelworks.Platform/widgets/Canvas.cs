namespace Gravelworks.Platform.Widgets;

/// <summary>
/// The screen canvas: the root of a tree of widgets drawn over the world. It is laid out at its
/// reference resolution (1920×1080 by default) and scaled to the window; with
/// <see cref="matchWidthOrHeight"/> 0 the width decides the scale, with 1 the height, in between
/// a blend of both (so anchored widgets keep their place on wide and tall windows). Canvas
/// coordinates run from the top-left corner, x right and y down. Canvases are drawn by
/// <see cref="sortingOrder"/>, then in the order they were created; a canvas inside another is a
/// plain container.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1920, 1080);
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;

    /// <summary>Window pixels per canvas unit at the current window size.</summary>
    public float ScaleFactor => ComputeScale(WidgetSystem.ScreenSize, referenceResolution, matchWidthOrHeight);

    /// <summary>The canvas size in canvas units (the reference resolution when the window has its aspect).</summary>
    public Vector2 Size => WidgetSystem.ScreenSize / ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    /// <summary>The scale of a canvas: a blend of width and height ratios, taken in log space.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var m = Math.Clamp(match, 0f, 1f);
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    protected override void OnEnable() => WidgetSystem.Register(this);

    protected override void OnDisable() => WidgetSystem.Unregister(this);
}
