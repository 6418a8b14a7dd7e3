using System.Numerics;

namespace Velmora.Engine;

/// <summary>Something the UI painter draws in a rect node's rectangle: an image, a raw image or a text.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this graphic (and reach the buttons above it in the tree).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a button's transition multiplies in (white when no button drives this graphic).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The alpha of <see cref="Color"/> (what fade tweens move).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

public enum ImageType
{
    /// <summary>The whole picture (or colour) stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the picture, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sector around the centre, like a clock hand sweeping from <see cref="Image.FillOrigin"/>.</summary>
    Radial360,
}

/// <summary>The part of an image to draw: a destination rectangle and the matching texture coordinates (v down).</summary>
public readonly record struct FillQuad(UIRect Dest, float U0, float V0, float U1, float V1);

/// <summary>
/// A coloured rectangle or a sprite, optionally with rounded corners (colour only), a preserved aspect
/// ratio, or a fill (horizontal, vertical, radial) of <see cref="FillAmount"/> 0..1.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType ImageType { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    /// <summary>The filled fraction, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : VMath.Clamp01(value);
    }

    /// <summary>Radial fills sweep clockwise on screen unless this is off.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fits the sprite inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas pixels for colour-only images (rounded panels).</summary>
    public float CornerRadius { get; set; }

    /// <summary>The rectangle the picture covers inside <paramref name="rect"/> (smaller when the aspect is preserved).</summary>
    public UIRect GetDrawRect(UIRect rect)
    {
        if (!PreserveAspect || Sprite is not { } s || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }
        var spriteAspect = (float)s.Width / s.Height;
        if (rect.Width / rect.Height > spriteAspect)
        {
            var w = rect.Height * spriteAspect;
            return new UIRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        var h = rect.Width / spriteAspect;
        return new UIRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    /// <summary>The visible part of a simple or horizontally/vertically filled image drawn in <paramref name="drawRect"/>.</summary>
    public FillQuad GetFillQuad(UIRect drawRect)
    {
        if (ImageType != ImageType.Filled || FillMethod == FillMethod.Radial360)
        {
            return new FillQuad(drawRect, 0f, 0f, 1f, 1f);
        }
        var f = _fill;
        var r = drawRect;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            return FillOrigin == 1
                ? new FillQuad(new UIRect(r.XMax - w, r.Y, w, r.Height), 1f - f, 0f, 1f, 1f)
                : new FillQuad(new UIRect(r.X, r.Y, w, r.Height), 0f, 0f, f, 1f);
        }
        var h = r.Height * f;
        return FillOrigin == 1
            ? new FillQuad(new UIRect(r.X, r.Y, r.Width, h), 0f, 0f, 1f, f)
            : new FillQuad(new UIRect(r.X, r.YMax - h, r.Width, h), 0f, 1f - f, 1f, 1f);
    }

    /// <summary>
    /// The outline of a radial fill as a fan around the centre, in 0..1 coordinates of the image (x right,
    /// y down): the centre, then the boundary points from the start of the sweep to its end. Returns the
    /// number of points written (0 when nothing is filled; at most 7).
    /// </summary>
    public int GetRadialFan(Span<Vector2> points) => RadialFan(_fill, FillOrigin, FillClockwise, points);

    internal static int RadialFan(float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        if (amount <= 0f)
        {
            return 0;
        }
        // Clock angles: 0 at twelve o'clock, growing clockwise on screen.
        var start = (origin & 3) switch
        {
            0 => 180f,
            1 => 90f,
            2 => 0f,
            _ => 270f,
        };
        var sweep = 360f * amount;
        var n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = Boundary(start);
        // The corners sit at 45, 135, 225 and 315 degrees; add those the sweep passes, in sweep order.
        var first = clockwise ? MathF.Floor((start - 45f) / 90f) + 1f : MathF.Ceiling((start - 45f) / 90f) - 1f;
        for (var k = 0; k < 4; k++)
        {
            var corner = 45f + 90f * (clockwise ? first + k : first - k);
            var along = clockwise ? corner - start : start - corner;
            if (along >= sweep)
            {
                break;
            }
            points[n++] = Boundary(corner);
        }
        points[n++] = Boundary(clockwise ? start + sweep : start - sweep);
        return n;
    }

    private static Vector2 Boundary(float clockDegrees)
    {
        var rad = clockDegrees * VMath.Deg2Rad;
        var d = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }
}

/// <summary>A texture shown as it is: a render texture (a portrait drawn from the 3D scene) or a sprite.</summary>
public sealed class RawImage : Graphic
{
    public ITexture? Texture { get; set; }

    /// <summary>The part of the texture to show, in 0..1 coordinates (x, y, width, height; y down).</summary>
    public Vector4 UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}

/// <summary>A label: text in a font at a size in canvas pixels, aligned and optionally wrapped inside the rectangle.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = 48f;
    private string? _key;
    private StringTable? _table;
    private int _tableVersion = -1;

    /// <summary>What the label shows: the string of <see cref="Key"/> in the language in use, or a text set directly.</summary>
    public string Value
    {
        get
        {
            if (_key is not null)
            {
                Resolve(_key);
            }
            return _value;
        }
        set
        {
            _key = null;
            _value = value ?? "";
        }
    }

    /// <summary>
    /// A key of the scene's <see cref="StringTable"/>: the label then shows that string and follows every
    /// language switch. Setting <see cref="Value"/> clears it.
    /// </summary>
    public string? Key
    {
        get => _key;
        set
        {
            var key = string.IsNullOrEmpty(value) ? null : value;
            if (key != _key)
            {
                _key = key;
                _tableVersion = -1;
            }
        }
    }

    private void Resolve(string key)
    {
        _table ??= OwnerUnchecked?.Scene.FindSystem<StringTable>();
        if (_table is null)
        {
            _value = key;
            return;
        }
        if (_tableVersion != _table.Version)
        {
            _value = _table.Get(key);
            _tableVersion = _table.Version;
        }
    }

    /// <summary>The font; null uses the program's bundled font (Latin and the game's Chinese labels).</summary>
    public Font? Font { get; set; }

    /// <summary>Height of a line in canvas pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "font size must be positive");
    }

    public Alignment Alignment { get; set; } = Alignment.MiddleCenter;

    /// <summary>Breaks lines at spaces (or anywhere in runs of Chinese text) to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A drop shadow behind the glyphs; transparent for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Offset of the shadow in canvas pixels (y down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, 6f);
}
