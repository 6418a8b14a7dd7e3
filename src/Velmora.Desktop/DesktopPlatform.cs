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
        Locale = SystemLocale(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture.Name),
    };

    /// <summary>
    /// The system's language: the UI culture when the runtime knows one, else the POSIX variables in their
    /// order of precedence (LC_ALL, LC_MESSAGES, LANG), e.g. "zh_CN.UTF-8"; empty when none is set.
    /// </summary>
    public static string SystemLocale(Func<string, string?> environment, string uiCulture)
    {
        if (uiCulture.Length > 0)
        {
            return uiCulture;
        }
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (environment(name) is { Length: > 0 } value)
            {
                return value;
            }
        }
        return "";
    }
}
