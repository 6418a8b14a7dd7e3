using System.Globalization;
using System.Net.Sockets;

namespace Velmora.Desktop;

/// <summary>
/// Whether a window can open here, asked before raylib is: without a display server its window set-up
/// fails in ways that can take the process down instead of reporting.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can open (no display set, or an X display that does not answer), or null.</summary>
    public static string? Problem()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "no X display (DISPLAY is not set; the window needs X or Xwayland)";
        }
        return XAnswers(x) ? null : $"the X display '{x}' does not answer";
    }

    /// <summary>Connects to the X server named by a DISPLAY value ("[host]:N[.S]", or a socket path).</summary>
    private static bool XAnswers(string display)
    {
        try
        {
            if (display.StartsWith('/'))
            {
                return ConnectUnix(display.Split(':')[0]);
            }
            var colon = display.LastIndexOf(':');
            if (colon < 0 || !int.TryParse(display[(colon + 1)..].Split('.')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                return false;
            }
            var host = display[..colon];
            if (host is "" or "unix")
            {
                return ConnectUnix($"/tmp/.X11-unix/X{n}") || ConnectUnix($"\0/tmp/.X11-unix/X{n}");
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool ConnectUnix(string path)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
