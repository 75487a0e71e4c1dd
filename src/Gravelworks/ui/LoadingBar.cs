using Gravelworks.Platform.Widgets;

namespace Gravelworks.UI;

/// <summary>
/// A horizontal bar showing a percentage: its bar object's width scale moves towards
/// <see cref="maxScale"/> × <see cref="percentage"/> / 100 by <see cref="barSpeed"/> / 1000 per
/// frame (a fixed step, whatever the frame time or the game-time scale, so it moves while paused).
/// A widget bar is scaled through its placement, a world bar through its transform.
/// </summary>
public class LoadingBar : Component
{
    public const string BarChildName = "Bar";

    /// <summary>The value to show, 0 to 100; a direct write is neither clamped nor followed by an event.</summary>
    public float percentage;

    /// <summary>Thousandths of the width scale moved per frame.</summary>
    public float barSpeed = 10f;

    /// <summary>The width scale at 100 %.</summary>
    public float maxScale = 1.55f;

    /// <summary>Fired by <see cref="Increment"/> when the value reaches 100.</summary>
    public SceneEvent onFull = new();

    /// <summary>Fired by <see cref="Increment"/> when the value reaches 0.</summary>
    public SceneEvent onEmpty = new();

    /// <summary>The bar object to scale; none: the child named "Bar".</summary>
    public SceneObject? loadingBarTransform;

    private SceneObject? _barTransform;

    protected override void Start()
    {
        _barTransform = Alive(loadingBarTransform) ? loadingBarTransform : Transform.Find(BarChildName)?.SceneObject;
    }

    /// <summary>Adds <paramref name="per"/> (may be negative), keeps the value within 0..100 and fires the full or empty event.</summary>
    public void Increment(float per)
    {
        percentage = Math.Clamp(percentage + per, 0f, 100f);
        if (percentage >= 100f) onFull.Invoke();
        if (percentage <= 0f) onEmpty.Invoke();
    }

    /// <summary>The bar's width scale now.</summary>
    public float BarWidthScale => Alive(_barTransform) ? ReadWidth(_barTransform) : 0f;

    protected override void Update()
    {
        if (!Alive(_barTransform)) return;
        var x = ReadWidth(_barTransform);
        var target = maxScale * percentage / 100f;
        var step = barSpeed / 1000f;
        if (target - x > 0.01f) WriteWidth(_barTransform, x + step);
        if (x - target > 0.01f) WriteWidth(_barTransform, x - step);
    }

    private static float ReadWidth(SceneObject bar) =>
        bar.GetComponent<RectTransform>() is { } rt ? rt.scale.X : bar.Transform.LocalScale.X;

    private static void WriteWidth(SceneObject bar, float width)
    {
        if (bar.GetComponent<RectTransform>() is { } rt) rt.scale = rt.scale with { X = width };
        else bar.Transform.LocalScale = bar.Transform.LocalScale with { X = width };
    }
}
