using Raylib_cs;
using Velmora.GameUtils;

namespace Velmora.Desktop.Window;

/// <summary>
/// Keeps the window as the player's settings say: fullscreen (borderless) or not, and, between launches, the
/// windowed size and position. F11 flips the setting, so the panel's switch and the key agree. A scene
/// without the game's settings (the demos) gets a plain F11 toggle and nothing remembered.
/// </summary>
internal sealed class WindowPlacement(DesktopSettings? settings, bool remember)
{
    private (int X, int Y, int Width, int Height)? _windowed;

    /// <summary>Puts the window where it was last time; false when there is nothing to restore.</summary>
    public bool Restore()
    {
        if (!remember || settings?.Window is not { } w)
        {
            return false;
        }
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        // A window left on a screen that is gone (or smaller now) comes back where it can be seen.
        var width = mw > 0 ? Math.Min(w.Width, mw) : w.Width;
        var height = mh > 0 ? Math.Min(w.Height, mh) : w.Height;
        var x = mw > 0 ? Math.Clamp(w.X, 0, Math.Max(0, mw - width)) : w.X;
        var y = mh > 0 ? Math.Clamp(w.Y, 0, Math.Max(0, mh - height)) : w.Y;
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(x, y);
        return true;
    }

    /// <summary>Once a frame: F11 and the setting, then the windowed placement noted for the next launch.</summary>
    public void Update(bool f11)
    {
        var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (settings is null || !remember)
        {
            if (f11)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            return;
        }
        if (f11)
        {
            settings.Fullscreen = !full;
        }
        if (settings.Fullscreen != full)
        {
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (!full)
        {
            var p = Raylib.GetWindowPosition();
            _windowed = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Stores the last windowed placement; call before the quit step saves the preferences.</summary>
    public void Save()
    {
        if (remember && settings is not null && _windowed is { } w)
        {
            settings.Window = w;
        }
    }
}
