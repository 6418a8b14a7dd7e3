/*
 * Turns the engine's per-frame list of UI elements into raylib 2D draws, and holds the textures,
 * decoded text and line layouts those draws need. Draw is the per-frame entry: it queues a new
 * scene's assets, decodes the texts and flushes the font cache, spends a little time on queued
 * loads, then walks the canvas batches and hands each element to the image, raw image or text
 * path. The order matters, because glyphs must be known before a font is fetched and line layouts
 * depend on the font's version. Sprite textures and render targets are created on demand and live
 * until Dispose, while text entries are also swept out when dead or long unused.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine;
using EColor = Velmora.Engine.Color;
using EImage = Velmora.Engine.Image;
using ERenderTexture = Velmora.Engine.RenderTexture;
using RlColor = Raylib_cs.Color;

namespace Velmora.Desktop.Window;

/// <summary>
/// Paints the engine's UI draw list: each screen canvas through one 2D camera that maps the 1248×2688 canvas
/// into the letterbox, each world canvas at its projected position. Text layouts, codepoint buffers and
/// textures are cached, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class UIPainter : IDisposable
{
    /// <summary>
    /// Serves as both the sweep interval and the idle age. A text last drawn at frame 599 goes at
    /// the sweep of frame 1200 (601 idle frames), but one last drawn at frame 600 is exactly 600
    /// old then and stays until 1800.
    /// </summary>
    private const int EvictAfterFrames = 600;

    /// <summary>
    /// Handed in by the caller and not released in Dispose, so its owner must dispose of it.
    /// </summary>
    private readonly FontCache _fonts;
    private readonly Dictionary<Text, TextCache> _texts = [];
    private readonly List<Text> _evict = [];
    /// <summary>
    /// Failed loads are stored too, with texture id 0, so readers must check the id before drawing.
    /// </summary>
    private readonly Dictionary<Sprite, Texture2D> _sprites = [];
    private readonly Dictionary<ERenderTexture, RenderTexture2D> _targets = [];
    /// <summary>
    /// Lives outside _texts, so Evict does not touch it; successive overlay labels reuse its
    /// buffers.
    /// </summary>
    private readonly TextCache _overlayText = new();
    private readonly Queue<Sprite> _pendingSprites = new();
    /// <summary>
    /// Kept after the queue has drained, because a change of letterbox scale needs the whole list
    /// again. _knownTextSizes keeps duplicates out of it.
    /// </summary>
    private readonly List<(string? File, float Size)> _textSizes = [];
    private readonly HashSet<(string? File, float Size)> _knownTextSizes = [];
    private readonly Queue<(string? File, float Size)> _pendingFonts = new();
    private Scene? _prepared;
    private float _uiScale;
    private long _frame;

    private sealed class TextCache
    {
        /// <summary>
        /// A start value that ordinary label text does not equal, so the first Decode fills the
        /// buffer instead of returning early.
        /// </summary>
        public string Source = "\0";
        public int[] Codepoints = new int[16];
        public float[] Advances = new float[16];
        public int Count;
        public readonly List<TextLine> Lines = [];
        /// <summary>
        /// Negative means that no layout is valid. Decode sets it back to -1 when the text changes,
        /// which makes the next Layout measure and wrap again.
        /// </summary>
        public float LayoutWidth = -1f;
        public float FontSize;
        public string? FontFile;
        public int Px;
        public int FontVersion = -1;
        public bool Wrap;
        public long LastUsed;
    }

    public UIPainter(FontCache fonts) => _fonts = fonts;

    /// <summary>Where a world canvas appears this frame: its origin in window pixels and window pixels per canvas pixel.</summary>
    public delegate bool WorldCanvasPlacement(Canvas canvas, out Vector2 origin, out float zoom);

    public void Draw(UISystem ui, Letterbox box, WorldCanvasPlacement placeWorld)
    {
        _frame++;
        Prepare(ui.Scene);
        // Fonts are rasterised at canvas size times this scale, so a new scale makes the loaded
        // ones the wrong size: a 40-unit text needs 20 px at scale 0.5 but 30 px at 0.75. The
        // cache is emptied and the known sizes are queued again for Warm.
        if (MathF.Abs(box.Scale - _uiScale) > 1e-4f)
        {
            _uiScale = box.Scale;
            _fonts.Clear();
            foreach (var size in _textSizes)
            {
                _pendingFonts.Enqueue(size);
            }
        }
        var elements = ui.Elements;
        // Codepoints first: a new character rebuilds the fonts before anything of this frame uses them.
        for (var i = 0; i < elements.Length; i++)
        {
            if (elements[i].Graphic is Text t)
            {
                // Cache also stamps the entry as used this frame, even when the text's world
                // canvas turns out not to be placed below.
                Decode(Cache(t), t.Value);
            }
        }
        _fonts.Flush();
        Warm();

        // With culling off, a triangle shows whichever way its corners wind, so the draws below
        // need not keep to one winding.
        Rlgl.DisableBackfaceCulling();
        var batches = ui.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            Vector2 origin;
            float zoom;
            // Origin and zoom give window = origin + canvas point × zoom. With a letterbox at x =
            // 100 and scale 0.5, canvas x = 200 lands on window x = 200. A world canvas gets both
            // from the callback, and its whole batch is skipped when that returns false.
            if (batch.Canvas.RenderMode == CanvasRenderMode.Screen)
            {
                origin = new Vector2(box.X, box.Y);
                zoom = box.Scale;
            }
            else if (!placeWorld(batch.Canvas, out origin, out zoom))
            {
                continue;
            }
            var camera = new Camera2D(origin, Vector2.Zero, 0f, zoom);
            Raylib.BeginMode2D(camera);
            var scissor = false;
            UIRect current = default;
            for (var i = batch.Start; i < batch.Start + batch.Count; i++)
            {
                ref readonly var e = ref elements[i];
                // The scissor is touched only when the clip state differs from the previous
                // element's, since each change makes raylib flush its batch; ten neighbours with
                // one clip rectangle cost one begin and one end. The rectangle is compared only
                // for clipped elements, so an unclipped run ignores it.
                if (e.Clipped != scissor || (e.Clipped && e.Clip != current))
                {
                    if (scissor)
                    {
                        Raylib.EndScissorMode();
                    }
                    scissor = e.Clipped;
                    current = e.Clip;
                    if (scissor)
                    {
                        // Scissor rectangles are in window pixels and bypass the 2D camera, so its
                        // mapping is repeated by hand. Origin 10, clip x 5 and zoom 0.5 give 12.5,
                        // floored to 12; a clip width of 51 gives 25.5, raised to 26.
                        var p = origin + e.Clip.Position * zoom;
                        Raylib.BeginScissorMode((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Ceiling(e.Clip.Width * zoom), (int)MathF.Ceiling(e.Clip.Height * zoom));
                    }
                }
                DrawElement(e, zoom);
            }
            // Closes a clip left open by the last element; otherwise it would cut into the next
            // canvas.
            if (scissor)
            {
                Raylib.EndScissorMode();
            }
            Raylib.EndMode2D();
        }
        // EndMode2D has flushed the batched triangles by now, so turning culling back on cannot
        // affect the UI already submitted.
        Rlgl.EnableBackfaceCulling();
        if (_frame % EvictAfterFrames == 0)
        {
            Evict();
        }
    }

    /// <summary>
    /// Queues every sprite and screen text size of the scene, hidden screens included, and asks for every
    /// character their texts hold now, once per scene. <see cref="Warm"/> then loads them a few a frame, so a
    /// screen's first appearance (the win screen's picture, a panel's icons and sizes) loads nothing itself.
    /// </summary>
    private void Prepare(Scene scene)
    {
        // Compared by reference, so a new Scene object is prepared even if its content is the
        // same. Sizes met in earlier scenes stay known and are not queued twice.
        if (ReferenceEquals(_prepared, scene))
        {
            return;
        }
        _prepared = scene;
        // Every language the player can switch to is rasterised from the start, so a switch rebuilds no font.
        foreach (var table in scene.FindSystem<StringTable>()?.Offered ?? [])
        {
            foreach (var value in table.Values)
            {
                foreach (var rune in value.EnumerateRunes())
                {
                    _fonts.Require(rune.Value);
                }
            }
        }
        var graphics = new List<Graphic>();
        foreach (var root in scene.RootObjects)
        {
            root.GetComponentsInChildren(graphics, includeInactive: true);
        }
        foreach (var g in graphics)
        {
            switch (g)
            {
                case EImage { Sprite: { } sprite }:
                    // A sprite shared by several images is queued several times; the repeats end
                    // at the cache lookup in SpriteTexture.
                    _pendingSprites.Enqueue(sprite);
                    break;
                case RawImage { Texture: Sprite sprite }:
                    _pendingSprites.Enqueue(sprite);
                    break;
                // Texts on other canvases are left out because Warm derives pixel sizes from the
                // letterbox scale, whereas a world canvas has its own zoom.
                case Text text when text.GetComponentInParent<Canvas>(includeInactive: true) is { RenderMode: CanvasRenderMode.Screen }:
                    foreach (var rune in text.Value.EnumerateRunes())
                    {
                        _fonts.Require(rune.Value);
                    }
                    var size = (text.Font?.File, text.FontSize);
                    if (_knownTextSizes.Add(size))
                    {
                        _textSizes.Add(size);
                        _pendingFonts.Enqueue(size);
                    }
                    break;
            }
        }
    }

    /// <summary>Loads queued sprites and fonts until this frame's share of time is spent (at least one).</summary>
    private void Warm()
    {
        const double BudgetMs = 3.0;
        var start = Stopwatch.GetTimestamp();
        // The clock is read between items, not during them, so a load begun at 2.9 ms runs to its
        // end and the frame exceeds the budget. Fonts wait until the sprite queue is empty.
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMs)
        {
            if (_pendingSprites.TryDequeue(out var sprite))
            {
                SpriteTexture(sprite);
            }
            else if (_pendingFonts.TryDequeue(out var size))
            {
                // Must use the same rounding and limits as DrawText, or the warmed font would not
                // be the one drawing asks for. Size 36 at scale 0.5 gives 18 px.
                _fonts.Get(size.File, Math.Clamp((int)MathF.Round(size.Size * _uiScale), 6, 400));
            }
            else
            {
                return;
            }
        }
    }

    private void DrawElement(in UIElement e, float zoom)
    {
        var g = e.Graphic;
        var tint = g.Color * g.Tint;
        tint = tint with { A = tint.A * e.GroupAlpha };
        // At 0.002 the alpha is 0.51 of a 255-step channel, so nothing visible is lost. The early
        // return also keeps hidden images from loading their textures here; a text's shadow goes
        // too, as its alpha is multiplied by this one.
        if (tint.A <= 0.002f)
        {
            return;
        }
        switch (g)
        {
            case EImage image:
                DrawImage(image, e.Rect, ToRl(tint));
                break;
            case RawImage raw:
                DrawRaw(raw, e.Rect, ToRl(tint));
                break;
            case Text text:
                DrawText(text, e, tint, zoom);
                break;
        }
    }

    private void DrawImage(EImage image, UIRect rect, RlColor color)
    {
        var draw = image.GetDrawRect(rect);
        if (draw.Width <= 0f || draw.Height <= 0f)
        {
            return;
        }
        // A sprite that could not be decoded leaves the image a plain colour panel.
        var tex = image.Sprite is { } sprite && SpriteTexture(sprite) is { Id: not 0 } loaded ? loaded : (Texture2D?)null;
        // Only a partly filled radial image needs the pie or fan; at a fill of 1 it falls through
        // to the ordinary quad below.
        if (image.ImageType == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            if (image.FillAmount < 1f)
            {
                // Counts as round when the corner radius reaches half the shorter side, with half
                // a unit of tolerance. For a 100 × 100 rectangle a radius of 50 passes (100 ≥
                // 99.5), while 40 does not (80) and takes the fan.
                if (tex is null && image.CornerRadius * 2f >= MathF.Min(draw.Width, draw.Height) - 0.5f)
                {
                    DrawPie(image, draw, color);
                }
                else
                {
                    DrawRadial(image, draw, tex, color);
                }
                return;
            }
        }
        var q = image.GetFillQuad(draw);
        if (q.Dest.Width <= 0f || q.Dest.Height <= 0f)
        {
            return;
        }
        var dest = new Rectangle(q.Dest.X, q.Dest.Y, q.Dest.Width, q.Dest.Height);
        if (tex is { } t)
        {
            // Converts the 0 to 1 texture range into texels: U from 0 to 0.5 on a 256-wide texture
            // reads the first 128 columns. CornerRadius has no effect on a textured image.
            var src = new Rectangle(q.U0 * t.Width, q.V0 * t.Height, (q.U1 - q.U0) * t.Width, (q.V1 - q.V0) * t.Height);
            Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0f, color);
        }
        else if (image.CornerRadius > 0f)
        {
            var shortest = MathF.Min(dest.Width, dest.Height);
            // Raylib takes roundness as the radius over half the shorter side: radius 20 on a
            // shorter side of 100 gives 0.4. Larger radii stop at 1, which gives fully round ends.
            var roundness = MathF.Min(1f, 2f * image.CornerRadius / shortest);
            Raylib.DrawRectangleRounded(dest, roundness, 12, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, color);
        }
    }

    /// <summary>A round colour image fills as a pie rather than as a cut square.</summary>
    private static void DrawPie(EImage image, UIRect r, RlColor color)
    {
        var sweep = 360f * image.FillAmount;
        if (sweep <= 0f)
        {
            return;
        }
        // Clock angle of the origin (0 at twelve, clockwise); raylib measures from three o'clock, also clockwise on screen.
        var start = (image.FillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f } - 90f;
        // Keeps from below to in both directions. With origin 2 the start is -90, twelve o'clock:
        // a clockwise quarter covers -90 to 0, a counter-clockwise one -180 to -90.
        var (from, to) = image.FillClockwise ? (start, start + sweep) : (start - sweep, start);
        // One segment per 6 degrees with a floor of 8, so 90 degrees uses 15 and 30 degrees uses 8
        // rather than 5.
        var segments = Math.Max(8, (int)(sweep / 6f));
        Raylib.DrawCircleSector(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, from, to, segments, color);
    }

    private static void DrawRadial(EImage image, UIRect r, Texture2D? tex, RlColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[7];
        // The points are fractions of the rectangle, with pts[0] shared by all triangles. A count
        // of n yields n - 2 triangles, so seven points make five triangles, or 15 vertices; fewer
        // than three make none.
        var n = image.GetRadialFan(pts);
        if (n < 3)
        {
            return;
        }
        Texture2D t;
        Rectangle uv;
        if (tex is { } sprite)
        {
            t = sprite;
            uv = new Rectangle(0f, 0f, 1f, 1f);
        }
        else
        {
            // The shapes texture has a white texel; sampling it gives plain colour.
            t = Raylib.GetShapesTexture();
            var s = Raylib.GetShapesTextureRectangle();
            uv = new Rectangle(s.X / t.Width, s.Y / t.Height, s.Width / t.Width, s.Height / t.Height);
        }
        // Makes room for the whole fan before Begin, so the batch does not fill up halfway through
        // it.
        Rlgl.CheckRenderBatchLimit((n - 2) * 3);
        // Texture after Begin: switching the draw mode resets the batch's texture to the default one.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(t.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i < n - 1; i++)
        {
            Vertex(pts[0], r, uv);
            Vertex(pts[i], r, uv);
            Vertex(pts[i + 1], r, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, UIRect r, Rectangle uv)
    {
        // The texture coordinate comes first because rlgl attaches the current one to the vertex
        // when that is issued. The same fraction drives both: p.X = 0.5 in a rectangle at x = 100,
        // width 40, gives x = 120 and the middle of the texture range.
        Rlgl.TexCoord2f(uv.X + p.X * uv.Width, uv.Y + p.Y * uv.Height);
        Rlgl.Vertex2f(r.X + p.X * r.Width, r.Y + p.Y * r.Height);
    }

    private void DrawRaw(RawImage raw, UIRect rect, RlColor color)
    {
        // Holds x, y, width and height as fractions of the texture, with Z and W as the sizes.
        var uv = raw.UvRect;
        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        switch (raw.Texture)
        {
            case Sprite s:
                var t = SpriteTexture(s);
                // Unlike DrawImage, a sprite that failed to load draws nothing here, not a plain
                // panel.
                if (t.Id == 0)
                {
                    break;
                }
                Raylib.DrawTexturePro(t, new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Z * t.Width, uv.W * t.Height), dest, Vector2.Zero, 0f, color);
                break;
            case ERenderTexture target:
                var rt = Target(target).Texture;
                // Render textures are stored bottom-up: a negative height flips them upright.
                Raylib.DrawTexturePro(rt, new Rectangle(uv.X * rt.Width, (1f - uv.Y) * rt.Height, uv.Z * rt.Width, -uv.W * rt.Height), dest, Vector2.Zero, 0f, color);
                break;
        }
    }

    private void DrawText(Text text, in UIElement e, EColor tint, float zoom)
    {
        var c = Cache(text);
        var scale = e.Scale;
        var size = text.FontSize;
        var px = Math.Clamp((int)MathF.Round(size * zoom * MathF.Abs(scale.Y)), 6, 400);
        if (MathF.Abs(scale.Y - 1f) > 1e-3f)
        {
            // A node scale that animates (a punch) must not load a font per frame: keep the unscaled size's font.
            px = Math.Clamp((int)MathF.Round(size * zoom), 6, 400);
        }
        var entry = _fonts.Get(text.Font?.File, px);
        // The rectangle already includes the node's scale, so dividing it out returns to the
        // text's own units: 240 wide at scale 1.2 wraps at 200, and a scale animation does not
        // move the line breaks. The lower bound avoids a division by zero at scale 0.
        var width = e.Rect.Width / MathF.Max(MathF.Abs(scale.X), 1e-4f);
        Layout(c, entry, text, px, width);
        var lineHeight = size * text.LineSpacing;
        // Line spacing counts only between lines. Three lines of size 40 with spacing 1.2 take 40
        // + 2 × 48 = 136.
        var blockHeight = size + (c.Lines.Count - 1) * lineHeight;
        var height = e.Rect.Height / MathF.Max(MathF.Abs(scale.Y), 1e-4f);
        // Alignment gives the share of free height placed above the block. A block taller than its
        // box makes that height negative, so the text can start above the box.
        var y = (height - blockHeight) * text.Alignment.Vertical();
        var drawSize = size * scale.Y;
        // Raylib reads the codepoints through a raw pointer, so the array is pinned while the
        // lines are drawn; each line is an offset and a count into it.
        fixed (int* cps = c.Codepoints)
        {
            foreach (var line in c.Lines)
            {
                var x = (width - line.Width) * text.Alignment.Horizontal();
                var pos = new Vector2(e.Rect.X + x * scale.X, e.Rect.Y + y * scale.Y);
                if (text.ShadowColor.A > 0f)
                {
                    // The shadow fades with its text: a shadow alpha of 0.5 under a tint alpha of
                    // 0.5 is drawn at 0.25.
                    var shadow = text.ShadowColor with { A = text.ShadowColor.A * tint.A };
                    Raylib.DrawTextCodepoints(entry.Font, cps + line.Start, line.Count, pos + text.ShadowOffset * scale, drawSize, 0f, ToRl(shadow));
                }
                Raylib.DrawTextCodepoints(entry.Font, cps + line.Start, line.Count, pos, drawSize, 0f, ToRl(tint));
                y += lineHeight;
            }
        }
    }

    /// <summary>Host overlays (pause, dialogs): a label centred on a window point, in window pixels.</summary>
    public void DrawOverlayLabel(string label, Vector2 centre, float size, EColor color)
    {
        var c = _overlayText;
        Decode(c, label);
        // Decode may have asked for new characters, and this method can run outside Draw, so it
        // flushes by itself before fetching the font.
        _fonts.Flush();
        var px = Math.Clamp((int)MathF.Round(size), 6, 400);
        var entry = _fonts.Get(null, px);
        c.FontVersion = -1;
        c.Wrap = false;
        var width = 0f;
        for (var i = 0; i < c.Count; i++)
        {
            // Advances are measured at the font's base size and scaled to the drawn size: 16 at
            // base 32 becomes 20 at size 40.
            width += Advance(entry, c.Codepoints[i]) * size / entry.Font.BaseSize;
        }
        fixed (int* cps = c.Codepoints)
        {
            Raylib.DrawTextCodepoints(entry.Font, cps, c.Count, centre - new Vector2(width * 0.5f, size * 0.5f), size, 0f, ToRl(color));
        }
    }

    private TextCache Cache(Text t)
    {
        if (!_texts.TryGetValue(t, out var c))
        {
            c = new TextCache();
            _texts[t] = c;
        }
        c.LastUsed = _frame;
        return c;
    }

    private void Decode(TextCache c, string value)
    {
        // The reference test is a shortcut for an unchanged string; an equal string in another
        // object also keeps the decoded buffer and its layout.
        if (ReferenceEquals(c.Source, value) || string.Equals(c.Source, value, StringComparison.Ordinal))
        {
            return;
        }
        c.Source = value;
        c.LayoutWidth = -1f;
        var n = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            if (n == c.Codepoints.Length)
            {
                Array.Resize(ref c.Codepoints, n * 2);
            }
            // Stores whole code points, so a character outside the 16-bit range takes one slot
            // although it is two chars in the string.
            c.Codepoints[n++] = rune.Value;
            _fonts.Require(rune.Value);
        }
        c.Count = n;
        if (c.Advances.Length < c.Codepoints.Length)
        {
            // The old advances need not be copied: the text has changed, so Layout fills them
            // again before they are read.
            c.Advances = new float[c.Codepoints.Length];
        }
    }

    private void Layout(TextCache c, FontCache.Entry entry, Text text, int px, float width)
    {
        // These are the inputs the line breaks and advances depend on, apart from the text itself,
        // which Decode covers by resetting LayoutWidth. A new input to the layout must be added
        // both here and to the assignments below.
        if (c.FontVersion == _fonts.Version && c.Px == px && c.FontFile == text.Font?.File &&
            MathF.Abs(c.LayoutWidth - width) < 0.01f && c.FontSize == text.FontSize && c.Wrap == text.Wrap)
        {
            return;
        }
        c.FontVersion = _fonts.Version;
        c.Px = px;
        c.FontFile = text.Font?.File;
        c.LayoutWidth = width;
        c.FontSize = text.FontSize;
        c.Wrap = text.Wrap;
        var k = text.FontSize / entry.Font.BaseSize;
        for (var i = 0; i < c.Count; i++)
        {
            c.Advances[i] = Advance(entry, c.Codepoints[i]) * k;
        }
        // The buffers are often longer than the text, so they are cut to Count; slots beyond it
        // may hold leftovers of a longer text.
        TextLayout.Wrap(c.Codepoints.AsSpan(0, c.Count), c.Advances.AsSpan(0, c.Count), width, text.Wrap, c.Lines);
    }

    private static float Advance(FontCache.Entry entry, int cp) =>
        entry.Advances.TryGetValue(cp, out var a) ? a : entry.FallbackAdvance;

    private Texture2D SpriteTexture(Sprite s)
    {
        if (_sprites.TryGetValue(s, out var t))
        {
            return t;
        }
        t = TextureFiles.LoadMipmapped(s.File);
        if (t.Id == 0)
        {
            Log.Warning($"sprite '{s.Path}' could not be decoded; images show it as a plain colour");
        }
        else
        {
            // Sprites are drawn once, never tiled: repeating, the bilinear lookups along one edge would blend
            // in the opposite edge (a portrait cut off at its bottom showed a line over its head).
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        // Stored even when loading failed, so the file is not read, nor the warning logged, again
        // on each frame.
        _sprites[s] = t;
        return t;
    }

    /// <summary>The GPU texture behind an engine render texture (created on first use, resized with it).</summary>
    public RenderTexture2D Target(ERenderTexture target)
    {
        if (_targets.TryGetValue(target, out var rt) && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height)
        {
            return rt;
        }
        // After a failed lookup rt is the default value with id 0; a nonzero id therefore means an
        // old target of another size, which is released first. Callers should ask again each time
        // rather than keep the handle, since a resize invalidates it.
        if (rt.Id != 0)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[target] = rt;
        return rt;
    }

    private void Evict()
    {
        _evict.Clear();
        foreach (var (text, c) in _texts)
        {
            if (!text.IsAlive || _frame - c.LastUsed > EvictAfterFrames)
            {
                _evict.Add(text);
            }
        }
        // Removal is a second pass so that _texts is not changed while it is being walked.
        foreach (var t in _evict)
        {
            _texts.Remove(t);
        }
    }

    public static RlColor ToRl(EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Clamps, then rounds to nearest: 0.5 gives 127.5 + 0.5 = 128, and tints above 1 end at 255
    /// instead of wrapping around.
    /// </summary>
    private static byte Byte(float v) => (byte)(VMath.Clamp01(v) * 255f + 0.5f);

    /// <summary>
    /// Must run while the window's GL context still exists, because unloading calls into it.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _sprites.Values)
        {
            if (t.Id != 0)
            {
                Raylib.UnloadTexture(t);
            }
        }
        foreach (var rt in _targets.Values)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        _sprites.Clear();
        _targets.Clear();
    }
}
