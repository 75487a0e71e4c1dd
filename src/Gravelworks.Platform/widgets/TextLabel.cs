namespace Gravelworks.Platform.Widgets;

/// <summary>A line (or lines, split at "\n") of text in its rectangle. Sizes are canvas units.</summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public float fontSize = 36;
    public Color color = Color.White;
    public Alignment alignment = Alignment.Center;
    public bool bold;

    /// <summary>A soft dark copy under the text, for labels over a busy background.</summary>
    public bool shadow;

    /// <summary>No text is drawn smaller than this many window pixels, whatever the window's size.</summary>
    public const float MinimumPixels = 18f;

    /// <summary>The player's text size: every label's size is multiplied by it (1 = as designed).</summary>
    public static float TextScale { get; set; } = 1f;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The size to draw at, in window pixels, for a canvas of <paramref name="pixelsPerUnit"/>.</summary>
    public float PixelSize(float pixelsPerUnit)
    {
        var size = fontSize * pixelsPerUnit * TextScale;
        return size <= 0f ? 0f : MathF.Max(size, MinimumPixels);
    }
}
