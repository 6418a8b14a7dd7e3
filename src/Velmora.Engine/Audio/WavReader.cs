/*
 * Turns the bytes of a WAV file into interleaved float samples plus channel count and sample rate.
 * Decode walks the chunk list once, remembering the format and where the sample bytes lie, and
 * converts nothing until the walk is over, so the two chunks may come in either order. ReadFormat
 * admits only the tag, width and block size combinations that DecodeSamples has a branch for,
 * which lets the conversion loops run without checks of their own. Input that breaks a rule ends
 * in an AudioFormatException carrying the caller's file name.
 */
using System.Buffers.Binary;

namespace Velmora.Engine;

/// <summary>A sound file this engine cannot play: names the file and what is wrong with it.</summary>
public sealed class AudioFormatException(string file, string problem) : Exception($"{file}: {problem}")
{
    public string File { get; } = file;
    public string Problem { get; } = problem;
}

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, mono or
/// stereo, plain or in the extensible header. Every size is checked against the bytes actually present.
/// </summary>
internal static class WavReader
{
    /// <summary>
    /// Both limits are inclusive, and the upper one keeps the cast of the unsigned header rate to
    /// int lossless.
    /// </summary>
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 768_000;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static (float[] Samples, int Channels, int SampleRate) Decode(ReadOnlySpan<byte> wav, string file)
    {
        if (wav.Length < 12)
        {
            throw new AudioFormatException(file, $"truncated header: {wav.Length} bytes, a WAV file starts with 12");
        }
        if (!wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            throw new AudioFormatException(file, "not a RIFF/WAVE file");
        }

        Format? format = null;
        // Minus one means no data chunk was seen; an empty data chunk sets a real offset and
        // decodes to zero samples.
        var dataStart = -1;
        var dataLength = 0;
        var pos = 12;
        // A missing final pad byte leaves pos one past the end, so the test must be less-than. One
        // to seven stray bytes after the last chunk count as a truncated header.
        while (pos < wav.Length)
        {
            if (wav.Length - pos < 8)
            {
                throw new AudioFormatException(file, $"truncated chunk header at byte {pos}");
            }
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            var body = pos + 8;
            var remaining = wav.Length - body;
            // The header check above keeps remaining at zero or more, so its cast is exact.
            // Comparing unsigned also rejects sizes above int.MaxValue before they are cast to int
            // below.
            if (size > (uint)remaining)
            {
                throw new AudioFormatException(file, $"{ChunkName(id)} chunk claims {size} bytes but only {remaining} remain");
            }
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                // A repeated chunk replaces the earlier one, for the format here and for the data
                // below.
                format = ReadFormat(chunk, file);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                dataLength = (int)size;
            }
            // Chunks are word-aligned; a missing pad byte at the very end is tolerated.
            pos = body + (int)size + (int)(size & 1);
        }

