/*
 * Assembles little-endian WAV files in memory for audio tests. Fmt and ExtensibleFmt lay out a
 * format body and hand it to Chunk, which adds the id and size; File then joins finished chunks
 * behind the RIFF header. Arguments go in unchecked, so a test can pass a wrong align or size.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Engine.Tests.Audio;

/// <summary>Builds WAV files byte by byte, including broken ones.</summary>
internal static class WavBuilder
{
    public static byte[] Pcm16(int rate, int channels, params short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        }
        return File(Fmt(1, channels, rate, 16), Chunk("data", data));
    }

    public static byte[] Fmt(ushort tag, int channels, int rate, int bits, int? blockAlign = null)
    {
        var b = new byte[16];
        // Without blockAlign, 16-bit stereo gives 2 * 16 / 8 = 4 bytes per frame, and the byte
        // rate below follows from it.
        var align = blockAlign ?? channels * bits / 8;
        BinaryPrimitives.WriteUInt16LittleEndian(b, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)bits);
        return Chunk("fmt ", b);
    }

    public static byte[] ExtensibleFmt(ushort subFormat, int channels, int rate, int bits)
    {
        // Fmt returns a finished chunk, so its 8-byte header is cut off before the body is reused.
        var plain = Fmt(0xFFFE, channels, rate, bits).AsSpan(8).ToArray();
        var b = new byte[40];
        plain.CopyTo(b, 0);
        // The extension is 22 bytes: 40 minus the 16 plain ones and this 2-byte count.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), (ushort)bits);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(24), subFormat);
        return Chunk("fmt ", b);
    }

    /// <summary>A chunk with its declared size (or a lie about it) and the word-alignment pad.</summary>
    public static byte[] Chunk(string id, byte[] body, uint? declaredSize = null)
    {
        // A 3-byte body takes 8 + 3 + 1 = 12 bytes; the size field leaves the pad out.
        var b = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), declaredSize ?? (uint)body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    public static byte[] File(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var b = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(b);
        // The first 8 bytes don't count, so the size is 4 for WAVE plus the chunks.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 4 + body.Length);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        body.CopyTo(b, 12);
        return b;
    }
}
