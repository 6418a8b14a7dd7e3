using System.Text;
using Raylib_cs;

namespace Velmora.Desktop.Window;

/// <summary>PNG files as trilinear-filtered textures, shared by the 3D pass and the UI.</summary>
internal static unsafe class TextureFiles
{
    /// <summary>
    /// Loads <paramref name="file"/> with its mipmaps computed here. Under the software GL driver
    /// <c>glGenerateMipmap</c> took 70–110 ms for some small pictures (the play button, the skin picture on the
    /// win screen), stalling the frame they first showed on; halving the image on the CPU costs about a
    /// millisecond. Returns a texture with id 0 when the file cannot be read.
    /// </summary>
    public static Texture2D LoadMipmapped(string file)
    {
        var path = Encoding.UTF8.GetBytes(file + "\0");
        Image image;
        fixed (byte* p = path)
        {
            image = Raylib.LoadImage((sbyte*)p);
        }
        if (image.Data == null)
        {
            return default;
        }
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        AddMipmaps(&image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        return texture;
    }

    /// <summary>Number of mip levels of a <paramref name="width"/> × <paramref name="height"/> image, itself included.</summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// Halves an RGBA image down to 1 × 1, each texel the mean of the 2 × 2 above it (as the GL driver does,
    /// so pictures look as they did), and appends the levels after the image the way raylib uploads them.
    /// </summary>
    private static void AddMipmaps(Image* image)
    {
        int w = image->Width, h = image->Height;
        var levels = LevelCount(w, h);
        long total = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh * 4;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image->Data, data, total, (long)w * h * 4);
        var source = data;
        for (var i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            var target = source + (long)w * h * 4;
            Halve(new ReadOnlySpan<byte>(source, w * h * 4), w, h, new Span<byte>(target, dw * dh * 4), dw, dh);
            source = target;
            (w, h) = (dw, dh);
        }
        Raylib.MemFree(image->Data);
        image->Data = data;
        image->Mipmaps = levels;
    }

    /// <summary>One mip step of RGBA texels (an odd image drops its last row or column; a 1-texel side stays).</summary>
    public static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int targetWidth, int targetHeight)
    {
        for (var y = 0; y < targetHeight; y++)
        {
            var y0 = Math.Min(2 * y, height - 1);
            var y1 = Math.Min(2 * y + 1, height - 1);
            for (var x = 0; x < targetWidth; x++)
            {
                var x0 = Math.Min(2 * x, width - 1);
                var x1 = Math.Min(2 * x + 1, width - 1);
                var a = (y0 * width + x0) * 4;
                var b = (y0 * width + x1) * 4;
                var c = (y1 * width + x0) * 4;
                var d = (y1 * width + x1) * 4;
                var o = (y * targetWidth + x) * 4;
                for (var k = 0; k < 4; k++)
                {
                    target[o + k] = (byte)((source[a + k] + source[b + k] + source[c + k] + source[d + k] + 2) >> 2);
                }
            }
        }
    }
}
