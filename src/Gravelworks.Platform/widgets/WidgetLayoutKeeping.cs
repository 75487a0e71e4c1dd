namespace Gravelworks.Platform.Widgets;

/// <summary>
/// Layout is only worked out again when something it reads has changed since the last pass: the
/// window size, the engine's hierarchy version (objects shown, hidden, re-parented, destroyed,
/// components added, enabled or removed, a scene loaded), or one of the few placement fields of
/// a widget it laid out (kept as copies here; comparing them costs far less than the layout).
/// </summary>
public static partial class WidgetSystem
{
    private readonly record struct KeptRect(RectTransform Rt, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector2 Scale, float Alpha)
    {
        public static KeptRect Of(RectTransform r) => new(r, r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta, r.scale, r.alpha);

        public bool Unchanged
        {
            get
            {
                var r = Rt;
                return r.anchoredPosition == Position && r.scale == Scale && r.alpha.Equals(Alpha) && r.sizeDelta == Size
                    && r.anchorMin == AnchorMin && r.anchorMax == AnchorMax && r.pivot == Pivot;
            }
        }
    }

    private readonly record struct KeptGrid(GridLayout Grid, Vector2 CellSize, Vector2 Spacing, Vector2 Padding, int Columns, Alignment Alignment)
    {
        public static KeptGrid Of(GridLayout g) => new(g, g.cellSize, g.spacing, g.padding, g.columns, g.alignment);

        public bool Unchanged => Grid.cellSize == CellSize && Grid.spacing == Spacing && Grid.padding == Padding && Grid.columns == Columns && Grid.alignment == Alignment;
    }

    private readonly record struct KeptCanvas(Canvas Canvas, Vector2 Reference, float Match, int SortingOrder)
    {
        public static KeptCanvas Of(Canvas c) => new(c, c.referenceResolution, c.matchWidthOrHeight, c.sortingOrder);

        public bool Unchanged => Canvas.referenceResolution == Reference && Canvas.matchWidthOrHeight.Equals(Match) && Canvas.sortingOrder == SortingOrder;
    }

    // What decides whether a widget takes presses or draws itself: an image's raycast flag, a button's target image.
    private readonly record struct KeptTarget(Image? Image, bool Raycast, Button? Button, Image? TargetImage)
    {
        public bool Unchanged => Image is not null ? Image.raycastTarget == Raycast : Button!.targetImage == TargetImage;
    }

    private static readonly List<KeptRect> KeptRects = [];
    private static readonly List<KeptGrid> KeptGrids = [];
    private static readonly List<KeptCanvas> KeptCanvases = [];
    private static readonly List<KeptTarget> KeptTargets = [];
    private static bool _laidOut;
    private static int _keptVersion;
    private static Vector2 _keptScreen;

    /// <summary>How many times the layout has been worked out (checks that unchanged frames skip it).</summary>
    internal static int LayoutPasses { get; private set; }

    private static bool LayoutCurrent()
    {
        if (!_laidOut || _keptVersion != Engine.Engine.HierarchyVersion || _keptScreen != ScreenSize) return false;
        foreach (var k in KeptCanvases) if (!k.Unchanged) return false;
        foreach (var k in KeptRects) if (!k.Unchanged) return false;
        foreach (var k in KeptGrids) if (!k.Unchanged) return false;
        foreach (var k in KeptTargets) if (!k.Unchanged) return false;
        return true;
    }

    private static void BeginKeeping()
    {
        LayoutPasses++;
        _laidOut = true;
        _keptVersion = Engine.Engine.HierarchyVersion;
        _keptScreen = ScreenSize;
        KeptRects.Clear();
        KeptGrids.Clear();
        KeptCanvases.Clear();
        KeptTargets.Clear();
    }

    private static void ForgetLayout()
    {
        _laidOut = false;
        KeptRects.Clear();
        KeptGrids.Clear();
        KeptCanvases.Clear();
        KeptTargets.Clear();
    }
}
