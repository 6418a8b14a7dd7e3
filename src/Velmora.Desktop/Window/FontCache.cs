using System.Text;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Velmora.Desktop.Window;

/// <summary>
/// Raylib fonts by file and pixel size, each loaded at the size it is shown on screen so glyphs are crisp.
/// Only the codepoints the UI has asked for are rasterised (every character of the scene's string tables
/// from the start); a text with a new character adds it and the fonts are rebuilt before the next draw.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>Printable ASCII and a few symbols are always there.</summary>
    private const string InitialExtras = "×·…–—‘’“”•°€→←↑↓✓";

    private readonly Dictionary<(string File, int Px), Entry> _fonts = [];
    private readonly HashSet<int> _codepoints = [];
    private int[] _codepointArray = [];
    private bool _dirty = true;

    public sealed class Entry
    {
        public RlFont Font;
        public Dictionary<int, float> Advances = [];
        public float FallbackAdvance;
    }

    // Fonts that could not be used, each reported once and drawn with raylib's built-in font from then on.
    private readonly HashSet<string> _broken = [];

    private void Broken(string file, string problem)
    {
        _broken.Add(file);
        Engine.Log.Warning($"font '{Path.GetFileName(file)}' cannot be used ({problem}); using raylib's built-in font");
    }

    public FontCache(string defaultFile)
    {
        DefaultFile = defaultFile;
        for (var c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }
        foreach (var r in InitialExtras.EnumerateRunes())
        {
            _codepoints.Add(r.Value);
        }
    }

    public string DefaultFile { get; }

    /// <summary>Bumped whenever fonts are rebuilt, so cached layouts know to measure again.</summary>
    public int Version { get; private set; }

    /// <summary>Makes sure <paramref name="cp"/> will be rasterised (takes effect at the next <see cref="Flush"/>).</summary>
    public void Require(int cp)
    {
        if (cp >= 32 && _codepoints.Add(cp))
        {
            _dirty = true;
        }
    }

    /// <summary>Drops every font when new codepoints arrived; call only between frames' draws.</summary>
    public void Flush()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        _codepointArray = [.. _codepoints];
        Array.Sort(_codepointArray);
        UnloadAll();
        Version++;
    }

    /// <summary>Drops every font (the window scale changed, so every pixel size changes).</summary>
    public void Clear()
    {
        UnloadAll();
        Version++;
    }

    public Entry Get(string? file, int px)
    {
        file ??= DefaultFile;
        if (_fonts.TryGetValue((file, px), out var entry))
        {
            return entry;
        }
        entry = new Entry();
        if (!_broken.Contains(file) && Engine.Font.Problem(file) is { } problem)
        {
            Broken(file, problem);
        }
        if (!_broken.Contains(file))
        {
            fixed (int* cps = _codepointArray)
            {
                var path = Encoding.UTF8.GetBytes(file + "\0");
                fixed (byte* p = path)
                {
                    entry.Font = Raylib.LoadFontEx((sbyte*)p, px, cps, _codepointArray.Length);
                }
            }
            if (entry.Font.GlyphCount == 0 || entry.Font.Texture.Id == 0)
            {
                Broken(file, "the rasteriser could not read it");
            }
        }
        if (_broken.Contains(file))
        {
            entry.Font = Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
        for (var i = 0; i < entry.Font.GlyphCount; i++)
        {
            var g = entry.Font.Glyphs[i];
            var advance = g.AdvanceX != 0 ? g.AdvanceX : entry.Font.Recs[i].Width + g.OffsetX;
            entry.Advances[g.Value] = advance;
        }
        entry.FallbackAdvance = entry.Advances.TryGetValue('?', out var q) ? q : px * 0.5f;
        _fonts[(file, px)] = entry;
        return entry;
    }

    private void UnloadAll()
    {
        foreach (var e in _fonts.Values)
        {
            if (e.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(e.Font);
            }
        }
        _fonts.Clear();
    }

    public void Dispose() => UnloadAll();
}
