/*
 * Works out which characters a font can draw by walking its binary tables, for the font coverage
 * test to compare with the game's texts. Codepoints finds the cmap table in the font's table
 * directory, Read picks the Unicode subtables in it, and a reader for each format adds characters
 * to one shared set. Numbers are big-endian throughout. Nothing is validated beforehand: data that
 * is cut short makes a slice or read throw.
 */
using System.Buffers.Binary;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The characters a TrueType or OpenType font maps to a glyph, read from its cmap table: the Unicode
/// subtables of format 4 (the Basic Multilingual Plane in segments) and 12 (groups over all planes).
/// </summary>
internal static class FontCmap
{
    public static HashSet<int> Codepoints(byte[] font)
    {
        var data = font.AsSpan();
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (var i = 0; i < tables; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: the tag
            // comes first and the table's offset from the start of the file is at byte 8.
            var record = data.Slice(12 + 16 * i, 16);
            if (record[..4].SequenceEqual("cmap"u8))
            {
                return Read(data[(int)BinaryPrimitives.ReadUInt32BigEndian(record[8..])..]);
            }
        }
        throw new InvalidDataException("the font has no cmap table");
    }

    private static HashSet<int> Read(ReadOnlySpan<byte> cmap)
    {
        var mapped = new HashSet<int>();
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (var i = 0; i < subtables; i++)
        {
            var record = cmap.Slice(4 + 8 * i, 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            // Unicode platform, or Windows with the BMP (1) or full (10) Unicode encodings.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
            {
                continue;
            }
            // Subtable offsets count from the start of the cmap table, not of the file, which is
            // why Read is handed a span that begins there.
            var sub = cmap[(int)BinaryPrimitives.ReadUInt32BigEndian(record[4..])..];
            switch (BinaryPrimitives.ReadUInt16BigEndian(sub))
            {
                case 4:
                    ReadFormat4(sub, mapped);
                    break;
                case 12:
                    ReadFormat12(sub, mapped);
                    break;
            }
        }
        return mapped;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, HashSet<int> mapped)
    {
        var segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        var ends = sub[14..];
        // The extra 2 skips a padding field between the two arrays. With 3 segments the end codes
        // take 6 bytes and the start codes begin at byte 8.
        var starts = ends[(2 * segments + 2)..];
        var deltas = starts[(2 * segments)..];
        var rangeOffsets = deltas[(2 * segments)..];
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(2 * s)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(2 * s)..]);
            // 0xFFFF is left out because the format closes its segment list with that code; it is
            // not a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum is taken modulo 65536: character 65 with delta -36 gives glyph 29,
                    // and a negative sum wraps round to a high glyph number.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from this segment's own rangeOffset entry.
                    var at = 2 * s + rangeOffset + 2 * (c - start);
                    // For s = 1, rangeOffset = 4 and the third character of the segment, at is 2 +
                    // 4 + 4 = 10.
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[at..]);
                    // Zero in the glyph array means no glyph, so the delta must not be added to
                    // it, or a missing character would look mapped.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                {
                    mapped.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, HashSet<int> mapped)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        for (var g = 0; g < groups; g++)
        {
            var group = sub.Slice(16 + 12 * g, 12);
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(group);
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            for (var c = start; c <= end; c++)
            {
                // Glyphs rise with the characters in a group, so when a group starts at glyph 0
                // its first character is left out and the rest are kept.
                if (glyph + (uint)(c - start) != 0)
                {
                    mapped.Add(c);
                }
            }
        }
    }
}
