using System.Numerics;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;
using Raylib_cs;
using GColor = Gravelworks.Platform.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// Paints a <see cref="Backdrop"/>: sky, sun, two hill layers and clouds. Layers move by a share
/// of the camera's motion (far ones less), which reads as depth.
/// </summary>
internal sealed class BackdropPainter(ArtTextures art) : IDisposable
{
    private const float FarDepth = 0.12f;
    private const float NearDepth = 0.3f;
    private const float FarRest = 0.62f;
    private const float NearRest = 0.74f;

    /// <summary>
    /// Screen line of a layer's foot: between a fixed line (far away) and the world horizon (near).
    /// </summary>
    private static float Foot(float h, float horizonY, float depth, float rest) =>
        Math.Clamp(rest * h + (horizonY - rest * h) * depth * 2f, h * 0.35f, h * 1.1f);

    /// <summary>How far a layer has scrolled, in layer units (a sixth of the screen height).</summary>
    private static float Scroll(CameraView view, float h, float depth) => view.Center.X * view.PixelsPerMetre * depth / (h / 6f);

    // The sky and the sun stay put on the screen whatever the camera does: they are drawn into a
    // picture when the window's size or their look changes and the picture is shown again in
    // every other frame, as one opaque quad (the sun's glow is then blended once, not each frame).
    private RenderTexture2D _still;
    private bool _hasStill;
    private BackdropStill _stillLook;

    /// <summary>Draw the sky and the sun into the window every frame instead of from their picture (for checking that both look the same).</summary>
    public bool Live { get; set; }

    /// <summary>Times the sky and the sun were drawn into their picture.</summary>
    public int StillDrawn { get; private set; }

    /// <summary>
    /// Draws the sky and the sun into their picture when it is missing or out of date; before the
    /// frame's own drawing starts (it draws into another target).
    /// </summary>
    public void Prepare(Backdrop b, Vector2 screen)
    {
        if (Live) return;
        var look = b.Still(screen);
        if (_hasStill && look == _stillLook) return;
        var w = Math.Max(1, (int)MathF.Ceiling(screen.X));
        var h = Math.Max(1, (int)MathF.Ceiling(screen.Y));
        if (!_hasStill || _still.Texture.Width != w || _still.Texture.Height != h)
        {
            FreeStill();
            _still = Raylib.LoadRenderTexture(w, h);
            if (_still.Id == 0 || _still.Texture.Id == 0) return; // no picture: drawn live
            // Shown pixel for pixel: the nearest texel is the right one, and the cheapest to read.
            Raylib.SetTextureFilter(_still.Texture, TextureFilter.Point);
            Prim.MarkOpaque(_still.Texture.Id);
            _hasStill = true;
        }
        SampleCounter.Begin(SampleCounter.Part.Sky);
        Raylib.BeginTextureMode(_still);
        Raylib.ClearBackground(Prim.ToR(b.skyBottom));
        PaintStill(b, screen.X, screen.Y, screen.Y);
        Prim.Flush();
        Raylib.EndTextureMode();
        _stillLook = look;
        StillDrawn++;
    }

    public void Draw(Backdrop b, CameraView view)
    {
        var w = view.ScreenSize.X;
        var h = view.ScreenSize.Y;
        var horizonY = view.WorldToScreen(new Vector2(view.Center.X, b.horizon)).Y;

        // Nothing is drawn twice where it can be helped: the clear (cheap even for a software
        // renderer) gives the colour under the hills, the sky stops at the far hills' foot, the far
        // hills at the near ones' foot, and the near hills a little under the horizon, where the
        // level's ground covers the rest.
        var farFoot = Foot(h, horizonY, FarDepth, FarRest);
        var nearFoot = Foot(h, horizonY, NearDepth, NearRest);
        var nearBottom = NearBottom(horizonY + view.ToPixels(HorizonCover), nearFoot, h);
        Raylib.ClearBackground(Prim.ToR(Low(b, b.nearHills)));

        // Sky and hills are opaque: drawn without blending, and only where the ground and the
        // hills in front leave them to be seen (Prim's depth order).
        var skyEnd = MathF.Min(h, farFoot + 4f);
        if (!Live && _hasStill && _stillLook == b.Still(view.ScreenSize))
        {
            Prim.Layer = SampleCounter.Part.BackdropPicture;
            // The picture's rows run from the bottom up; it is shown down to where the sky ends.
            var v = 1f - skyEnd / _still.Texture.Height;
            var right = w / _still.Texture.Width;
            Prim.TexturedQuad(new(0, 0), new(w, 0), new(w, skyEnd), new(0, skyEnd),
                new(0, 1), new(right, 1), new(right, v), new(0, v), _still.Texture.Id, new RColor(255, 255, 255, 255));
        }
        else PaintStill(b, w, h, skyEnd);
        // The far clouds lie between the sky and the hills, blended.
        Prim.Layer = SampleCounter.Part.Clouds;
        DrawClouds(b, view, w, h, far: true);
        Prim.Layer = SampleCounter.Part.Hills;
        DrawHills(b, view, w, h, farFoot, nearFoot + 4f, FarDepth, layer: 0, b.farHills, 0.30f);
        DrawHills(b, view, w, h, nearFoot, nearBottom, NearDepth, layer: 1, b.nearHills, 0.2f);
        DrawTrees(b, w, h, h / 6f, Scroll(view, h, NearDepth), nearFoot, 0.2f, b.nearHills);
        Prim.Layer = SampleCounter.Part.Clouds;
        DrawClouds(b, view, w, h, far: false);
    }

