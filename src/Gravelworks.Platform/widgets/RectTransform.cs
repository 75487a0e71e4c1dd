namespace Gravelworks.Platform.Widgets;

/// <summary>
/// Where a widget sits inside its parent's rectangle (canvas units, y down). The anchors are
/// fractions of the parent (0,0 top-left, 1,1 bottom-right): equal anchors pin the widget to a
/// point and <see cref="sizeDelta"/> is its size; spread anchors stretch it and sizeDelta is
/// added to the stretched size. <see cref="anchoredPosition"/> moves the pivot from its anchored
/// place. <see cref="scale"/> scales the widget and its children about the pivot;
/// <see cref="alpha"/> fades them. An object under a canvas without this component fills its
/// parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 scale = Vector2.One;
    public float alpha = 1f;

    /// <summary>The widget's rectangle in window pixels now (empty when it is not under a shown canvas).</summary>
    public Rect ScreenRect => WidgetLayout.ScreenRectOf(SceneObject);

    /// <summary>The rectangle a placement gives inside a parent rectangle (both in the same units).</summary>
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var a0 = parent.PointAt(anchorMin);
        var a1 = parent.PointAt(anchorMax);
        var size = a1 - a0 + sizeDelta;
        var pivotAt = Vector2.Lerp(a0, a1, pivot) + anchoredPosition;
        var min = pivotAt - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
