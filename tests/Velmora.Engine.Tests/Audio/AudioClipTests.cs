/*
 * Tests how AudioClip turns WAV bytes or raw samples into float samples at the 48 kHz mixer rate.
 * GoodFiles and BadFiles feed the two decoding theories with files assembled in memory by
 * WavBuilder, whose File, Fmt and Chunk helpers can also write headers that contradict their
 * content. The conversion tests go through FromSamples with computed sine waves. The last test
 * takes the whole path from files on disk through ResourceCatalog to a playing AudioSource.
 */
using System.Buffers.Binary;
using static Velmora.Engine.Tests.Audio.WavBuilder;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Writes the low width bytes of each value, least significant first, as WAV stores integers.
    /// Two's complement makes negative values work too: int.MinValue at width 4 becomes 00 00 00
    /// 80.
    /// </summary>
    private static byte[] Bytes(int width, params long[] values)
    {
        var b = new byte[values.Length * width];
        for (var i = 0; i < values.Length; i++)
        {
            for (var k = 0; k < width; k++)
            {
                b[i * width + k] = (byte)(values[i] >> (8 * k));
            }
        }
        return b;
    }

    /// <summary>
    /// Fixes the byte order explicitly, so the test data does not depend on the machine.
    /// </summary>
    private static byte[] Floats(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        }
        return b;
    }

    /// <summary>
    /// Rows hold a label, the file, its channel count and the expected samples. Integers are
    /// divided by half their range: 24-bit 0x400000 is 4194304 / 8388608 = 0.5, and 8-bit values
    /// are centred on 128 first, so 255 gives 127/128. In the last row the bytes 0, 64 form 0x4000
    /// = 0.5 and the lone 7 is dropped as half a frame. The files are 48 kHz throughout, so no rate
    /// conversion blurs the values.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> GoodFiles() => new()
    {
        { "8-bit unsigned", File(Fmt(1, 1, 48000, 8), Chunk("data", [0, 128, 255])), 1, [-1f, 0f, 127 / 128f] },
        { "16-bit", Pcm16(48000, 1, -32768, 0, 16384), 1, [-1f, 0f, 0.5f] },
        { "24-bit stereo", File(Fmt(1, 2, 48000, 24), Chunk("data", Bytes(3, 0x800000, 0x400000))), 2, [-1f, 0.5f] },
        { "32-bit integer", File(Fmt(1, 1, 48000, 32), Chunk("data", Bytes(4, int.MinValue, 1 << 30))), 1, [-1f, 0.5f] },
        { "32-bit float, NaN silenced", File(Fmt(3, 1, 48000, 32), Chunk("data", Floats(0.25f, float.NaN, float.NegativeInfinity))), 1, [0.25f, 0f, 0f] },
        { "64-bit float", File(Fmt(3, 1, 48000, 64), Chunk("data", BitConverter.GetBytes(-0.5))), 1, [-0.5f] },
        { "extensible 16-bit", File(ExtensibleFmt(1, 2, 48000, 16), Chunk("data", Bytes(2, 16384, -16384 & 0xFFFF))), 2, [0.5f, -0.5f] },
        { "odd chunk before data, partial frame after", File(Chunk("LIST", [1, 2, 3]), Fmt(1, 1, 48000, 16), Chunk("data", [0, 64, 7])), 1, [0.5f] },
    };

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void Decodes_every_supported_sample_format(string _, byte[] wav, int channels, float[] expected)
    {
        var clip = AudioClip.FromWav(wav, "Sounds/Tone.wav");

        // The clip is named after the path without its folder and extension.
        Assert.Equal("Tone", clip.Name);
        Assert.Equal(channels, clip.Channels);
        // Exact comparison works because the expected values are representable in a float without
        // rounding.
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    /// <summary>
    /// The third column is a fragment expected in Problem. Rows are built to get past the earlier
    /// checks and fail at one point; blockAlign and declaredSize override what the helpers would
    /// otherwise compute. The truncated chunk header sits at byte 36 because 12 bytes of RIFF
    /// header, 8 of chunk header and 16 of format data come before it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "truncated header", "RIFF"u8.ToArray(), "truncated header: 4 bytes" },
        { "not a WAVE", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "not a RIFF/WAVE file" },
        { "truncated chunk header", [.. File(Fmt(1, 1, 48000, 16)), (byte)'d', (byte)'a', (byte)'t'], "truncated chunk header at byte 36" },
        { "zero channels", File(Fmt(1, 0, 48000, 16, blockAlign: 2), Chunk("data", [0, 0])), "zero channels" },
        { "six channels", File(Fmt(1, 6, 48000, 16), Chunk("data", [0, 0])), "6 channels: only mono and stereo" },
        { "unknown format", File(Fmt(2, 1, 48000, 4, blockAlign: 1), Chunk("data", [0])), "unknown sample format 0x0002" },
        { "unknown extensible format", File(ExtensibleFmt(0x55, 1, 48000, 16), Chunk("data", [0, 0])), "unknown sample format 0x0055" },
        { "12-bit PCM", File(Fmt(1, 1, 48000, 12, blockAlign: 2), Chunk("data", [0, 0])), "12-bit PCM samples are not supported" },
        { "sample rate zero", File(Fmt(1, 1, 0, 16), Chunk("data", [0, 0])), "sample rate 0 Hz" },
        { "block size lies", File(Fmt(1, 2, 48000, 16, blockAlign: 2), Chunk("data", [0, 0])), "block size 2 does not match 2 channel(s) of 16 bits" },
        { "short fmt", File(Chunk("fmt ", [1, 0, 1, 0]), Chunk("data", [0, 0])), "'fmt ' chunk is 4 bytes" },
        { "data longer than the file", File(Fmt(1, 1, 48000, 16), Chunk("data", [0, 0, 0, 0, 0, 0, 0, 0], declaredSize: 1000)), "'data' chunk claims 1000 bytes but only 8 remain" },
        { "other chunk longer than the file", File(Fmt(1, 1, 48000, 16), Chunk("LIST", [0, 0], declaredSize: 0xFFFFFFFF)), "'LIST' chunk claims 4294967295 bytes" },
        { "no fmt", File(Chunk("data", [0, 0])), "no 'fmt ' chunk" },
        { "no data", File(Fmt(1, 1, 48000, 16)), "no 'data' chunk" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_name_the_file_and_the_fault(string _, byte[] wav, string problem)
    {
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.FromWav(wav, "Sounds/Bad.wav"));

        Assert.Equal("Sounds/Bad.wav", e.File);
        Assert.StartsWith("Sounds/Bad.wav: ", e.Message);
        Assert.Contains(problem, e.Problem);
    }

    [Theory]
    [InlineData(8000)]
    [InlineData(22050)]
    [InlineData(44100)]
    [InlineData(96000)]
    public void Other_rates_are_converted_keeping_duration_and_pitch(int rate)
    {
        const double hz = 1000, seconds = 0.2;
        // For example, 22050 Hz gives 4410 input samples, which must become 0.2 × 48000 = 9600
        // frames.
        var n = (int)(rate * seconds);
        var tone = Enumerable.Range(0, n).Select(i => (float)Math.Sin(2 * Math.PI * hz * i / rate)).ToArray();

        var clip = AudioClip.FromSamples("tone", tone, 1, rate);

        // Keeps the rate of the input, although the stored samples are at the mixer rate.
        Assert.Equal(rate, clip.SourceSampleRate);
        Assert.Equal(9600, clip.Frames);
        // Away from the edges (where the zero padding fades in) the clip is the same tone at 48 kHz.
        for (var j = 960; j < clip.Frames - 960; j++)
        {
            // Comparing sample by sample catches a shift in time as well as a wrong pitch.
            Assert.Equal(Math.Sin(2 * Math.PI * hz * j / 48000), clip.Samples[j], 0.01);
        }
    }

    [Fact]
    public void Downsampling_filters_out_what_the_new_rate_cannot_hold()
    {
        // 40 kHz is above the 24 kHz limit of the mixer rate; plain interpolation would fold it to 8 kHz.
        var n = 9600;
        var ultrasonic = Enumerable.Range(0, n).Select(i => (float)Math.Sin(2 * Math.PI * 40000 * i / 96000)).ToArray();

        var clip = AudioClip.FromSamples("hiss", ultrasonic, 1, 96000);

        // The 9600 input samples become 4800 frames; cutting 480 from either end leaves out the
        // edges, where the filter runs into silence.
        var interior = clip.Samples[480..^480].ToArray();
        var rms = Math.Sqrt(interior.Average(s => s * (double)s));
        // An unfiltered full-scale sine would have an RMS of about 0.707, so the limit asks for
        // roughly 37 dB of attenuation.
        Assert.True(rms < 0.01, $"residual level {rms}");
    }

    [Fact]
    public void Catalog_loads_wav_clips_for_code_and_templates()
    {
        var root = Directory.CreateTempSubdirectory("velmora-audio-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Sounds/Effects"));
            // Spelled out in full because plain File(...) here is WavBuilder's method.
            System.IO.File.WriteAllBytes(Path.Combine(root.FullName, "Sounds/Effects/Beep.wav"), Pcm16(48000, 1, 1000, 2000, 3000));
            // Passes the 12-byte RIFF/WAVE check and then breaks off two bytes into a chunk
            // header.
            System.IO.File.WriteAllBytes(Path.Combine(root.FullName, "Sounds/Effects/Broken.wav"), "RIFF\0\0\0\0WAVEfm"u8.ToArray());
            System.IO.File.WriteAllText(Path.Combine(root.FullName, "Speaker.json"),
                """{ "name": "Speaker", "components": [{ "type": "AudioSource", "clip": "Sounds/Effects/Beep", "loop": true, "spatialBlend": 1 }] }""");
            var catalog = new ResourceCatalog(root.FullName);

            var beep = catalog.Load<AudioClip>("Sounds/Effects/Beep");
            var broken = Assert.Throws<AudioFormatException>(() => catalog.Load<AudioClip>("Sounds/Effects/Broken"));
            var scene = new Scene(new SceneOptions { Resources = catalog });
            var speaker = scene.Instantiate(catalog.Load<Template>("Speaker")).GetComponent<AudioSource>()!;

            Assert.Equal(("Beep", 3), (beep.Name, beep.Frames));
            Assert.Equal("Sounds/Effects/Broken.wav", broken.File);
            // The template's clip path must resolve to the instance already loaded, not to a
            // second decoded copy.
            Assert.Same(beep, speaker.Clip);
            // Nothing called Play, so the source has to start by itself when the template is
            // instantiated.
            Assert.True(speaker.Loop && speaker.IsPlaying);
            Assert.Equal(1f, speaker.SpatialBlend);
        }
        finally
        {
            // Runs when an assertion fails as well, so no temporary folder is left behind.
            root.Delete(recursive: true);
        }
    }
}