    /// <summary>The sky down to <paramref name="skyEnd"/>, two gradients meeting a little above the hills, brightest near the horizon, and the sun.</summary>
    private static void PaintStill(Backdrop b, float w, float h, float skyEnd)
    {
        Prim.Layer = SampleCounter.Part.Sky;
        var mid = b.skyTop.Lerp(b.skyBottom, 0.7f);
        var split = h * 0.55f;
        if (skyEnd <= split)
            Prim.GradientQuad(new(0, 0), new(w, 0), new(w, skyEnd), new(0, skyEnd), Prim.ToR(b.skyTop), Prim.ToR(b.skyTop.Lerp(mid, skyEnd / split)));
        else
        {
            Prim.GradientQuad(new(0, 0), new(w, 0), new(w, split), new(0, split), Prim.ToR(b.skyTop), Prim.ToR(mid));
            Prim.GradientQuad(new(0, split), new(w, split), new(w, skyEnd), new(0, skyEnd), Prim.ToR(mid), Prim.ToR(mid.Lerp(b.skyBottom, (skyEnd - split) / (h - split))));
        }
        Prim.Layer = SampleCounter.Part.Sun;
        if (b.sun) DrawSun(b, w, h);
    }

    private void FreeStill()
    {
        if (!_hasStill) return;
        Prim.UnmarkOpaque(_still.Texture.Id);
        Raylib.UnloadRenderTexture(_still);
        _hasStill = false;
    }

    public void Dispose() => FreeStill();

    /// <summary>Metres under the horizon the near hills reach; below that the level's ground is drawn.</summary>
    private const float HorizonCover = 1f;

    /// <summary>
    /// Screen line where the near hills end: a little under the horizon, below their own foot and
    /// never past the screen's bottom. With the camera high over the horizon (a truck on a tall
    /// climb) their foot itself lies under the screen: they then reach its bottom.
    /// </summary>
    internal static float NearBottom(float underHorizon, float nearFoot, float h) =>
        Math.Clamp(underHorizon, MathF.Min(nearFoot + 4f, h), h);

    private static GColor Low(Backdrop b, GColor colour) => colour.Lerp(b.skyBottom, 0.35f);

    private static void DrawSun(Backdrop b, float w, float h)
    {
        var c = new Vector2(b.sunPosition.X * w, b.sunPosition.Y * h);
        var r = h * 0.06f;
        Halo(c, r * 3.4f, r, new RColor(255, 246, 220, 90));
        Prim.Disc(c, r * 1.12f, new RColor(255, 246, 210, 160));
        Prim.Disc(c, r, new RColor(255, 250, 232, 255));
    }

    /// <summary>A glow fading from <paramref name="inner"/> out to nothing at <paramref name="outer"/>.</summary>
    private static void Halo(Vector2 c, float outer, float inner, RColor col)
    {
        const int n = 48;
        var clear = col with { A = 0 };
        for (var i = 0; i < n; i++)
        {
            var (s0, c0) = MathF.SinCos(i * MathF.Tau / n);
            var (s1, c1) = MathF.SinCos((i + 1) * MathF.Tau / n);
            Prim.GradientQuad(c + new Vector2(c0, s0) * inner, c + new Vector2(c1, s1) * inner,
                c + new Vector2(c1, s1) * outer, c + new Vector2(c0, s0) * outer, col, clear);
        }
    }

