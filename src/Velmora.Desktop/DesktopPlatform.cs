using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The platform services of the desktop program. Pointer positions reach the scene in reference-canvas
/// pixels, so the screen the game sees is always the 1248×2688 reference screen, whatever the window size.
/// </summary>
public static class DesktopPlatform
{
    public static PlatformServices Create(LaunchOptions options, IOnScreenKeyboard? keyboard, bool window) => new()
    {
        Reachability = new SwitchableReachability(!options.Offline),
        Browser = window ? new XdgBrowser() : new RecordingBrowser(),
        Haptics = new LoggingHaptics(),
        Keyboard = keyboard ?? new ScriptedKeyboard(),
        Screen = new FixedScreen((int)Canvas.ReferenceWidth, (int)Canvas.ReferenceHeight),
    };
}
