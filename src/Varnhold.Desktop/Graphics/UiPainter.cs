/*
 * Paints one frame of the 2D interface through Raylib: first the engine's collected UI items, then
 * the GUI commands, so the latter lie on top. Images go down one of four routes (radial, plain
 * colour, nine-slice or whole picture), with pixels supplied by TextureCache. All text passes
 * through Wrap, which leaves its result in _wrapped and _lines for Fits and DrawText to read.
 * Those fields and the other lists are scratch space reused between calls, so the painter must not
 * be entered twice at once.
 */
using System.Numerics;
using Raylib_cs;
using Varnhold.Platform;
using PColor = Varnhold.Platform.Color;
using RColor = Raylib_cs.Color;
using Rect = Varnhold.Platform.Rect;
using Texture = Varnhold.Platform.Texture;

namespace Varnhold.Desktop.Graphics;

/// <summary>
/// Draws the UI draw list (images with their fills and slices, texts, pressed buttons) and then
/// the immediate-mode GUI commands, all in screen pixels with the origin top-left.
/// </summary>
internal sealed class UiPainter
{
    readonly FontSet _fonts;
    readonly TextureCache _textures;
    readonly List<UIDrawItem> _items = new();
    /// <summary>
    /// Answers of IsUnderPressedButton for the current Draw only; cleared each time, since buttons
    /// change state between frames.
    /// </summary>
    readonly Dictionary<SceneObject, bool> _pressed = new(ReferenceEqualityComparer.Instance);
    // The last wrapped text and its lines as ranges of it, so wrapping cuts no strings.
    string _wrapped = "";
    readonly List<Range> _lines = new();
    /// <summary>
    /// Outline points and angles that RadialFill.Outline works with, kept so that a radial image
    /// needs no new lists.
    /// </summary>
    readonly List<Vector2> _fan = new();
    readonly List<float> _fanAngles = new();

    public UiPainter(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public void Draw(Engine engine)
    {
        engine.UI.CollectDrawList(_items);
        _pressed.Clear();
        foreach (var item in _items)
        {
            // A pressed button sinks a little: its face and label move down together.
            var offset = IsUnderPressedButton(item.Element.SceneObject) ? new Vector2(0, 2f) : Vector2.Zero;
            var r = new Rect(item.ScreenRect.X + offset.X, item.ScreenRect.Y + offset.Y, item.ScreenRect.Width, item.ScreenRect.Height);
            switch (item.Kind)
            {
                case UIDrawKind.Image:
                case UIDrawKind.RawImage:
                    DrawImage(item, r);
                    break;
                case UIDrawKind.Text:
                    // Best fit searches the item's own size range. Shrink to fit keeps the set
                    // size when the text already fits and otherwise searches down to 4 pixels.
                    float size = item.BestFit ? FitSize(item.Text!, r, item.MinFontSize, item.MaxFontSize, item.Bold)
                        : item.ShrinkToFit && !Fits(item.Text!, r, item.FontSize, item.Bold) ? FitSize(item.Text!, r, 4f, item.FontSize, item.Bold)
                        : item.FontSize;
                    DrawText(item.Text!, r, size, item.Alignment, item.Color, item.Bold, wrap: true);
                    break;
            }
        }
        DrawGui(engine.Gui.Commands);
    }

    /// <summary>
    /// Climbs from the object through its parents. The nearest button decides, pressed or not, and
    /// the climb ends at the first canvas; a button on the canvas object itself still counts
    /// because it is looked for first.
    /// </summary>
    bool IsUnderPressedButton(SceneObject o)
    {
        if (_pressed.TryGetValue(o, out bool p)) return p;
        p = false;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<UIButton>();
            if (b != null) { p = b.IsActiveAndEnabled && b.IsPressed; break; }
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        _pressed[o] = p;
        return p;
    }

    // ---- images ----

    void DrawImage(in UIDrawItem item, Rect r)
    {
        var tint = ToRl(item.Color);
        // A full circle needs no pie cut, so a fill amount of 1 or more takes the ordinary routes
        // below.
        if (item.ImageType == ImageType.Filled && item.FillMethod == FillMethod.Radial360 && item.FillAmount < 1f)
        {
            DrawRadial(item, r, tint);
            return;
        }
        if (item.Texture == null)
        {
            Raylib.DrawRectangleRec(R(r), tint);
            return;
        }
        var tex = _textures.Get(item.Texture);
        if (item.ImageType == ImageType.Sliced && item.SliceBorder != Vector4.Zero)
        {
            DrawSliced(tex, item.Texture, r, item.SliceBorder, tint);
            return;
        }
        var uv = item.Uv;
        // Uv holds fractions of the picture while Raylib wants texels: 0.25 of a 256 pixel width
        // starts at texel 64.
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, R(r), Vector2.Zero, 0f, tint);
    }

