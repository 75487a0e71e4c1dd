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

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }
}
