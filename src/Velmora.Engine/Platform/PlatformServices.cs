using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>Whether the device can reach the network.</summary>
public interface IReachability
{
    bool IsOnline { get; }
}

/// <summary>Opens an address in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Returns false (and opens nothing) for anything but an absolute http or https address.</summary>
    bool Open(string address);
}

/// <summary>A short physical (or, on desktop, visual) tick, and a longer rumble for big moments (a gamepad's motors).</summary>
public interface IHaptics
{
    void LightImpact();

    /// <summary>Shakes at <paramref name="strength"/> (0..1) for <paramref name="seconds"/>.</summary>
    void Rumble(float strength, float seconds);
}

/// <summary>Asks the player for a line of text; the answer arrives later on the main thread.</summary>
public interface IOnScreenKeyboard
{
    void Request(string initialText, Action<string?> onDone);
}

/// <summary>The size of the drawing surface in pixels.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
}

/// <summary>The platform services a scene can reach. Hosts replace the headless defaults with real ones.</summary>
public sealed class PlatformServices
{
    public required IReachability Reachability { get; set; }
    public required IBrowser Browser { get; set; }
    public required IHaptics Haptics { get; set; }
    public required IOnScreenKeyboard Keyboard { get; set; }
    public required IScreen Screen { get; set; }

    /// <summary>The system's language setting as a locale name ("en-US", "zh_CN.UTF-8"); empty when unknown.</summary>
    public string Locale { get; set; } = "";

    /// <summary>Services for tests and headless runs: online, a 1248×2688 screen, nothing leaves the process.</summary>
    public static PlatformServices Headless() => new()
    {
        Reachability = new SwitchableReachability(),
        Browser = new RecordingBrowser(),
        Haptics = new LoggingHaptics(),
        Keyboard = new ScriptedKeyboard(),
        Screen = new FixedScreen(1248, 2688),
    };
}

public sealed class SwitchableReachability(bool online = true) : IReachability
{
    public bool IsOnline { get; set; } = online;
}

public sealed class FixedScreen(int width, int height) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}

/// <summary>Haptics for hosts without a motor: a debug log line, and an optional hook for a visual tick.</summary>
public sealed class LoggingHaptics : IHaptics
{
    public event Action? Tapped;

    /// <summary>A rumble: strength and seconds.</summary>
    public event Action<float, float>? Rumbled;

    public int Count { get; private set; }

    public int Rumbles { get; private set; }

    public void LightImpact()
    {
        Count++;
        Log.Debug("haptics: light impact");
        Tapped?.Invoke();
    }

    public void Rumble(float strength, float seconds)
    {
        Rumbles++;
        Log.Debug($"haptics: rumble {strength:0.##} for {seconds:0.##} s");
        Rumbled?.Invoke(strength, seconds);
    }
}

/// <summary>Answers keyboard requests with a preset text (or cancels when it is null) on the next poll.</summary>
public sealed class ScriptedKeyboard : IOnScreenKeyboard
{
    public string? Answer { get; set; }

    public void Request(string initialText, Action<string?> onDone) => onDone(Answer ?? initialText);
}

public static class Addresses
{
    /// <summary>True for absolute http/https addresses only; everything else could run a local program.</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>Remembers the addresses it was asked to open (headless runs open nothing).</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    public bool Open(string address)
    {
        if (!Addresses.IsWebAddress(address))
        {
            Log.Warning("browser: refused to open a non-web address");
            return false;
        }
        Opened.Add(address);
        return true;
    }
}

/// <summary>Opens web addresses with xdg-open, passing the address as a single argument and never through a shell.</summary>
public sealed class XdgBrowser : IBrowser
{
    public bool Open(string address)
    {
        if (!Addresses.IsWebAddress(address))
        {
            Log.Warning("browser: refused to open a non-web address");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"browser: xdg-open failed: {e.Message}");
            return false;
        }
    }
}
