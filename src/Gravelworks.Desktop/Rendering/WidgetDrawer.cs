/*
 * Turns the frame's list of widget items into raylib calls, in list order, so a later item covers
 * an earlier one. Draw picks a method by widget type; those methods scale lengths by the item's
 * pixels per unit, fold its alpha into their colours, and end in a few shared helpers for boxes,
 * outlines, text and flattened round layers. Pictures and fonts come from the window through
 * Share, or are made here on first use, and only those made here are disposed here. Two caches
 * persist between frames: textures by sprite name, and cut round stacks by widget.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Rendering;
using Gravelworks.Platform.Widgets;
using Raylib_cs;
using Color = Gravelworks.Platform.Engine.Color;
using RColor = Raylib_cs.Color;
using WImage = Gravelworks.Platform.Widgets.Image;

namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// Draws the widgets of the shown canvases with raylib, after the world: rounded panels and
/// buttons with a shadow, gloss and pressed/hover looks, text in a TrueType font, text inputs with
/// their caret, on-screen joysticks with a shaded base and handle and their key captions beside
/// them. Call <see cref="Draw()"/> inside BeginDrawing/EndDrawing once the world is drawn.
/// </summary>
internal sealed class WidgetDrawer : IFrameDrawer, IDisposable
{
    private static readonly RColor ButtonFace = Hex(0x2F8CF0);
    private static readonly RColor Accent = Hex(0x2F8CF0);
    private static readonly RColor FocusColour = Hex(0xFFE066);
    private static readonly RColor KeyCap = new(22, 29, 40, 200);
    private static readonly RColor KeyCapHeld = new(47, 140, 240, 235);
    /// <summary>
    /// Both the filled and the outlined rounded box pass this to raylib, so an outline's corners
    /// are cut as finely as the face it surrounds.
    /// </summary>
    private const int Segments = 16;

    private readonly Dictionary<string, string[]> _lines = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value is a remembered failure: the name was looked up and has no picture, so it is
    /// neither searched for nor logged again until the cache is cleared.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// The fonts in use, whether shared or made here; _ownFonts is set only for those made here,
    /// and that is how Dispose tells them apart.
    /// </summary>
    private WindowFonts? _shownFonts;
    private ArtTextures? _sharedArt;
    private WindowFonts? _ownFonts;
    private ArtTextures? _ownArt;

    /// <summary>Draws with the window's pictures and fonts (made once for the world and the widgets).</summary>
    public void Share(ArtTextures art, WindowFonts fonts)
    {
        _sharedArt = art;
        _shownFonts = fonts;
        // The remembered textures belong to the previous art, so they must be looked up again in
        // the new one; remembered misses go too, as the new art may have those names.
        _textures.Clear();
    }

    /// <summary>
    /// Starts loading only when no fonts were shared before the first use. The chained assignment
    /// also records them in _ownFonts, which makes this drawer responsible for disposing them.
    /// </summary>
    public WindowFonts Fonts => _shownFonts ??= _ownFonts = WindowFonts.StartLoading();

    /// <summary>
    /// Shared art wins on each call, so own art made earlier is no longer consulted after Share,
    /// though it is kept until Dispose.
    /// </summary>
    private ArtTextures Art => _sharedArt ?? (_ownArt ??= new ArtTextures());

    /// <summary>Draws at the window's current size.</summary>
    public void Draw() => Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Draw(int screenWidth, int screenHeight)
    {
        var items = WidgetSystem.PrepareDraw(screenWidth, screenHeight);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // The check comes first because choosing the layer can cost a component lookup for
            // each image, which is wasted when nothing is being measured.
            if (SampleCounter.Enabled) SampleCounter.Begin(Layer(item.Widget));
            switch (item.Widget)
            {
                case WImage image: DrawImage(image, item); break;
                case TextLabel label: DrawLabel(label, item); break;
                case TextInput input: DrawTextInput(input, item); break;
                case OnScreenJoystick stick: DrawJoystick(stick, item); break;
                case Button button: DrawPlainButton(button, item); break;
            }
        }
    }

    // What a widget's samples are counted under when measuring.
    private static SampleCounter.Part Layer(Component widget) => widget switch
    {
        OnScreenJoystick => SampleCounter.Part.Joysticks,
        Button => SampleCounter.Part.Buttons,
        WImage image when ButtonOf(image) is not null => SampleCounter.Part.Buttons,
        TextLabel => SampleCounter.Part.Text,
        _ => SampleCounter.Part.Panels,
    };

    /// <summary>
    /// Frees only what this drawer made. Shared art and fonts stay alive for their owner, and the
    /// texture cache is emptied first so that it holds no handle into art about to be disposed.
    /// </summary>
    public void Dispose()
    {
        _textures.Clear();
        _ownArt?.Dispose();
        _ownArt = null;
        _ownFonts?.Dispose();
        // Drops the fonts in use only if they are the ones just disposed; shared fonts remain in
        // place.
        if (ReferenceEquals(_shownFonts, _ownFonts)) _shownFonts = null;
        _ownFonts = null;
    }

    // ---- images and buttons -------------------------------------------------------------------

    private void DrawImage(WImage image, in WidgetDrawItem item)
    {
        // An image that is the face of an enabled button takes the button's tint and pressed or
        // hover look; any other image is drawn plain, with white as a tint that changes nothing.
        var button = ButtonOf(image);
        var tint = button is null ? Color.White : button.Tint;
        var colour = Mul(image.color, tint, item.Alpha);
        var rect = item.Rect;
        var radius = image.cornerRadius * item.PixelsPerUnit;
        if (button is not null)
        {
            DrawButtonBody(rect, radius, colour, button.State, item, image);
            if (button.ShowsFocus) DrawFocusRing(rect, radius, item);
            return;
        }
        DrawImageBody(image, rect, radius, colour, item.PixelsPerUnit, item.Alpha);
    }

    /// <summary>
    /// The colour already has the item's alpha multiplied in; alpha is passed separately only
    /// because the outline has a colour of its own that must fade too.
    /// </summary>
    private void DrawImageBody(WImage image, Rect rect, float radius, RColor colour, float ppu, float alpha)
    {
        // Without a fill method the amount is ignored and the image is whole. Otherwise it is held
        // to 0..1, and at 0 nothing is drawn, not even the outline.
        var fill = image.fillMethod == FillMethod.None ? 1f : Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var sprite = image.sprite;
        // No sprite gives a flat box or sector. Otherwise a built-in shape is tried first, then a
        // picture, then a flat box if neither exists. When DrawShape has drawn, the chain still
        // reaches the last test, where IsShape stops a box from being painted over the shape.
        if (sprite.Length == 0)
        {
            var shown = Filled(rect, image.fillMethod, fill);
            if (image.fillMethod == FillMethod.Radial) DrawSector(rect, fill, colour);
            else Rounded(shown, radius, colour);
        }
        else if (!DrawShape(sprite, rect, colour) && Texture(sprite) is { } tex)
        {
            DrawTexture(tex, rect, image, fill, colour);
        }
        else if (!IsShape(sprite) && Texture(sprite) is null)
        {
            Rounded(rect, radius, colour);
        }
        if (image.outlineWidth > 0f)
            RoundedLines(rect, radius, image.outlineWidth * ppu, Mul(image.outlineColor, Color.White, alpha));
    }

    /// <summary>A button: soft shadow, face (image or flat), gloss, hover light; pressed sinks and loses its shadow.</summary>
    private void DrawButtonBody(Rect rect, float radius, RColor face, ButtonState state, in WidgetDrawItem item, WImage? image)
    {
        var ppu = item.PixelsPerUnit;
        var pressed = state == ButtonState.Pressed;
        var disabled = state == ButtonState.Disabled;
        var hover = state == ButtonState.Hover;
        // The shadow's drop is measured from the resting rectangle, not from the moved face. At 2
        // pixels per unit a hovered button rises 3 pixels while its shadow drops 16, against 12 at
        // rest; pressed, the face sinks 6 and the shadow drops only 4.
        var lift = (hover ? 8f : 6f) * ppu;
        var sink = pressed ? 3f * ppu : hover ? -1.5f * ppu : 0f;
        var face2 = rect with { Y = rect.Y + sink };
        var shadow = rect with { Y = rect.Y + (pressed ? 2f * ppu : lift) };
        var shadowColour = new Color(0, 0, 0, Byte(70 * item.Alpha));
        var hoverColour = new Color(255, 255, 255, Byte(40 * item.Alpha));
        if (image is null || image.sprite.Length == 0)
        {
            // Shadow, a darker lower edge (the face's own shape, so a round button keeps its
            // outline), the face and a light gloss on its upper half (reads as a raised key), and
            // the hover light: one layer.
            var lip = MathF.Max(2f, 4f * ppu);
            // Five is the most that can be pushed: shadow, dark edge, face, gloss and hover light.
            // Adding another layer means enlarging this buffer. The order is bottom to top, and
            // Flat takes its fineness from the first.
            Span<RoundLayer> stack = stackalloc RoundLayer[5];
            var n = 0;
            if (!disabled) stack[n++] = Box(shadow, radius, shadowColour);
            stack[n++] = Box(face2, radius, FromR(Shade(face, 0.78f)));
            // Shorter than the dark box beneath it by the lip, so a strip of the darker colour
            // shows along the bottom: at 1 pixel per unit, 4 pixels, and never under 2.
            stack[n++] = Box(face2 with { Height = face2.Height - lip }, radius, FromR(face));
            if (!disabled)
            {
                // Inset by 0.35 of the radius at each side to stay clear of the round corners. A
                // radius large against the width can leave no room, hence the size test before it
                // is pushed. For a face 60 high the gloss is 25.2 high, with its radius capped at
                // 12.6.
                var gloss = new Rect(face2.X + radius * 0.35f, face2.Y + 2f * ppu, face2.Width - radius * 0.7f, face2.Height * 0.42f);
                if (gloss.Width > 0f && gloss.Height > 0f) stack[n++] = Box(gloss, MathF.Min(radius, gloss.Height * 0.5f), new Color(255, 255, 255, Byte(34 * item.Alpha)));
            }
            if (hover) stack[n++] = Box(face2, radius, hoverColour);
            if (face2.Width > 0f && face2.Height > 0f) Flat(item.Widget, 0, face2.Center, stack[..n]);
        }
        else
        {
            // A picture cannot join the flattened stack, so shadow, picture and hover light are
            // drawn as separate calls, from the bottom up.
            if (!disabled) Rounded(shadow, radius, Prim.ToR(shadowColour));
            DrawImageBody(image, face2, radius, face, ppu, item.Alpha);
            if (hover) Rounded(face2, radius, Prim.ToR(hoverColour));
        }
        if (image is not null && image.outlineWidth > 0f)
            RoundedLines(face2, radius, image.outlineWidth * ppu, Mul(image.outlineColor, Color.White, item.Alpha));
    }

    /// <summary>
    /// A button with no image of its own: the standard blue multiplied by the state's tint, with
    /// 18-unit corners that the focus ring must be given as well to follow them.
    /// </summary>
    private void DrawPlainButton(Button button, in WidgetDrawItem item)
    {
        var face = Mul(FromR(ButtonFace), button.Tint, item.Alpha);
        DrawButtonBody(item.Rect, 18f * item.PixelsPerUnit, face, button.State, item, null);
        if (button.ShowsFocus) DrawFocusRing(item.Rect, 18f * item.PixelsPerUnit, item);
    }

    /// <summary>The keys' focus: a bright ring just outside the button, with a soft dark edge so it reads on light faces too.</summary>
    private static void DrawFocusRing(Rect rect, float radius, in WidgetDrawItem item)
    {
        var ppu = item.PixelsPerUnit;
        var gap = 7f * ppu;
        var outer = new Rect(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
        // Growing the radius by the same gap as the box keeps the ring's corners concentric with
        // the button's. The dark edge below repeats this with 2 more units on each side.
        var r = radius + gap;
        RoundedLines(outer with { X = outer.X - 2f * ppu, Y = outer.Y - 2f * ppu, Width = outer.Width + 4f * ppu, Height = outer.Height + 4f * ppu },
            r + 2f * ppu, MathF.Max(2f, 3f * ppu), new RColor(20, 28, 40, (int)(150 * item.Alpha)));
        RoundedLines(outer, r, MathF.Max(2f, 6f * ppu), WithAlpha(FocusColour, item.Alpha));
    }

    /// <summary>
    /// Returns the button beside this image only if it is enabled and names this very image as its
    /// target; otherwise the image is drawn as a plain one and counted with the panels.
    /// </summary>
    private static Button? ButtonOf(WImage image)
    {
        var b = image.GetComponent<Button>();
        if (b is { Enabled: true } && b.TargetImage == image) return b;
        return null;
    }

    /// <summary>
    /// Horizontal keeps the left part and vertical the bottom part. For Y 10, height 100 and fill
    /// 0.25, vertical gives Y 85 and height 25, so the bottom edge stays at 110. Radial passes
    /// through whole, since its caller draws a sector instead.
    /// </summary>
    private static Rect Filled(Rect r, FillMethod method, float fill) => method switch
    {
        FillMethod.Horizontal => r with { Width = r.Width * fill },
        FillMethod.Vertical => r with { Y = r.Y + r.Height * (1f - fill), Height = r.Height * fill },
        _ => r,
    };

    private static void DrawSector(Rect r, float fill, RColor colour)
    {
        // Half the shorter side, so the sector stays inside the rectangle. A fill of 0.25 runs
        // from -90 to 0 degrees, the quarter from the top round to the right.
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        // raylib's angles run clockwise from the right on screen; start at the top.
        Raylib.DrawCircleSector(r.Center, radius, -90f, -90f + 360f * fill, 48, colour);
    }

    private static void DrawTexture(Texture2D tex, Rect rect, WImage image, float fill, RColor colour)
    {
        var dest = rect;
        // The height test keeps the aspect from dividing by zero.
        if (image.preserveAspect && tex.Height > 0)
        {
            var aspect = (float)tex.Width / tex.Height;
            // The largest size of the picture's proportions that fits, then centred. A 200 by 100
            // picture in a 100 by 100 box has aspect 2, so w is 100, h is 50 and it starts 25
            // down.
            var w = MathF.Min(rect.Width, rect.Height * aspect);
            var h = w / aspect;
            dest = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        // Source and destination are cut by the same fraction, so the picture is uncovered rather
        // than squeezed. This comes after the aspect fit, so the fraction applies to the picture's
        // own area and not to the empty margins.
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal:
                src.Width *= fill;
                dest = dest with { Width = dest.Width * fill };
                break;
            case FillMethod.Vertical:
                // Source Y runs down the picture, so skipping the top 1 - fill keeps its bottom
                // part, matching the destination, which is cut from the top as well.
                src.Y += src.Height * (1f - fill);
                src.Height *= fill;
                dest = dest with { Y = dest.Y + dest.Height * (1f - fill), Height = dest.Height * fill };
                break;
        }
        Raylib.DrawTexturePro(tex, src, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, colour);
    }

    /// <summary>
    /// Must list exactly the names DrawShape handles. A name missing here would be looked up as a
    /// picture after its shape was drawn, and without one a flat box would cover it.
    /// </summary>
    private static bool IsShape(string name) => name is "circle" or "arrowLeft" or "arrowRight" or "arrowUp" or "arrowDown" or "pause";

    /// <summary>The shapes drawn without a picture.</summary>
    private static bool DrawShape(string name, Rect r, RColor colour)
    {
        var c = r.Center;
        // Half the shorter side, so arrows and pause bars keep their proportions in an oblong box;
        // the circle alone stretches to fill it as an ellipse.
        var s = MathF.Min(r.Width, r.Height) * 0.5f;
        switch (name)
        {
            case "circle":
                Raylib.DrawEllipse((int)c.X, (int)c.Y, r.Width * 0.5f, r.Height * 0.5f, colour);
                return true;
            case "arrowLeft": Chevron(c, s, new Vector2(-1, 0), colour); return true;
            case "arrowRight": Chevron(c, s, new Vector2(1, 0), colour); return true;
            case "arrowUp": Chevron(c, s, new Vector2(0, -1), colour); return true;
            case "arrowDown": Chevron(c, s, new Vector2(0, 1), colour); return true;
            case "pause":
                var w = s * 0.32f;
                // The bars' outer edges lie 0.55 s either side of the centre. With s 50 each bar
                // is 16 wide and 70 high, with a gap of 23 between them.
                Rounded(new Rect(c.X - s * 0.55f, c.Y - s * 0.7f, w, s * 1.4f), w * 0.4f, colour);
                Rounded(new Rect(c.X + s * 0.55f - w, c.Y - s * 0.7f, w, s * 1.4f), w * 0.4f, colour);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A thick chevron pointing along <paramref name="dir"/>, drawn as two rounded strokes.</summary>
    private static void Chevron(Vector2 c, float s, Vector2 dir, RColor colour)
    {
        // The direction turned a quarter, which lets one set of proportions serve all four arrows.
        // It relies on dir having length 1, as tip and tails scale with it.
        var side = new Vector2(-dir.Y, dir.X);
        var tip = c + dir * s * 0.45f;
        var a = c - dir * s * 0.35f + side * s * 0.65f;
        var b = c - dir * s * 0.35f - side * s * 0.65f;
        var thick = s * 0.26f;
        Raylib.DrawLineEx(a, tip, thick, colour);
        Raylib.DrawLineEx(b, tip, thick, colour);
        // The strokes end square, so discs of the same thickness round the two tails and fill the
        // notch where the strokes meet at the tip.
        Raylib.DrawCircleV(tip, thick * 0.5f, colour);
        Raylib.DrawCircleV(a, thick * 0.5f, colour);
        Raylib.DrawCircleV(b, thick * 0.5f, colour);
    }

    private Texture2D? Texture(string name)
    {
        // The pictures belong to the art they came from; this only remembers which is which.
        if (_textures.TryGetValue(name, out var known)) return known;
        var tex = Art.Find(name);
        if (tex is null) Log.Info($"Widgets: no sprite named '{name}'; a flat shape is drawn instead");
        // Stored even when null, so a missing sprite is logged once and not on every frame.
        _textures[name] = tex;
        return tex;
    }

    // ---- text -----------------------------------------------------------------------------------

    private void DrawLabel(TextLabel label, in WidgetDrawItem item)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        // Text under a pixel high could not be read, so the fitting and measuring are skipped.
        if (label.PixelSize(item.PixelsPerUnit) < 1f) return;
        // Has to come before Fit, which breaks the lines: they must be measured with the font that
        // will draw them, or they could overrun the rectangle.
        UseFontMeasure();
        var (size, lines) = label.Fit(item.Rect, item.PixelsPerUnit);
        var colour = Mul(label.color, Color.White, item.Alpha);
        if (label.shadow)
        {
            // 6 percent of the text size and at least one pixel: 2.4 pixels at size 40. The
            // shadow's alpha is taken from the label's final alpha, so both fade together.
            var off = MathF.Max(1f, size * 0.06f);
            var shadowColour = new RColor(0, 0, 0, (int)(colour.A * 0.45f));
            DrawLines(lines, item.Rect with { X = item.Rect.X + off, Y = item.Rect.Y + off }, size, shadowColour, label.alignment, label.bold);
        }
        DrawLines(lines, item.Rect, size, colour, label.alignment, label.bold);
    }

    private void DrawLines(List<string> lines, Rect rect, float size, RColor colour, Alignment alignment, bool bold)
    {
        var font = Fonts.For(bold);
        var spacing = Fonts.Spacing(size);
        var ax = alignment.Horizontal();
        var ay = alignment.Vertical();
        var lineHeight = size * TextFit.LineSpacing;
        var y = rect.Y + (rect.Height - TextFit.Height(lines.Count, size)) * ay;
        foreach (var line in lines)
        {
            var m = Raylib.MeasureTextEx(font, line, size, spacing);
            Raylib.DrawTextEx(font, line, Snap(new Vector2(rect.X + (rect.Width - m.X) * ax, y)), size, spacing, colour);
            y += lineHeight;
        }
    }

    // Wrapping measures with the window's own font once it is there.
    private void UseFontMeasure()
    {
        if (TextFit.Measure is not FontMeasure) TextFit.Measure = new FontMeasure(this);
    }

    private sealed class FontMeasure(WidgetDrawer drawer) : ITextMeasure
    {
        /// <summary>
        /// Reads the drawer's fonts at each call, so fonts given later through Share are used
        /// without a new measure. The spacing is the one DrawLines uses, which keeps measured and
        /// drawn widths equal.
        /// </summary>
        public float Width(string text, float pixelSize, bool bold) =>
            Raylib.MeasureTextEx(drawer.Fonts.For(bold), text, pixelSize, drawer.Fonts.Spacing(pixelSize)).X;
    }

    private void DrawTextInput(TextInput input, in WidgetDrawItem item)
    {
        var ppu = item.PixelsPerUnit;
        var rect = item.Rect;
        var radius = 12f * ppu;
        var focused = input.IsFocused;
        // An enabled image on the same object serves as the background, so the input's own box and
        // shadow are left out; the border below is drawn either way.
        if (input.GetComponent<WImage>() is not { Enabled: true })
        {
            Rounded(rect with { Y = rect.Y + 3f * ppu }, radius, new RColor(0, 0, 0, (int)(40 * item.Alpha)));
            Rounded(rect, radius, Mul(input.backgroundColor, input.interactable ? Color.White : new Color(220, 220, 220), item.Alpha));
        }
        RoundedLines(rect, radius, (focused ? 3f : 2f) * ppu, focused ? WithAlpha(Accent, item.Alpha) : new RColor(190, 198, 210, (int)(255 * item.Alpha)));

        var size = input.fontSize * ppu;
        var pad = 18f * ppu;
        var area = new Rect(rect.X + pad, rect.Y, MathF.Max(0f, rect.Width - 2 * pad), rect.Height);
        var font = Fonts.Regular;
        var spacing = Fonts.Spacing(size);
        var empty = input.text.Length == 0;
        var text = empty ? input.placeholder : input.text;
        // Stays 0 while the placeholder shows, when the input has no focus, or with the caret at
        // the start, so in those cases the text is shown from its beginning.
        var caretX = 0f;
        if (!empty && focused && input.CaretIndex > 0)
            caretX = Raylib.MeasureTextEx(font, input.text[..input.CaretIndex], size, spacing).X;
        // Keep the caret in view: a long text scrolls left.
        var scroll = MathF.Max(0f, caretX - area.Width);
        // Centres one line of text in the height. With a caret at 260 in an area 200 wide the
        // scroll above is 60, which puts the caret at the area's right edge.
        var y = rect.Y + (rect.Height - size) * 0.5f;
        // Clips scrolled text to the padded area, with a pixel more so that a caret at the right
        // edge still shows. It must be paired with EndScissorMode below, or the widgets drawn next
        // would be clipped too.
        Raylib.BeginScissorMode((int)area.X, (int)rect.Y, (int)MathF.Ceiling(area.Width) + 1, (int)rect.Height);
        if (text.Length > 0)
            Raylib.DrawTextEx(font, text, Snap(new Vector2(area.X - scroll, y)), size, spacing, Mul(empty ? input.placeholderColor : input.textColor, Color.White, item.Alpha));
        if (input.CaretVisible)
        {
            var x = area.X + caretX - scroll;
            Raylib.DrawRectangleRec(new Rectangle(x, y - size * 0.05f, MathF.Max(2f, 2.5f * ppu), size * 1.1f), Mul(input.textColor, Color.White, item.Alpha));
        }
        Raylib.EndScissorMode();
    }

    // ---- joystick -------------------------------------------------------------------------------

    private void DrawJoystick(OnScreenJoystick stick, in WidgetDrawItem item)
    {
        var rect = item.Rect;
        var ppu = item.PixelsPerUnit;
        var c = rect.Center;
        var r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        // Below 2 pixels there is nothing to see, so base, handle and captions are all skipped.
        if (r < 2f) return;
        var a = item.Alpha;

        // Base: a dark dished well with a light rim over its shadow, one layer (each layer
        // blended over another would shade its samples again), and arrows for the axes it allows.
        Span<RoundLayer> layers = stackalloc RoundLayer[4];
        var baseColour = FromR(Mul(stick.baseColor, Color.White, a));
        layers[0] = RoundLayer.Disc(c + new Vector2(0, 4f * ppu), r, new Color(0, 0, 0, Byte(50 * a)));
        // The ring and the gradient meet at 0.92 r instead of overlapping; the thin light rim then
        // lies over the ring's outer part.
        layers[1] = RoundLayer.Ring(c, r * 0.92f, r, baseColour);
        layers[2] = RoundLayer.Gradient(c, r * 0.92f, RoundStack.Over(new Color(0, 0, 0, Byte(60 * a)), baseColour), baseColour);
        layers[3] = RoundLayer.Ring(c, r - MathF.Max(2f, 4f * ppu), r, new Color(255, 255, 255, Byte(110 * a)));
        // Slots 0, 1 and 2 are the base, the handle and the highlight, so moving the handle recuts
        // only its own two stacks and leaves the base as it was. Flat copies the layers it keeps,
        // so the same buffer can be refilled for the handle.
        Flat(stick, 0, c, layers);
        var arrow = new RColor(255, 255, 255, (int)(120 * a));
        var ar = r * 0.12f;
        if (stick.AllowsHorizontal)
        {
            Arrow(c + new Vector2(-r * 0.78f, 0), new Vector2(-1, 0), ar, arrow);
            Arrow(c + new Vector2(r * 0.78f, 0), new Vector2(1, 0), ar, arrow);
        }
        if (stick.AllowsVertical)
        {
            Arrow(c + new Vector2(0, -r * 0.78f), new Vector2(0, -1), ar, arrow);
            Arrow(c + new Vector2(0, r * 0.78f), new Vector2(0, 1), ar, arrow);
        }

        // Handle: a shaded dome over its shadow, following the deflection (y up on screen), one
        // layer as well, then its highlight.
        var off = stick.HandleOffset;
        // The offset is in base radii with y up, and the screen's y runs down, hence the sign: an
        // offset of (0.5, 0.5) at r 100 moves the handle 50 right and 50 up.
        var h = c + new Vector2(off.X, -off.Y) * r;
        var hr = r * Math.Clamp(stick.handleSize, 0.1f, 1f);
        var handle = FromR(Mul(stick.handleColor, Color.White, a));
        var dragged = stick.IsDragged;
        // A slice of the base's buffer, not a new one. Starting or ending a drag changes its
        // length, which is enough to make Flat cut the stack again.
        var handleLayers = layers[..(dragged ? 4 : 3)];
        handleLayers[0] = RoundLayer.Disc(h + new Vector2(0, 5f * ppu), hr, new Color(0, 0, 0, Byte(80 * a)));
        handleLayers[1] = RoundLayer.Disc(h, hr, handle.Scale(0.72f));
        handleLayers[2] = RoundLayer.Gradient(h - new Vector2(0, hr * 0.08f), hr * 0.9f, handle, handle.Scale(0.86f));
        if (dragged) handleLayers[3] = RoundLayer.Ring(h, hr, hr + MathF.Max(2f, 4f * ppu), FromR(WithAlpha(Accent, a)));
        Flat(stick, 1, h, handleLayers);
        var shine = h + new Vector2(-hr * 0.3f, -hr * 0.34f);
        Flat(stick, 2, shine, [RoundLayer.Disc(shine, hr * 0.3f, new Color(255, 255, 255, Byte(90 * a)))]);

        if (stick.showKeys) DrawKeyCaptions(stick, c, r, ppu, a);
    }

    private void DrawKeyCaptions(OnScreenJoystick stick, Vector2 c, float r, float ppu, float a)
    {
        // Outside the base and out of the handle's reach.
        var reach = MathF.Max(r, r * Math.Clamp(stick.handleRange, 0f, 1f) + r * Math.Clamp(stick.handleSize, 0.1f, 1f));
        // The plain 14-unit gap plus however far the handle can stick out. With r 100, range 1 and
        // size 0.4 the reach is 140 and adds 40; with range 0.5 the handle stays inside and adds
        // nothing.
        var gap = 14f * ppu + (reach - r);
        var capH = 46f * ppu;
        if (Platform.Input.Input.LastDevice == InputDevice.Gamepad)
        {
            // One round pad glyph for the stick that drives it, under the base.
            var stickName = InputPrompts.StickName(stick.AllowsHorizontal ? stick.gamepadX : stick.gamepadY);
            // The horizontal axis names the stick when it is allowed, and the vertical one only
            // otherwise. An empty name draws nothing.
            if (stickName.Length > 0) PadGlyphAt(stickName, new Vector2(c.X + r * 0.75f + gap, c.Y + r * 0.75f + gap * 0.3f), capH * 1.1f, a);
            return;
        }
        if (stick.AllowsHorizontal)
        {
            // The pivot is the cap's edge nearest the stick, so a long caption widens the cap away
            // from the base and never towards it.
            KeyCapAt(stick.ActionLeft, new Vector2(c.X - r - gap, c.Y), new Vector2(1, 0.5f), capH, ppu, a);
            KeyCapAt(stick.ActionRight, new Vector2(c.X + r + gap, c.Y), new Vector2(0, 0.5f), capH, ppu, a);
        }
        if (stick.AllowsVertical)
        {
            KeyCapAt(stick.ActionUp, new Vector2(c.X, c.Y - r - gap), new Vector2(0.5f, 1), capH, ppu, a);
            KeyCapAt(stick.ActionDown, new Vector2(c.X, c.Y + r + gap), new Vector2(0.5f, 0), capH, ppu, a);
        }
    }

    /// <summary>A key cap whose <paramref name="pivot"/> (fractions of its size) sits at <paramref name="at"/>.</summary>
    private void KeyCapAt(string action, Vector2 at, Vector2 pivot, float capH, float ppu, float a)
    {
        var key = KeyBindings.Get(action);
        var caption = KeyNames.Caption(key);
        // A key without a caption gets no cap at all, rather than an empty one.
        if (caption.Length == 0) return;
        var size = capH * 0.52f;
        var font = Fonts.Bold;
        var spacing = Fonts.Spacing(size);
        var m = Raylib.MeasureTextEx(font, caption, size, spacing);
        // At least as wide as high, so a single letter gets a square cap. At 1 pixel per unit with
        // a height of 46, text 12 wide gives 46 and text 60 wide gives 82.
        var w = MathF.Max(capH, m.X + 22f * ppu);
        var rect = new Rect(at.X - w * pivot.X, at.Y - capH * pivot.Y, w, capH);
        var held = Platform.Input.Input.GetKey(key);
        var radius = 9f * ppu;
        Rounded(rect with { Y = rect.Y + 3f * ppu }, radius, new RColor(0, 0, 0, (int)(60 * a)));
        Rounded(rect, radius, WithAlpha(held ? KeyCapHeld : KeyCap, a));
        RoundedLines(rect, radius, MathF.Max(1f, 2f * ppu), new RColor(255, 255, 255, (int)(70 * a)));
        var pos = new Vector2(rect.X + (w - m.X) * 0.5f, rect.Y + (capH - size) * 0.5f);
        Raylib.DrawTextEx(font, caption, Snap(pos), size, spacing, new RColor(255, 255, 255, (int)(235 * a)));
    }

    /// <summary>A gamepad control drawn as the pad's own button: a dark disc with a light ring and its letters.</summary>
    private void PadGlyphAt(string caption, Vector2 centre, float diameter, float a)
    {
        var rr = diameter * 0.5f;
        Raylib.DrawCircleV(centre + new Vector2(0, 3f), rr, new RColor(0, 0, 0, (int)(70 * a)));
        Raylib.DrawCircleV(centre, rr, WithAlpha(KeyCap, a));
        // The ring grows inwards from the disc's edge, so the glyph keeps its diameter; it is 12
        // percent of the radius and at least 2 pixels.
        Raylib.DrawRing(centre, rr - MathF.Max(2f, rr * 0.12f), rr, 0f, 360f, 40, new RColor(255, 255, 255, (int)(170 * a)));
        var size = diameter * 0.42f;
        var font = Fonts.Bold;
        var spacing = Fonts.Spacing(size);
        var m = Raylib.MeasureTextEx(font, caption, size, spacing);
        Raylib.DrawTextEx(font, caption, Snap(centre - new Vector2(m.X * 0.5f, size * 0.5f)), size, spacing, new RColor(255, 255, 255, (int)(240 * a)));
    }

    private static void Arrow(Vector2 at, Vector2 dir, float s, RColor colour)
    {
        var side = new Vector2(-dir.Y, dir.X);
        var tip = at + dir * s;
        var b1 = at - dir * s * 0.6f + side * s;
        // With this base the winding depends on which corner is named first, so the cross product
        // below picks the order; a triangle wound the other way would be culled and not show.
        var b2 = at - dir * s * 0.6f - side * s;
        // raylib fills triangles given counter-clockwise on screen.
        if (Cross(b1 - tip, b2 - tip) > 0) Raylib.DrawTriangle(tip, b2, b1, colour);
        else Raylib.DrawTriangle(tip, b1, b2, colour);
    }

    /// <summary>
    /// Positive when v lies clockwise from u as seen on screen, where y runs down: right (1, 0) and
    /// down (0, 1) give 1.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>A widget's flattened stack as last cut, kept while its layers stay the same.</summary>
    private sealed class FlatStack
    {
        public RoundLayer[] Layers = [];
        public Vector2 Centre;
        /// <summary>
        /// Grown when needed and never shrunk, so it may hold stale quads past the end; only the
        /// first Count belong to the present stack.
        /// </summary>
        public ColouredQuad[] Quads = [];
        public int Count;
    }

    /// <summary>
    /// Keyed weakly by widget, so a cached stack does not keep a removed widget alive and needs no
    /// clearing by hand.
    /// </summary>
    private readonly ConditionalWeakTable<Component, FlatStack?[]> _flats = new();

    /// <summary>
    /// Round layers stacked about <paramref name="centre"/>, drawn as one blended layer, cut along
    /// a ray every 10 pixels of the lowest layer's outline (about as fine as raylib's own round
    /// corners); cut again only when the layers change (a widget mostly stands still), as
    /// <paramref name="owner"/>'s stack number <paramref name="slot"/>.
    /// </summary>
    private void Flat(Component owner, int slot, Vector2 centre, ReadOnlySpan<RoundLayer> layers)
    {
        // Three slots for each widget, so slot must be 0 to 2; a widget that needs a fourth stack
        // needs a longer array here.
        var stacks = _flats.GetValue(owner, static _ => new FlatStack?[3]);
        var stack = stacks[slot] ??= new FlatStack();
        // Colours are part of the layers, so a fading widget is cut again on each change of alpha,
        // just as a moving one is.
        if (stack.Centre != centre || !layers.SequenceEqual(stack.Layers))
        {
            // The first layer must exist and be the lowest. An outline of 600 pixels gets 60 rays;
            // one of 100 would get 10 and is raised to 24, so small discs still look round.
            var rays = Math.Clamp((int)(RoundStack.Perimeter(layers[0]) / 10f), 24, 256);
            var need = RoundStack.QuadsFor(layers.Length, rays);
            if (stack.Quads.Length < need) stack.Quads = new ColouredQuad[need];
            // Kept at the exact length, unlike Quads, because the comparison above covers the
            // whole array and leftover entries would make it fail each time.
            if (stack.Layers.Length != layers.Length) stack.Layers = new RoundLayer[layers.Length];
            layers.CopyTo(stack.Layers);
            stack.Centre = centre;
            stack.Count = RoundStack.Flatten(centre, layers, rays, stack.Quads);
        }
        // Through raylib's own batch, like every other widget shape: a batch of our own sent
        // between them would make the software renderer finish its queued drawing each time.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < stack.Count; i++)
        {
            ref var q = ref stack.Quads[i];
            Vertex(q.A, q.ColourA);
            Vertex(q.B, q.ColourB);
            Vertex(q.C, q.ColourC);
            Vertex(q.D, q.ColourD);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        // The colour goes first because rlgl gives each vertex the colour current when it is
        // added; differing corner colours are blended across the quad.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Clamped before the cast so that an alpha above 1 cannot wrap round to a faint value;
    /// fractions are dropped, so 13.2 becomes 13.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(v, 0f, 255f);

    private static RoundLayer Box(Rect r, float radius, Color colour) => RoundLayer.Box(new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height), radius, colour);

    // ---- helpers ----------------------------------------------------------------------------------

    private static void Rounded(Rect r, float radius, RColor colour)
    {
        // Also keeps the division below from meeting a zero side.
        if (r.Width <= 0 || r.Height <= 0 || colour.A == 0) return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var shortest = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(rec, colour); return; }
        // raylib takes roundness as a share of half the shorter side, not a radius: radius 12 on a
        // 200 by 60 box gives 0.4. Anything over half the side is held at 1, which makes a pill.
        Raylib.DrawRectangleRounded(rec, Math.Clamp(2f * radius / shortest, 0f, 1f), Segments, colour);
    }

    private static void RoundedLines(Rect r, float radius, float thickness, RColor colour)
    {
        if (r.Width <= 0 || r.Height <= 0 || colour.A == 0 || thickness <= 0) return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var shortest = MathF.Min(r.Width, r.Height);
        var roundness = radius <= 0.5f ? 0f : Math.Clamp(2f * radius / shortest, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, Segments, thickness, colour);
    }

    /// <summary>
    /// Text is placed on whole pixels, since glyphs drawn at fractional positions are smeared
    /// between neighbouring ones.
    /// </summary>
    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    /// <summary>
    /// Channels multiply as fractions of 255 in whole numbers, rounding down: 47 by 128 gives 23,
    /// and a 255 tint changes nothing. Only the alpha is scaled by the item's fade and clamped, as
    /// only it can leave the range.
    /// </summary>
    private static RColor Mul(Color c, Color tint, float alpha) => new(
        c.R * tint.R / 255, c.G * tint.G / 255, c.B * tint.B / 255,
        (int)Math.Clamp(c.A * tint.A / 255f * alpha, 0f, 255f));

    /// <summary>
    /// Darkens the colour and leaves alpha alone, so a faded button's lower edge is as transparent
    /// as its face: 240 at 0.78 becomes 187.
    /// </summary>
    private static RColor Shade(RColor c, float k) => new((int)(c.R * k), (int)(c.G * k), (int)(c.B * k), (int)c.A);

    private static RColor WithAlpha(RColor c, float a) => new(c.R, c.G, c.B, (int)(c.A * Math.Clamp(a, 0f, 1f)));

    private static Color FromR(RColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Takes red from the top byte of the three, then green, then blue, always opaque: 0x2F8CF0
    /// gives 47, 140, 240.
    /// </summary>
    private static RColor Hex(uint rgb) => new((int)(rgb >> 16) & 0xFF, (int)(rgb >> 8) & 0xFF, (int)rgb & 0xFF, 255);
}
