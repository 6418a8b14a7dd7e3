using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// 32 looping voices at mixed pitches, half of them placed in 3D and moving. Divide a ten-second run's mean
/// by 10 s for the share of one core that audio takes; a single buffer shows what each pull allocates.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private const int Voices = 32;
    private const int FramesPerGameFrame = AudioMixer.SampleRate / 60;
    private const int GameFrames = 600;
    private const int BufferFrames = 1024;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly List<AudioSource> _spatial = [];
    private Scene _scene = null!;
    private AudioMixer _mixer = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _mixer = _scene.GetSystem<AudioMixer>();
        _mixer.HostPulls = true;
        _scene.CreateObject<AudioListener>("ears");
        var random = new Random(7);
        AudioClip[] clips =
        [
            Clip("tone", 1, i => MathF.Sin(2 * MathF.PI * 440 * i / AudioMixer.SampleRate)),
            Clip("noise", 1, _ => random.NextSingle() * 2 - 1),
            Clip("chord", 2, i => MathF.Sin(2 * MathF.PI * (i % 2 == 0 ? 330 : 495) * (i / 2) / AudioMixer.SampleRate)),
        ];
        for (var i = 0; i < Voices; i++)
        {
            var source = _scene.CreateObject<AudioSource>($"voice{i}");
            source.Clip = clips[i % clips.Length];
            source.Loop = true;
            source.Volume = 0.05f;
            source.Pitch = 0.5f + 1.5f * i / (Voices - 1);
            if (i % 2 == 1)
            {
                source.SpatialBlend = 1f;
                source.Rolloff = AudioRolloff.Linear;
                source.MaxDistance = 60f;
                _spatial.Add(source);
            }
            source.Play();
        }
        _scene.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    private static AudioClip Clip(string name, int channels, Func<int, float> sample) =>
        AudioClip.FromSamples(name, Enumerable.Range(0, AudioMixer.SampleRate * channels).Select(sample).ToArray(), channels);

    /// <summary>Ten seconds as a 60 FPS game runs it: 3D sources move, a frame ends, the host pulls that frame's audio.</summary>
    [Benchmark]
    public void TenSecondsOfGameFrames()
    {
        var pull = _buffer.AsSpan(0, FramesPerGameFrame * 2);
        for (var f = 0; f < GameFrames; f++)
        {
            MoveSpatialSources();
            _scene.Tick(1f / 60f);
            _mixer.Mix(pull);
        }
    }

    /// <summary>Ten seconds of mixing alone, in device-sized buffers.</summary>
    [Benchmark]
    public void TenSecondsOfMixing()
    {
        for (var frames = 0; frames < AudioMixer.SampleRate * 10; frames += BufferFrames)
        {
            _mixer.Mix(_buffer);
        }
    }

    [Benchmark]
    public void OneBuffer() => _mixer.Mix(_buffer);

    private void MoveSpatialSources()
    {
        _frame++;
        for (var i = 0; i < _spatial.Count; i++)
        {
            var angle = 0.02f * _frame + i;
            _spatial[i].Node.Position = new Vector3(MathF.Cos(angle) * (5 + 3 * i), 0, MathF.Sin(angle) * (5 + 3 * i));
        }
    }
}
