using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>A picture held as pixels in memory, row by row from the bottom, for the helpers that copy or recolour one.</summary>
public sealed class PixelTexture
{
    public PixelTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Color[] Pixels { get; }

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color color) => Pixels[y * Width + x] = color;
}

public static class VlTextureExtensions
{
    /// <summary>A texture of the same size with every pixel copied.</summary>
    public static PixelTexture Duplicate(this PixelTexture texture)
    {
        var copy = new PixelTexture(texture.Width, texture.Height);
        texture.Pixels.CopyTo(copy.Pixels, 0);
        return copy;
    }

    /// <summary>A copy whose pixels can be read; every pixel texture here is readable, so this is <see cref="Duplicate"/>.</summary>
    public static PixelTexture DuplicateReadable(this PixelTexture texture) => texture.Duplicate();

    /// <summary>A copy with every pixel of exactly <paramref name="from"/> turned into <paramref name="to"/>.</summary>
    public static PixelTexture ReplaceColor(this PixelTexture texture, Color from, Color to)
    {
        var copy = texture.Duplicate();
        var pixels = copy.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            if (pixels[i] == from)
            {
                pixels[i] = to;
            }
        }
        return copy;
    }
}
