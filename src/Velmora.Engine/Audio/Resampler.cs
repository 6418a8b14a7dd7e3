namespace Velmora.Engine;

/// <summary>
/// Sample-rate conversion for clips at load time: a Blackman-windowed sinc whose cut-off sits just below the
/// lower of the two Nyquist frequencies, so downsampling does not alias and upsampling does not image.
/// </summary>
internal static class Resampler
{
    private const int ZeroCrossings = 8;
    private const int TableResolution = 256;
    private const double Passband = 0.92;

    public static float[] Convert(float[] input, int channels, int fromRate, int toRate)
    {
        var inFrames = input.Length / channels;
        var outFrames = (int)Math.Round(inFrames * (double)toRate / fromRate);
        var output = new float[outFrames * channels];
        if (inFrames == 0)
        {
            return output;
        }
        var step = (double)fromRate / toRate;
        var cutoff = 0.5 * Math.Min(1.0, 1.0 / step) * Passband;
        var halfWidth = ZeroCrossings / (2 * cutoff);
        var table = BuildKernel(cutoff, halfWidth);
        for (var j = 0; j < outFrames; j++)
        {
            var t = j * step;
            var first = (int)Math.Ceiling(t - halfWidth);
            var last = (int)Math.Floor(t + halfWidth);
            double weights = 0, left = 0, right = 0;
            for (var k = first; k <= last; k++)
            {
                var w = Kernel(table, Math.Abs(t - k));
                // Normalising by the whole window keeps DC exact inside the clip while the zero padding
                // beyond its ends still fades in and out.
                weights += w;
                if ((uint)k < (uint)inFrames)
                {
                    left += w * input[k * channels];
                    if (channels == 2)
                    {
                        right += w * input[k * 2 + 1];
                    }
                }
            }
            output[j * channels] = (float)(left / weights);
            if (channels == 2)
            {
                output[j * 2 + 1] = (float)(right / weights);
            }
        }
        return output;
    }

    private static double[] BuildKernel(double cutoff, double halfWidth)
    {
        var n = (int)(halfWidth * TableResolution) + 2;
        var table = new double[n];
        for (var i = 0; i < n; i++)
        {
            var x = i / (double)TableResolution;
            if (x >= halfWidth)
            {
                continue;
            }
            var u = x / halfWidth;
            var window = 0.42 + 0.5 * Math.Cos(Math.PI * u) + 0.08 * Math.Cos(2 * Math.PI * u);
            var arg = 2 * cutoff * x;
            var sinc = arg == 0 ? 1.0 : Math.Sin(Math.PI * arg) / (Math.PI * arg);
            table[i] = 2 * cutoff * sinc * window;
        }
        return table;
    }

    private static double Kernel(double[] table, double distance)
    {
        var p = distance * TableResolution;
        var i = (int)p;
        if (i >= table.Length - 1)
        {
            return 0;
        }
        var f = p - i;
        return table[i] + (table[i + 1] - table[i]) * f;
    }
}