        if (format is not { } f)
        {
            throw new AudioFormatException(file, "no 'fmt ' chunk");
        }
        if (dataStart < 0)
        {
            throw new AudioFormatException(file, "no 'data' chunk");
        }
        // Integer division drops a partial last frame: 10 bytes of 16-bit stereo (4 per frame)
        // give 2 frames and leave 2 bytes unread. ReadFormat guarantees a non-zero divisor.
        var frames = dataLength / f.BlockAlign;
        var samples = new float[frames * f.Channels];
        DecodeSamples(wav.Slice(dataStart, frames * f.BlockAlign), f, samples);
        return (samples, f.Channels, f.SampleRate);
    }

    /// <summary>
    /// Holds checked values only; Tag is the resolved sub-format, never the extensible marker.
    /// </summary>
    private readonly record struct Format(ushort Tag, int Channels, int SampleRate, int BlockAlign, int Bits);

    private static Format ReadFormat(ReadOnlySpan<byte> c, string file)
    {
        if (c.Length < 16)
        {
            throw new AudioFormatException(file, $"'fmt ' chunk is {c.Length} bytes, needs at least 16");
        }
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(c);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(c[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(c[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(c[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(c[14..]);
        if (tag == FormatExtensible)
        {
            if (c.Length < 40)
            {
                throw new AudioFormatException(file, $"extensible 'fmt ' chunk is {c.Length} bytes, needs 40");
            }
            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(c[24..]);
        }
        if (channels == 0)
        {
            throw new AudioFormatException(file, "zero channels");
        }
        if (channels > 2)
        {
            throw new AudioFormatException(file, $"{channels} channels: only mono and stereo are supported");
        }
        if (rate < MinSampleRate || rate > MaxSampleRate)
        {
            throw new AudioFormatException(file, $"sample rate {rate} Hz is outside {MinSampleRate}..{MaxSampleRate}");
        }
        // An unknown tag throws here, while a known tag with an unsupported width yields false and
        // gets its own message below.
        var supported = tag switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => throw new AudioFormatException(file, $"unknown sample format 0x{tag:X4} (PCM and IEEE float are supported)"),
        };
        if (!supported)
        {
            throw new AudioFormatException(file, $"{bits}-bit {(tag == FormatPcm ? "PCM" : "float")} samples are not supported");
        }
        // The sample loops step by sample width alone, so frames must be tightly packed: 24-bit
        // stereo needs exactly 6 bytes.
        if (blockAlign != channels * (bits / 8))
        {
            throw new AudioFormatException(file, $"block size {blockAlign} does not match {channels} channel(s) of {bits} bits");
        }
        return new Format(tag, channels, (int)rate, blockAlign, bits);
    }

    /// <summary>
    /// The length of the target drives each loop; the caller slices the source to exactly that many
    /// samples.
    /// </summary>
    private static void DecodeSamples(ReadOnlySpan<byte> d, Format f, float[] into)
    {
        switch (f.Tag, f.Bits)
        {
            case (FormatPcm, 8):
                for (var i = 0; i < into.Length; i++)
                {
                    // 8-bit PCM is unsigned with its midpoint at 128: 0 becomes -1, 128 becomes 0
                    // and 255 about 0.992.
                    into[i] = (d[i] - 128) / 128f;
                }
                break;
            case (FormatPcm, 16):
                for (var i = 0; i < into.Length; i++)
                {
                    into[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(i * 2)..]) / 32768f;
                }
                break;
            case (FormatPcm, 24):
                for (var i = 0; i < into.Length; i++)
                {
                    var b = d.Slice(i * 3, 3);
                    // The three bytes fill the top of an int so that the arithmetic shift back
                    // extends the sign: FF FF FF becomes 0xFFFFFF00, then -1.
                    into[i] = ((b[0] << 8 | b[1] << 16 | b[2] << 24) >> 8) / 8388608f;
                }
                break;
            case (FormatPcm, 32):
                for (var i = 0; i < into.Length; i++)
                {
                    into[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(d[(i * 4)..]) / 2147483648.0);
                }
                break;
            case (FormatFloat, 32):
                for (var i = 0; i < into.Length; i++)
                {
                    // Finite values are not clamped, so samples beyond ±1 pass through.
                    into[i] = Finite(BinaryPrimitives.ReadSingleLittleEndian(d[(i * 4)..]));
                }
                break;
            // Only 64-bit float gets here, given ReadFormat's checks. A double too large for float
            // turns into infinity in the cast, so Finite must run after it.
            default:
                for (var i = 0; i < into.Length; i++)
                {
                    into[i] = Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(d[(i * 8)..]));
                }
                break;
        }
    }

    // A NaN or infinity in a float file would poison every voice it is mixed with.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Bytes outside printable ASCII show as question marks, which keeps a corrupt id from putting
    /// control characters in the error message.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> s = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            s[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }
        return $"'{new string(s)}'";
    }
}
