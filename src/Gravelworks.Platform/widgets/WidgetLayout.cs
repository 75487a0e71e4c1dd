namespace Gravelworks.Platform.Widgets;

/// <summary>
/// A widget's place: its rectangle in its parent's units, and the mapping of those units to
/// window pixels (screen = Origin + local × Scale), with the fade inherited from above.
/// </summary>
public readonly record struct WidgetFrame(Vector2 Origin, Vector2 Scale, Rect Local, float Alpha)
{
    public Rect ScreenRect => new(Origin.X + Local.X * Scale.X, Origin.Y + Local.Y * Scale.Y, Local.Width * Scale.X, Local.Height * Scale.Y);

    /// <summary>Window pixels per canvas unit (vertical), for font sizes and line widths.</summary>
    public float PixelsPerUnit => MathF.Abs(Scale.Y);

    public Vector2 ToScreen(Vector2 local) => Origin + local * Scale;
}

/// <summary>The layout rules: canvas at the root, anchors and offsets below, grid cells inside grids.</summary>
public static class WidgetLayout
{
    public static WidgetFrame RootFrame(Canvas canvas, Vector2 screen)
    {
        var s = Canvas.ComputeScale(screen, canvas.referenceResolution, canvas.matchWidthOrHeight);
        return new WidgetFrame(Vector2.Zero, new Vector2(s), new Rect(0, 0, screen.X / s, screen.Y / s), 1f);
    }

    /// <summary>The frame of a child; <paramref name="grid"/> is the parent's grid, if any, with the child's cell index.</summary>
    public static WidgetFrame ChildFrame(in WidgetFrame parent, SceneObject child, GridLayout? grid, int cellIndex, int cellCount) =>
        ChildFrame(parent, child.GetComponent<RectTransform>(), grid, cellIndex, cellCount);

    /// <summary>The frame of a child placed by <paramref name="rt"/> (null: it fills its parent or its grid cell).</summary>
    public static WidgetFrame ChildFrame(in WidgetFrame parent, RectTransform? rt, GridLayout? grid, int cellIndex, int cellCount)
    {
        Rect local;
        if (grid is not null) local = grid.CellRect(parent.Local, cellIndex, cellCount);
        else if (rt is not null) local = RectTransform.Place(parent.Local, rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta);
        else local = parent.Local;
        if (rt is null) return parent with { Local = local };

        var pivotAt = local.PointAt(rt.pivot);
        var origin = parent.Origin + parent.Scale * pivotAt * (Vector2.One - rt.scale);
        return new WidgetFrame(origin, parent.Scale * rt.scale, local, parent.Alpha * Math.Clamp(rt.alpha, 0f, 1f));
    }

    /// <summary>True when a grid places the children of <paramref name="parent"/>.</summary>
    public static GridLayout? GridOf(SceneObject parent)
    {
        var g = parent.GetComponent<GridLayout>();
        return g is not null && g.Enabled ? g : null;
    }

    /// <summary>Whether a child takes part in layout and drawing.</summary>
    public static bool IsShown(SceneObject o) => o.ActiveInHierarchy && !o.IsBeingDestroyed;

    public static int ShownChildCount(SceneObject parent)
    {
        var n = 0;
        var t = parent.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (IsShown(t.GetChild(i).SceneObject)) n++;
        return n;
    }

    /// <summary>The canvas a widget is drawn on: its nearest root canvas above (or itself).</summary>
    public static Canvas? RootCanvasOf(SceneObject o)
    {
        Canvas? found = null;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) found = c;
        }
        return found;
    }

    /// <summary>A widget's rectangle in window pixels now; empty when it is not under a shown canvas.</summary>
    public static Rect ScreenRectOf(SceneObject obj) => TryLocate(obj, out var f) ? f.ScreenRect : default;

    /// <summary>Works out a widget's frame from its root canvas down; false when it is not under a shown canvas.</summary>
    public static bool TryLocate(SceneObject obj, out WidgetFrame frame)
    {
        frame = default;
        if (!IsShown(obj)) return false;
        var root = RootCanvasOf(obj);
        if (root is null) return false;
        frame = Locate(obj, root);
        return true;
    }

    private static WidgetFrame Locate(SceneObject obj, Canvas root)
    {
        if (obj == root.SceneObject) return RootFrame(root, WidgetSystem.ScreenSize);
        var parent = obj.Transform.Parent!.SceneObject;
        var parentFrame = Locate(parent, root);
        var grid = GridOf(parent);
        int index = 0, count = 0;
        if (grid is not null)
        {
            var t = parent.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i).SceneObject;
                if (!IsShown(c)) continue;
                if (c == obj) index = count;
                count++;
            }
        }
        return ChildFrame(parentFrame, obj, grid, index, count);
    }
}