    /// <summary>
    /// A hill layer from its skyline down to <paramref name="bottom"/>; the skyline scrolls by
    /// <paramref name="depth"/> of the camera's motion.
    /// </summary>
    private static void DrawHills(Backdrop b, CameraView view, float w, float h, float foot, float bottom, float depth, int layer, GColor colour, float amplitude)
    {
        var unit = h / 6f;
        var scroll = Scroll(view, h, depth);
        var top = Prim.ToR(colour);
        var low = Prim.ToR(Low(b, colour));
        var rim = Prim.ToR(colour.Lerp(GColor.White, 0.18f));
        const float step = 12f;
        var prevX = -step;
        var prevY = foot - HillTop(prevX, w, unit, scroll, layer, b.seed) * amplitude * h;
        for (var x = 0f; x <= w + step; x += step)
        {
            var y = foot - HillTop(x, w, unit, scroll, layer, b.seed) * amplitude * h;
            var end = MathF.Max(bottom, MathF.Max(y, prevY));
            Prim.GradientQuad(new(prevX, prevY), new(x, y), new(x, end), new(prevX, end), top, low);
            Prim.Segment(new(prevX, prevY), new(x, y), 3f, rim);
            prevX = x;
            prevY = y;
        }
    }

    private static float HillTop(float x, float w, float unit, float scroll, int layer, int seed) =>
        Backdrop.HillHeight((x - w * 0.5f) / unit + scroll, layer, seed);

    /// <summary>Round trees standing on the near hills, placed by the layer's own coordinate so they scroll with it.</summary>
    private static void DrawTrees(Backdrop b, float w, float h, float unit, float scroll, float foot, float amplitude, GColor hill)
    {
        var first = (int)MathF.Floor(scroll - w * 0.5f / unit) - 1;
        var last = (int)MathF.Ceiling(scroll + w * 0.5f / unit) + 1;
        var crown = Prim.ToR(hill.Scale(0.82f));
        var light = Prim.ToR(hill.Lerp(GColor.White, 0.1f));
        var trunk = Prim.ToR(new GColor(110, 86, 60));
        for (var cell = first; cell <= last; cell++)
        {
            var hash = TileNoise.Hash(cell, 5, 1 << 20, b.seed);
            if (hash < 0.45f) continue;
            var lx = cell + TileNoise.Hash(cell, 6, 1 << 20, b.seed) * 0.8f;
            var x = (lx - scroll) * unit + w * 0.5f;
            var ground = foot - Backdrop.HillHeight(lx, 1, b.seed) * amplitude * h;
            var size = unit * (0.16f + 0.1f * hash);
            Prim.Segment(new(x, ground + 2), new(x, ground - size * 1.1f), size * 0.22f, trunk);
            Prim.Disc(new(x, ground - size * 1.4f), size * 0.75f, crown);
            Prim.Disc(new(x - size * 0.2f, ground - size * 1.6f), size * 0.42f, light);
        }
    }

    private void DrawClouds(Backdrop b, CameraView view, float w, float h, bool far)
    {
        if (b.clouds <= 0) return;
        var sprite = Sprites.Find("cloud");
        if (sprite is null) return;
        var tex = art.Get(sprite);
        var depth = far ? 0.03f : 0.07f;
        var drift = (float)(Time.UnscaledTime / 60.0) * b.cloudSpeed * h * (far ? 0.6f : 1f);
        var span = w + h * 1.2f;
        var scroll = view.Center.X * view.PixelsPerMetre * depth;
        for (var i = 0; i < b.clouds; i++)
        {
            if ((i % 2 == 0) != far) continue;
            var hx = TileNoise.Hash(i, 11, 1 << 20, b.seed);
            var hy = TileNoise.Hash(i, 12, 1 << 20, b.seed);
            var hs = TileNoise.Hash(i, 13, 1 << 20, b.seed);
            var cw = h * (far ? 0.2f : 0.3f) * (0.75f + 0.5f * hs);
            var ch = cw * 0.5f;
            var x = hx * span + drift - scroll;
            x = ((x % span) + span) % span - h * 0.6f;
            var y = h * (far ? 0.1f : 0.06f) + hy * h * 0.26f;
            var tint = far ? new RColor(255, 255, 255, 200) : new RColor(255, 255, 255, 245);
            Prim.Picture(tex.Id, new Vector2(x + cw * 0.5f, y + ch * 0.5f), new Vector2(cw, ch), 0f, false, false, tint, art.Outline(sprite, cw, ch));
        }
    }
}
