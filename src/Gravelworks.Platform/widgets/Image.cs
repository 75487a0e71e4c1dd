namespace Gravelworks.Platform.Widgets;

/// <summary>How an image shows a part of itself (bars, gauges).</summary>
public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>From the left edge, <see cref="Image.fillAmount"/> of the width.</summary>
    Horizontal,
    /// <summary>From the bottom edge up.</summary>
    Vertical,
    /// <summary>A clockwise sector from the top.</summary>
    Radial,
}

/// <summary>
/// A picture or a flat shape in its rectangle. <see cref="sprite"/> names a picture of the
/// content's sprites, or one of the drawn shapes ("circle", "coin", "arrowLeft", "arrowRight",
/// "pause"); empty draws a rectangle (rounded by <see cref="cornerRadius"/>). <see cref="color"/>
/// tints it. It stops presses from reaching what lies behind it unless
/// <see cref="raycastTarget"/> is off.
/// </summary>
public sealed class Image : Component
{
    public string sprite = "";
    public Color color = Color.White;
    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1f;
    public float cornerRadius;
    public float outlineWidth;
    public Color outlineColor = Color.Black;
    public bool raycastTarget = true;
    public bool preserveAspect;

    public string Sprite
    {
        get => sprite;
        set => sprite = value ?? "";
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
