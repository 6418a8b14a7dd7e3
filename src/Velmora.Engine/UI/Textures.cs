using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>Something a raw UI image can show: a picture from content or a texture the renderer draws into.</summary>
public interface ITexture
{
    int Width { get; }

    int Height { get; }
}

/// <summary>A picture from content (a PNG file). The engine only knows its size; the host decodes and uploads it.</summary>
public sealed class Sprite(string path, string file, int width, int height) : ITexture
{
    /// <summary>The resource path ("Skins/Portrait3").</summary>
    public string Path { get; } = path;

    /// <summary>The PNG file on disk.</summary>
    public string File { get; } = file;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Reads the size from the PNG header; anything that is not a PNG is a content error.</summary>
    public static Sprite FromPng(string path, string file, string displayName)
    {
        Span<byte> header = stackalloc byte[24];
        using (var s = System.IO.File.OpenRead(file))
        {
            if (s.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                throw new ContentException(displayName, "$", "file is too short to be a PNG");
            }
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new ContentException(displayName, "$", "not a PNG file");
        }
        var w = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (w <= 0 || h <= 0)
        {
            throw new ContentException(displayName, "$", $"PNG has an empty size {w}×{h}");
        }
        return new Sprite(path, file, w, h);
    }
}

/// <summary>
/// A texture the renderer draws a camera's view into (e.g. a character portrait). In content it is a small
/// JSON file, <c>{ "width": 512, "height": 512 }</c>, that fields name by path; the same path always gives
/// the same instance, so a camera's <see cref="RenderTarget"/> and a <see cref="RawImage"/> share it.
/// </summary>
public sealed class RenderTexture : ITexture
{
    private int _width = 256;
    private int _height = 256;

    public RenderTexture()
    {
    }

    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels (1..4096).</summary>
    public int Width
    {
        get => _width;
        set => _width = value is >= 1 and <= 4096 ? value : throw new ArgumentOutOfRangeException(nameof(value), "render texture width must be 1..4096");
    }

    /// <summary>Height in pixels (1..4096).</summary>
    public int Height
    {
        get => _height;
        set => _height = value is >= 1 and <= 4096 ? value : throw new ArgumentOutOfRangeException(nameof(value), "render texture height must be 1..4096");
    }

    /// <summary>Reads <c>{ "width": W, "height": H }</c>; anything else is a content error naming the file.</summary>
    public static RenderTexture Parse(string json, string displayName)
    {
        var texture = new RenderTexture();
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                throw new ContentException(displayName, "$", "a render texture is an object with \"width\" and \"height\"");
            }
            ContentParser.RejectDuplicateKeys(displayName, doc.RootElement, "$");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != System.Text.Json.JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    throw new ContentException(displayName, "$." + p.Name, "expected a whole number of pixels");
                }
                try
                {
                    switch (p.Name)
                    {
                        case "width":
                            texture.Width = v;
                            break;
                        case "height":
                            texture.Height = v;
                            break;
                        default:
                            throw new ContentException(displayName, "$." + p.Name, $"unknown key '{p.Name}' (expected width, height)");
                    }
                }
                catch (ArgumentOutOfRangeException)
                {
                    throw new ContentException(displayName, "$." + p.Name, $"{v} is outside 1..4096");
                }
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ContentException(displayName, "$", "malformed JSON: " + e.Message, e);
        }
        return texture;
    }
}

/// <summary>A font file from content (TrueType or OpenType). The host loads it at the sizes it draws.</summary>
public sealed class Font(string path, string file)
{
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    public string Path { get; } = path;

    public string File { get; } = file;

    /// <summary>
    /// What is wrong with a font file, or null when its table directory is whole: a known signature, every
    /// table inside the file, and the tables a rasteriser reads. The font rasteriser trusts these offsets,
    /// so a truncated file must be caught here rather than handed over.
    /// </summary>
    public static string? Problem(string file)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        return Problem(bytes);
    }

    /// <inheritdoc cref="Problem(string)"/>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return "too short to be a font";
        }
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            return "not a TrueType or OpenType font";
        }
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + 16 * tables > font.Length)
        {
            return "its table directory is cut short";
        }
        var tags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > font.Length)
            {
                return $"table '{tag}' runs past the end of the file ({offset + length} of {font.Length} bytes)";
            }
            tags.Add(tag);
        }
        var missing = Required.Where(t => !tags.Contains(t)).ToList();
        if (!(tags.Contains("glyf") && tags.Contains("loca")) && !tags.Contains("CFF ") && !tags.Contains("CFF2"))
        {
            missing.Add("glyf/CFF");
        }
        return missing.Count == 0 ? null : $"it has no {string.Join(", ", missing)} table";
    }
}

internal static class UIResourceLoaders
{
    // The catalog learns engine resource kinds without the core knowing them; this is what module initialisers are for.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ResourceCatalog.RegisterDefaultLoader((catalog, path, file) => Sprite.FromPng(path, file, catalog.DisplayName(file)), ".png");
        ResourceCatalog.RegisterDefaultLoader((_, path, file) => new Font(path, file), ".ttf", ".otf");
        ResourceCatalog.RegisterDefaultLoader((catalog, _, file) => RenderTexture.Parse(File.ReadAllText(file), catalog.DisplayName(file)), ".json");
        ResourceCatalog.RegisterDefaultLoader<ITexture>(
            static (catalog, path, file) => file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? catalog.Load<Sprite>(path) : (ITexture)catalog.Load<RenderTexture>(path),
            ".png", ".json");
    }
}

/// <summary>
/// Sends the view of the <see cref="Camera"/> on the same object into <see cref="Texture"/> (shown by a
/// <see cref="RawImage"/>, e.g. a character portrait) instead of the screen. Such a camera is never the main one.
/// </summary>
public sealed class RenderTarget : Component
{
    public RenderTexture? Texture { get; set; }

    /// <summary>What the texture shows where nothing is drawn; transparent lets the UI behind show through.</summary>
    public Color Background { get; set; } = Color.Clear;
}