    /// <summary>Nine pieces: corners unstretched, edges stretched one way, the middle both ways.</summary>
    static void DrawSliced(Texture2D tex, Texture picture, Rect r, Vector4 screenBorder, RColor tint)
    {
        var b = picture.Border; // texture pixels: left, top, right, bottom
        // The four cut positions along each side of the picture. A 64 pixel width with borders of
        // 16 is cut at 0, 16, 48 and 64.
        Span<float> sx = stackalloc float[] { 0, b.X, tex.Width - b.Z, tex.Width };
        Span<float> sy = stackalloc float[] { 0, b.Y, tex.Height - b.W, tex.Height };
        // Each border is held to half the rectangle so that opposite corners cannot overlap. With
        // borders of 16 in a width of 20 both become 10, the middle column is 0 wide and the loop
        // skips it.
        float l = MathF.Min(screenBorder.X, r.Width / 2), t = MathF.Min(screenBorder.Y, r.Height / 2);
        float rr = MathF.Min(screenBorder.Z, r.Width / 2), bb = MathF.Min(screenBorder.W, r.Height / 2);
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.XMax - rr, r.XMax };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + t, r.YMax - bb, r.YMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var src = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var dst = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (dst.Width <= 0 || dst.Height <= 0 || src.Width <= 0 || src.Height <= 0) continue;
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
            }
    }

    /// <summary>A pie cut of the rectangle, starting at the fill origin and sweeping the fill amount.</summary>
    void DrawRadial(in UIDrawItem item, Rect r, RColor tint)
    {
        var fan = _fan;
        RadialFill.Outline(r, item.FillOrigin, item.FillAmount, item.FillClockwise, fan, _fanAngles);
        // Fewer than three points enclose no area.
        if (fan.Count < 3) return;
        uint texId = item.Texture != null ? _textures.Get(item.Texture).Id : _textures.WhiteId;
        var uv = item.Uv;
        // Maps a screen point to its share of the rectangle and then into Uv, so the cut reveals
        // the picture in place instead of squeezing it into the pie.
        Vector2 UvOf(Vector2 p) => new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(GlConst.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // The first point is shared by every triangle, so n points give n - 2 triangles.
        var c = fan[0];
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            var p0 = fan[i];
            var p1 = fan[i + 1];
            // Makes room for a whole triangle before its first vertex, so a full batch is flushed
            // between triangles and not within one.
            Rlgl.CheckRenderBatchLimit(3);
            // Raylib culls 2D triangles that are clockwise on screen; order each one counter-clockwise.
            bool ccw = (p0.X - c.X) * (p1.Y - c.Y) - (p0.Y - c.Y) * (p1.X - c.X) < 0;
            // With y pointing down a negative cross product means counter-clockwise: from the
            // centre (0,0), p0 (0,1) and p1 (1,0) give 0 - 1 = -1 and keep their order.
            Vtx(c, UvOf(c));
            if (ccw) { Vtx(p0, UvOf(p0)); Vtx(p1, UvOf(p1)); }
            else { Vtx(p1, UvOf(p1)); Vtx(p0, UvOf(p0)); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The texture coordinate comes first because Rlgl.Vertex2f stores the vertex with whatever
    /// coordinate and colour are current.
    /// </summary>
    static void Vtx(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- text ----

    float FitSize(string text, Rect r, float min, float max, bool bold)
    {
        // Bisects for the largest size that fits, assuming that a smaller size fits wherever a
        // larger one does. Twelve halvings narrow a range of 10 to 40 to under 0.01 pixel. lo is
        // the last size that fitted, or the minimum untested, so text too long even for that is
        // still drawn at the minimum.
        float lo = MathF.Max(1f, min), hi = MathF.Max(lo, max);
        if (Fits(text, r, hi, bold)) return hi;
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(text, r, mid, bold)) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Overwrites _lines with the wrapping for this size. Three lines at size 20 need 3 × 23 = 69
    /// pixels of height. The widths are checked as well because Wrap never cuts inside a word, so
    /// one long word can stick out; half a pixel of slack absorbs rounding.
    /// </summary>
    bool Fits(string text, Rect r, float size, bool bold)
    {
        Wrap(text, r.Width, size, bold, true);
        float lineH = size * 1.15f;
        if (_lines.Count * lineH > r.Height + 0.5f) return false;
        foreach (var l in _lines) if (_fonts.Measure(_wrapped.AsSpan()[l], size, bold).X > r.Width + 0.5f) return false;
        return true;
    }

    /// <summary>
    /// Splits into lines at line breaks and, when wrapping, at spaces to fit the width. Lines of a
    /// wrapped paragraph drop the spaces before their first word.
    /// </summary>
    void Wrap(string text, float width, float size, bool bold, bool wrap)
    {
        _lines.Clear();
        _wrapped = text.Contains('\r') ? text.Replace("\r", "") : text;
        var all = _wrapped.AsSpan();
        // The bound includes the text's end, so an empty text gives one empty line, and a closing
        // line break adds an empty line that counts towards the height.
        for (int para = 0; para <= all.Length;)
        {
            int paraEnd = all[para..].IndexOf('\n');
            paraEnd = paraEnd < 0 ? all.Length : para + paraEnd;
            if (!wrap || _fonts.Measure(all[para..paraEnd], size, bold).X <= width) _lines.Add(para..paraEnd);
            else
            {
                int lineStart = para, lineEnd = para;
                // Grows the line word by word. With room for only "aa bb", the text "aa bb cc"
                // grows to 0..2 and then 0..5; 0..8 is too wide, so 0..5 is stored and the next
                // line is 6..8. The space at the break is in neither.
                for (int word = para; word <= paraEnd;)
                {
                    int wordEnd = all[word..paraEnd].IndexOf(' ');
                    wordEnd = wordEnd < 0 ? paraEnd : word + wordEnd;
                    // An empty line takes the word alone; otherwise the line grows to the word's end.
                    int start = lineEnd == lineStart ? word : lineStart;
                    if (lineEnd > lineStart && _fonts.Measure(all[start..wordEnd], size, bold).X > width)
                    {
                        _lines.Add(lineStart..lineEnd);
                        start = word;
                    }
                    lineStart = start;
                    lineEnd = wordEnd;
                    word = wordEnd + 1;
                }
                // The loop stores a line only when the next word overflows, so the last one is
                // still open here.
                _lines.Add(lineStart..lineEnd);
            }
            para = paraEnd + 1;
        }
    }

    public void DrawText(string text, Rect r, float size, TextAnchor align, PColor color, bool bold, bool wrap)
    {
        if (size <= 0.5f || string.IsNullOrEmpty(text)) return;
        // Wraps afresh even after FitSize, whose last trial may have left the lines of another
        // size.
        Wrap(text, r.Width, size, bold, wrap);
        float lineH = size * 1.15f;
        float total = _lines.Count * lineH;
        // The anchor's number is read as a 3 × 3 grid, row by row: 5 gives column 2 and row 1,
        // which is right-aligned at middle height.
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2f, _ => r.YMax - total };
        var c = ToRl(color);
        foreach (var range in _lines)
        {
            var line = _wrapped.AsSpan()[range];
            float w = _fonts.Measure(line, size, bold).X;
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.XMax - w };
            // Centres the glyphs in the line's height; at size 20 the line is 23 high, so they
            // start 1.5 pixels down.
            _fonts.Draw(line, new Vector2(x, y + (lineH - size) * 0.5f), size, c, bold);
            y += lineH;
        }
    }

    // ---- immediate-mode GUI ----

    void DrawGui(IReadOnlyList<GuiCommand> commands)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var tint = cmd.Tint;
            switch (cmd.Kind)
            {
                case GuiCommandKind.Box:
                case GuiCommandKind.Label:
                    if (cmd.BackgroundTexture != null)
                    {
                        // A background colour with zero alpha counts as unset: the texture then
                        // takes the tint alone, and without a texture no background is drawn.
                        var bg = cmd.Background.A > 0 ? cmd.Background * tint : tint;
                        var tex = _textures.Get(cmd.BackgroundTexture);
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), R(cmd.Rect), Vector2.Zero, 0f, ToRl(bg));
                    }
                    else if (cmd.Background.A > 0) Raylib.DrawRectangleRec(R(cmd.Rect), ToRl(cmd.Background * tint));
                    if (!string.IsNullOrEmpty(cmd.Text))
                    {
                        // Boxes keep their text off the frame.
                        var inner = cmd.Kind == GuiCommandKind.Box ? new Rect(cmd.Rect.X + 4, cmd.Rect.Y + 3, cmd.Rect.Width - 8, cmd.Rect.Height - 6) : cmd.Rect;
                        DrawText(cmd.Text!, inner, cmd.FontSize, cmd.Alignment, cmd.TextColor * tint, cmd.Bold, cmd.WordWrap);
                    }
                    break;
                // A texture command without a texture matches no case and draws nothing.
                case GuiCommandKind.Texture when cmd.Texture != null:
                    var t = _textures.Get(cmd.Texture);
                    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), R(cmd.Rect), Vector2.Zero, 0f, ToRl(tint));
                    break;
            }
        }
    }

    static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);
    internal static RColor ToRl(PColor c) => new(SceneRenderer.B(c.R), SceneRenderer.B(c.G), SceneRenderer.B(c.B), SceneRenderer.B(c.A));
}
