namespace Velmora.Engine;

/// <summary>What the game wants one voice slot to do, as of the last published frame.</summary>
internal struct VoiceParams
{
    /// <summary>Identifies one play of one clip; 0 = the slot is idle. A new value restarts the voice.</summary>
    public long Serial;
    public AudioClip? Clip;
    /// <summary>Where a new play starts, in 32.32 fixed-point clip frames.</summary>
    public long Start;
    /// <summary>A new value moves the voice to <see cref="SeekTo"/>.</summary>
    public int SeekVersion;
    public long SeekTo;
    /// <summary>Clip frames per output frame (the pitch), 32.32 fixed point.</summary>
    public long Step;
    /// <summary>Gain matrix: left out = LL·left in + LR·right in; right out = RL·left in + RR·right in (mono uses LL, RL).</summary>
    public float LL, LR, RL, RR;
    public bool Loop;
    public bool Paused;
}

/// <summary>Where the mixer has got to with one voice slot.</summary>
internal struct VoiceStatus
{
    public long Serial;
    public int SeekVersion;
    public long Position;
    public bool Ended;
}

internal sealed class MixSnapshot
{
    public readonly VoiceParams[] Voices = new VoiceParams[AudioMixer.MaxVoices];
    public int Count;
}

internal sealed class StatusSnapshot
{
    public readonly VoiceStatus[] Voices = new VoiceStatus[AudioMixer.MaxVoices];
    public int Count;
}

/// <summary>
/// The audio-thread half of the mixer. It reads only the newest complete <see cref="MixSnapshot"/>, owns the
/// playback positions, and reports them back through a <see cref="StatusSnapshot"/>. Nothing here locks or
/// allocates.
/// </summary>
internal sealed class VoiceRenderer(TripleBuffer<MixSnapshot> commands, TripleBuffer<StatusSnapshot> status)
{
    /// <summary>Gain changes glide over this many frames (5 ms) so moving or fading sources do not crackle.</summary>
    public const int RampFrames = 240;

    /// <summary>The mix is kept below this level; louder sums are turned down smoothly instead of clipping.</summary>
    public const float LimiterCeiling = 0.9f;

    private const double FixedOne = 4294967296.0;
    private const float FractionScale = 1f / 4294967296f;

    // Peak envelope release: about 80 ms back to full gain after a loud moment.
    private static readonly float LimiterRelease = MathF.Exp(-1f / (0.08f * AudioMixer.SampleRate));

    private struct VoiceState
    {
        public long Serial;
        public int SeekVersion;
        public long Position;
        public bool Ended;
        public float LL, LR, RL, RR;
        public float DLL, DLR, DRL, DRR;
        public int RampLeft;
    }

    private readonly VoiceState[] _voices = new VoiceState[AudioMixer.MaxVoices];
    private MixSnapshot _current = commands.Front;
    private float _envelope;

    public static long ToFixed(double frames) => (long)(frames * FixedOne);

    public static double FromFixed(long position) => position / FixedOne;

    /// <summary>Mixes every voice into <paramref name="output"/> (interleaved stereo, overwritten).</summary>
    public void Render(Span<float> output)
    {
        if (commands.TakeLatest())
        {
            _current = commands.Front;
            BeginRamps();
        }
        output.Clear();
        var snapshot = _current;
        for (var i = 0; i < snapshot.Count; i++)
        {
            ref var p = ref snapshot.Voices[i];
            ref var s = ref _voices[i];
            if (p.Serial == 0)
            {
                s.Serial = 0;
                continue;
            }
            Sync(ref p, ref s);
            if (s.Ended || p.Paused || p.Step <= 0)
            {
                continue;
            }
            RenderVoice(ref p, ref s, output);
        }
        Limit(output);
        Report(snapshot.Count);
    }

    private void BeginRamps()
    {
        var snapshot = _current;
        for (var i = 0; i < snapshot.Count; i++)
        {
            ref var p = ref snapshot.Voices[i];
            ref var s = ref _voices[i];
            if (p.Serial == 0 || p.Serial != s.Serial)
            {
                continue;
            }
            const float inv = 1f / RampFrames;
            s.DLL = (p.LL - s.LL) * inv;
            s.DLR = (p.LR - s.LR) * inv;
            s.DRL = (p.RL - s.RL) * inv;
            s.DRR = (p.RR - s.RR) * inv;
            s.RampLeft = RampFrames;
        }
    }

    private static void Sync(ref VoiceParams p, ref VoiceState s)
    {
        if (p.Serial != s.Serial)
        {
            // A new play starts at its target gains: a glide from silence would blunt its attack.
            s = new VoiceState
            {
                Serial = p.Serial,
                SeekVersion = p.SeekVersion,
                Position = p.Start,
                Ended = p.Clip is null || p.Clip.Frames == 0,
                LL = p.LL,
                LR = p.LR,
                RL = p.RL,
                RR = p.RR,
            };
        }
        else if (p.SeekVersion != s.SeekVersion)
        {
            s.SeekVersion = p.SeekVersion;
            s.Position = p.SeekTo;
            s.Ended = false;
        }
        if (p.Paused || p.Step <= 0)
        {
            // A held voice resumes at its current gains rather than gliding from stale ones.
            s.LL = p.LL;
            s.LR = p.LR;
            s.RL = p.RL;
            s.RR = p.RR;
            s.RampLeft = 0;
        }
    }

