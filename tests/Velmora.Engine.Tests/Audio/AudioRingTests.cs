/*
 * Tests AudioRing, the stereo float buffer between a mixing thread and an audio device. One test
 * lets AudioMixer refill it on a single thread; the other runs a producer against a consumer with
 * numbered samples, so that a lost, repeated or reordered one shows.
 */
namespace Velmora.Engine.Tests.Audio;

public sealed class AudioRingTests
{
    [Fact]
    public void Mixer_tops_the_ring_up_across_its_wrap_without_losing_a_sample()
    {
        var scene = new Scene();
        var mixer = scene.GetSystem<AudioMixer>();
        mixer.HostPulls = true;
        var source = scene.CreateObject<AudioSource>("ramp");
        source.Clip = AudioMixerTests.Wave(i => i / 48000.0, 4800);
        source.Play();
        scene.Tick(1f / 60f);
        // The capacity is rounded up from 1000 to 1024, as checked below.
        var ring = new AudioRing(1000);
        var heard = new List<float>();
        var device = new float[300 * 2];

        for (var callback = 0; callback < 10; callback++)
        {
            // The target is a fill level, not an amount: the first call adds 700 frames, later
            // ones the 300 just read. That is 3400 in total, enough to wrap three times.
            mixer.MixInto(ring, targetFrames: 700);
            Assert.Equal(700, ring.AvailableFrames);
            Assert.Equal(300, ring.Read(device));
            heard.AddRange(device.Where((_, i) => i % 2 == 0));
        }

        Assert.Equal(1024, ring.CapacityFrames);
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => i / 48000f), heard, (a, b) => Math.Abs(a - b) < 1e-6f);
        // 400 frames are left, already above the target, so nothing is added.
        Assert.Equal(0, mixer.MixInto(ring, targetFrames: 300));
    }

    [Fact]
    public void Producer_and_consumer_threads_hand_over_every_sample_in_order()
    {
        // Stays below 2^24, so the sample numbers are exact as floats.
        const int total = 1 << 20;
        var ring = new AudioRing(256);
        var received = new float[total];
        var consumer = new Thread(() =>
        {
            // Chunks of 97 and 61 frames do not divide 256, so transfers straddle the wrap.
            var buffer = new float[2 * 97];
            var at = 0;
            while (at < total)
            {
                var frames = ring.Read(buffer);
                buffer.AsSpan(0, frames * 2).CopyTo(received.AsSpan(at));
                at += frames * 2;
            }
        });

        consumer.Start();
        var chunk = new float[2 * 61];
        for (var next = 0; next < total;)
        {
            var n = Math.Min(chunk.Length, total - next);
            for (var i = 0; i < n; i++)
            {
                chunk[i] = next + i;
            }
            // Write may accept only part of the chunk; next advances by that much, and the rest is
            // generated again.
            next += ring.Write(chunk.AsSpan(0, n)) * 2;
        }
        consumer.Join();

        for (var i = 0; i < total; i++)
        {
            Assert.Equal(i, received[i]);
        }
    }
}
