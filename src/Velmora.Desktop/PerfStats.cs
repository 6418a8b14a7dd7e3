using System.Diagnostics;
using System.Globalization;

namespace Velmora.Desktop;

/// <summary>
/// Frame times and managed allocations of a run, measured after a warm-up, plus the time from process start
/// to the first presented frame, and the processor time of the whole process over the measured frames (every
/// thread: background compiling, the collector, the warm-up) and the part of it spent compiling methods.
/// Recording allocates nothing; the summary is printed once at the end.
/// </summary>
public sealed class PerfStats
{
    public const int WarmUpFrames = 60;

    private readonly double[] _frameMs;
    private readonly long _processStartTicks = Stopwatch.GetTimestamp() - (long)((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds * Stopwatch.Frequency);
    private long _frameStart;
    private long _allocAtWarm;
    private TimeSpan _cpuAtWarm;
    private TimeSpan _jitAtWarm;
    private long _methodsAtWarm;
    private long _wallAtWarm;
    private long _allocLast;
    private long _allocFrameStart;
    private long _allocMost;
    private int _allocMostFrame;
    private int _frames;
    private int _recorded;

    public PerfStats(int capacity = 100_000) => _frameMs = new double[capacity];

    /// <summary>Milliseconds from process start to the first presented frame, or −1 before it.</summary>
    public double StartupMs { get; private set; } = -1;

    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _allocFrameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call after the frame was presented (or, headless, after the tick).</summary>
    public void EndFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (StartupMs < 0)
        {
            StartupMs = (now - _processStartTicks) * 1000.0 / Stopwatch.Frequency;
        }
        _frames++;
        if (_frames == WarmUpFrames)
        {
            // The processor time first: reading it allocates, and the allocation count starts after it.
            _cpuAtWarm = Process.GetCurrentProcess().TotalProcessorTime;
            _jitAtWarm = System.Runtime.JitInfo.GetCompilationTime();
            _methodsAtWarm = System.Runtime.JitInfo.GetCompiledMethodCount();
            _wallAtWarm = Stopwatch.GetTimestamp();
            _allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (_frames > WarmUpFrames)
        {
            _allocLast = GC.GetAllocatedBytesForCurrentThread();
            if (_allocLast - _allocFrameStart > _allocMost)
            {
                _allocMost = _allocLast - _allocFrameStart;
                _allocMostFrame = _frames;
            }
            if (_recorded < _frameMs.Length)
            {
                _frameMs[_recorded++] = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
            }
        }
    }

    public double AllocatedBytesPerFrame => _recorded == 0 ? 0 : (double)(_allocLast - _allocAtWarm) / _recorded;

    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        if (_recorded == 0)
        {
            return string.Format(inv, "perf: {0} frames (fewer than the {1}-frame warm-up); first frame after {2:F0} ms", _frames, WarmUpFrames, StartupMs);
        }
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtWarm).TotalMilliseconds;
        var jitMs = (System.Runtime.JitInfo.GetCompilationTime() - _jitAtWarm).TotalMilliseconds;
        var methods = System.Runtime.JitInfo.GetCompiledMethodCount() - _methodsAtWarm;
        var wallMs = (Stopwatch.GetTimestamp() - _wallAtWarm) * 1000.0 / Stopwatch.Frequency;
        var sorted = _frameMs[.._recorded];
        Array.Sort(sorted);
        var mean = sorted.Average();
        return string.Format(inv,
            "perf: {0} frames measured after {1} warm-up; frame mean {2:F3} ms, median {3:F3} ms, p95 {4:F2} ms, max {5:F2} ms; process CPU {6:F3} ms/frame ({7:F2} cores), of it compiling {10:F0} ms ({11} methods); allocated {8:F1} B/frame (the most in one frame {12} B, frame {13}); first frame after {9:F0} ms",
            _recorded, WarmUpFrames, mean, sorted[_recorded / 2], sorted[Math.Min(_recorded - 1, (int)(_recorded * 0.95))], sorted[^1],
            cpuMs / _recorded, wallMs > 0 ? cpuMs / wallMs : 0, AllocatedBytesPerFrame, StartupMs, jitMs, methods, _allocMost, _allocMostFrame);
    }
}