    private static void RenderVoice(ref VoiceParams p, ref VoiceState s, Span<float> output)
    {
        var frames = output.Length / 2;
        var ramp = Math.Min(s.RampLeft, frames);
        var done = 0;
        if (ramp > 0)
        {
            done = RenderSegment(ref p, ref s, output[..(ramp * 2)], ramping: true);
            s.RampLeft -= done;
            if (s.RampLeft == 0)
            {
                s.LL = p.LL;
                s.LR = p.LR;
                s.RL = p.RL;
                s.RR = p.RR;
            }
        }
        if (!s.Ended && done < frames)
        {
            RenderSegment(ref p, ref s, output[(done * 2)..], ramping: false);
        }
    }

    /// <summary>Renders until the span is full or a one-shot ends; returns the frames rendered.</summary>
    private static int RenderSegment(ref VoiceParams p, ref VoiceState s, Span<float> o, bool ramping)
    {
        var clip = p.Clip!;
        var data = clip.Data;
        var n = clip.Frames;
        var stereo = clip.Channels == 2;
        var end = (long)n << 32;
        // Below this position the sample after the current one is inside the clip.
        var lastInside = (long)(n - 1) << 32;
        var step = p.Step;
        var pos = s.Position;
        float ll = s.LL, lr = s.LR, rl = s.RL, rr = s.RR;
        float dll = 0, dlr = 0, drl = 0, drr = 0;
        if (ramping)
        {
            dll = s.DLL;
            dlr = s.DLR;
            drl = s.DRL;
            drr = s.DRR;
        }
        var frames = o.Length / 2;
        var i = 0;
        while (i < frames)
        {
            if (pos < lastInside)
            {
                var run = (int)Math.Min((lastInside - pos + step - 1) / step, frames - i);
                if (stereo)
                {
                    for (var k = 0; k < run; k++, i++)
                    {
                        var idx = (int)(pos >> 32) * 2;
                        var f = (pos & 0xFFFFFFFFL) * FractionScale;
                        var a = data[idx] + (data[idx + 2] - data[idx]) * f;
                        var b = data[idx + 1] + (data[idx + 3] - data[idx + 1]) * f;
                        o[i * 2] += ll * a + lr * b;
                        o[i * 2 + 1] += rl * a + rr * b;
                        ll += dll;
                        lr += dlr;
                        rl += drl;
                        rr += drr;
                        pos += step;
                    }
                }
                else
                {
                    for (var k = 0; k < run; k++, i++)
                    {
                        var idx = (int)(pos >> 32);
                        var f = (pos & 0xFFFFFFFFL) * FractionScale;
                        var a = data[idx] + (data[idx + 1] - data[idx]) * f;
                        o[i * 2] += ll * a;
                        o[i * 2 + 1] += rl * a;
                        ll += dll;
                        rl += drl;
                        pos += step;
                    }
                }
                continue;
            }
            if (pos >= end)
            {
                if (!p.Loop)
                {
                    s.Ended = true;
                    break;
                }
                pos %= end;
                continue;
            }
            // The last frame interpolates towards the loop start, or towards silence for a one-shot,
            // so the wrap of a loop is as smooth as any other sample.
            var last = (n - 1) * (stereo ? 2 : 1);
            var frac = (pos & 0xFFFFFFFFL) * FractionScale;
            var nextL = p.Loop ? data[0] : 0f;
            var sa = data[last] + (nextL - data[last]) * frac;
            if (stereo)
            {
                var nextR = p.Loop ? data[1] : 0f;
                var sb = data[last + 1] + (nextR - data[last + 1]) * frac;
                o[i * 2] += ll * sa + lr * sb;
                o[i * 2 + 1] += rl * sa + rr * sb;
            }
            else
            {
                o[i * 2] += ll * sa;
                o[i * 2 + 1] += rl * sa;
            }
            ll += dll;
            lr += dlr;
            rl += drl;
            rr += drr;
            pos += step;
            i++;
        }
        s.Position = pos;
        if (!p.Loop && pos >= end)
        {
            s.Ended = true;
        }
        if (ramping)
        {
            s.LL = ll;
            s.LR = lr;
            s.RL = rl;
            s.RR = rr;
        }
        return i;
    }

    /// <summary>
    /// A stereo-linked peak limiter: the envelope jumps to any peak above the ceiling and relaxes over
    /// ~80 ms, and the gain keeps the output at or under the ceiling, so loud sums never wrap or clip.
    /// </summary>
    private void Limit(Span<float> o)
    {
        var env = _envelope;
        for (var i = 0; i < o.Length; i += 2)
        {
            var peak = MathF.Max(MathF.Abs(o[i]), MathF.Abs(o[i + 1]));
            env = MathF.Max(peak, env * LimiterRelease);
            if (env <= LimiterCeiling)
            {
                // Below the ceiling the limiter is transparent; dropping the envelope avoids denormals.
                env = 0f;
                continue;
            }
            var gain = LimiterCeiling / env;
            o[i] *= gain;
            o[i + 1] *= gain;
        }
        _envelope = env;
    }

    private void Report(int count)
    {
        var back = status.Back;
        for (var i = 0; i < count; i++)
        {
            ref var s = ref _voices[i];
            back.Voices[i] = new VoiceStatus { Serial = s.Serial, SeekVersion = s.SeekVersion, Position = s.Position, Ended = s.Ended };
        }
        back.Count = count;
        status.Publish();
    }
}
