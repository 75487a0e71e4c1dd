using System.Globalization;

namespace Gravelworks.Platform.Rendering;

/// <summary>A named picture, <see cref="size"/> metres across, centred on <see cref="offset"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;

    /// <summary>Width and height in metres.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>Centre of the picture in the object's local metres.</summary>
    public Vector2 offset;

    public bool flipX;
    public bool flipY;

    public override float LocalRadius => offset.Length() + size.Length() * 0.5f;
}

/// <summary>Fill, outline and surface of the shape renderers.</summary>
public abstract class ShapeRenderer : Renderer
{
    /// <summary>Outline colour; left clear, a darker shade of the fill colour is used.</summary>
    public Color outlineColor = Color.Clear;

    /// <summary>Outline width in metres (0: none).</summary>
    public float outlineWidth;

    /// <summary>The shape's centre (box, circle) or shift (polygon, line) in local metres.</summary>
    public Vector2 offset;

    /// <summary>Surface texture, tinted by the fill colour.</summary>
    public FillPattern fill = FillPattern.Solid;

    /// <summary>Metres covered by one repeat of the fill pattern.</summary>
    public float patternScale = 2f;

    /// <summary>Shift of the fill pattern inside the shape, local metres; animating it makes the surface run (a belt).</summary>
    public Vector2 patternOffset;

    /// <summary>The fill pattern's texture coordinate of a local point (one unit per repeat, v down).</summary>
    public Vector2 PatternCoordinate(Vector2 local)
    {
        var k = 1f / MathF.Max(0.05f, patternScale);
        var p = local - patternOffset;
        return new Vector2(p.X * k, -p.Y * k);
    }

    /// <summary>A light band along the top and a shadow along the bottom, as on a painted machine part.</summary>
    public bool shade;

    /// <summary>Colour of a band along the upward-facing edges (grass on ground, a rubber top); clear for none.</summary>
    public Color topEdgeColor = Color.Clear;

    /// <summary>Width of the top-edge band in metres.</summary>
    public float topEdgeWidth = 0.2f;

    /// <summary>The outline colour as drawn.</summary>
    public Color EffectiveOutlineColor => outlineColor.A == 0 ? color.Scale(0.55f) with { A = color.A } : outlineColor;
}

public sealed class BoxRenderer : ShapeRenderer, ICheckedSceneValues
{
    /// <summary>Width and height in metres.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>Radius of rounded corners in metres.</summary>
    public float cornerRadius;

    public override float LocalRadius => offset.Length() + size.Length() * 0.5f + outlineWidth;

    public void CheckSceneValues(List<string> problems)
    {
        if (!(size.X >= 0f && size.Y >= 0f)) problems.Add(string.Create(CultureInfo.InvariantCulture, $"size must not be negative, not [{size.X}, {size.Y}]"));
        if (!(cornerRadius >= 0f)) problems.Add(string.Create(CultureInfo.InvariantCulture, $"cornerRadius must be 0 or more, not {cornerRadius}"));
    }
}

public sealed class CircleRenderer : ShapeRenderer
{
    public float radius = 0.5f;

    public override float LocalRadius => offset.Length() + radius + outlineWidth;
}

/// <summary>
/// A filled polygon of local points (any simple outline, convex or not, either winding).
/// Change <see cref="points"/> by assigning a new array; the triangles are made again then.
/// </summary>
public sealed class PolygonRenderer : ShapeRenderer
{
    public Vector2[] points = [];

    private Vector2[]? _cachedFor;
    private int[] _triangles = [];
    private float _radius;

    /// <summary>Corner indices, three per triangle; empty for a degenerate outline.</summary>
    public int[] Triangles
    {
        get { Refresh(); return _triangles; }
    }

    public override float LocalRadius
    {
        get { Refresh(); return _radius + offset.Length() + outlineWidth + topEdgeWidth; }
    }

    private void Refresh()
    {
        if (ReferenceEquals(_cachedFor, points)) return;
        _cachedFor = points;
        _triangles = Triangulator.Triangulate(points);
        _radius = 0f;
        foreach (var p in points) _radius = MathF.Max(_radius, p.Length());
    }
}

/// <summary>A line through local points, <see cref="width"/> metres wide, with round joints.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector2[] points = [];
    public float width = 0.1f;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    /// <summary>Outline colour around the line; clear for none.</summary>
    public Color outlineColor = Color.Clear;
    public float outlineWidth;

    public override float LocalRadius
    {
        get
        {
            var r = 0f;
            foreach (var p in points) r = MathF.Max(r, p.Length());
            return r + width + outlineWidth;
        }
    }
}

public enum TextAlignment { Left, Center, Right }

/// <summary>Text in the world, <see cref="size"/> metres tall (a sign, a score pop-up).</summary>
public sealed class TextRenderer : Renderer
{
    public string text = "";

    /// <summary>Letter height in metres.</summary>
    public float size = 0.5f;

    public TextAlignment alignment = TextAlignment.Center;
    public Vector2 offset;

    /// <summary>A dark rim round the letters so they read on any background; clear for none.</summary>
    public Color outlineColor = Color.Clear;

    public override float LocalRadius => offset.Length() + size * (1 + text.Length * 0.5f);
}
