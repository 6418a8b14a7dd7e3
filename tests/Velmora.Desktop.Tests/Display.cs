using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in $DISPLAY when it answers, otherwise a private Xvfb started for
/// the test run (and stopped with it). Null, with the reason, when neither can be had.
/// </summary>
internal static class Display
{
    private static readonly Lazy<(string? Name, string Why)> Shared = new(Acquire);
    private static Process? _xvfb;

    public static string? Name => Shared.Value.Name;

    public static string Why => Shared.Value.Why;

    private static (string?, string) Acquire()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && SocketFor(current) is { } s && File.Exists(s))
        {
            return (current, "");
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            return (null, "no X display: $DISPLAY is not set (or not running) and Xvfb is not installed (apt-get install xvfb xauth)");
        }
        for (var n = 91; n < 140; n++)
        {
            if (!Free(n))
            {
                continue;
            }
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }
            var p = Process.Start(psi)!;
            p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            for (var i = 0; i < 100 && !p.HasExited; i++)
            {
                // The socket alone may be another test run's server that took the same number a moment
                // earlier (ours then exits): the display is ours only when its lock names our server.
                if (File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id && !p.HasExited)
                {
                    _xvfb = p;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                    return ($":{n}", "");
                }
                Thread.Sleep(50);
            }
            if (!p.HasExited)
            {
                p.Kill();
            }
            p.Dispose();
        }
        return (null, "Xvfb is installed but no virtual display could be started");
    }

    /// <summary>
    /// Whether display <paramref name="n"/> can be had. A killed X server leaves its lock and socket behind;
    /// when the lock names a process that is gone they are cleared, so stale displays never use up the range.
    /// </summary>
    private static bool Free(int n)
    {
        var socket = $"/tmp/.X11-unix/X{n}";
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return !File.Exists(socket);
        }
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}"))
            {
                return false;
            }
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static int? LockOwner(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? SocketFor(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }
        var number = display[(colon + 1)..].Split('.')[0];
        return colon == 0 ? $"/tmp/.X11-unix/X{number}" : null;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static void Stop()
    {
        if (_xvfb is { HasExited: false } p)
        {
            p.Kill();
        }
    }
}

/// <summary>A test that needs a window; it is skipped, saying why, only when no X display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Name is null)
        {
            Skip = Display.Why;
        }
    }
}
