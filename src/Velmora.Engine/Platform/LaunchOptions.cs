namespace Velmora.Engine;

/// <summary>How the demo ad network answers requests (a test switch).</summary>
public enum AdsMode
{
    /// <summary>Ads load and show normally.</summary>
    Ok,

    /// <summary>Every load fails.</summary>
    Fail,

    /// <summary>Loads succeed, but only after a long delay.</summary>
    Slow,
}

/// <summary>
/// What the player (or a test) asked for on the command line, as far as the game cares. The host parses
/// it, hands it to the scene factory and attaches it to the scene (<see cref="AttachTo"/>) so any
/// component can read it with <see cref="Of"/>.
/// </summary>
public sealed class LaunchOptions
{
    public static readonly LaunchOptions Default = new();

    /// <summary>Seed of the scene's random numbers (time-based unless given).</summary>
    public int Seed { get; init; }

    /// <summary>True when the seed came from the command line (a reproducible run).</summary>
    public bool SeedGiven { get; init; }

    /// <summary>A bot steers the player.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The device reports no network at start.</summary>
    public bool Offline { get; init; }

    public AdsMode Ads { get; init; } = AdsMode.Ok;

    /// <summary>Start at this level number instead of the stored one.</summary>
    public int? Level { get; init; }

    /// <summary>Play in this language (a code the content offers) and keep it, instead of the stored one.</summary>
    public string? Language { get; init; }

    /// <summary>Folder for preferences and the log file.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>No window: simulation only.</summary>
    public bool Headless { get; init; }

    /// <summary>Every frame advances exactly 1/60 s (reproducible runs).</summary>
    public bool FixedDeltaTime { get; init; }

    /// <summary>$XDG_DATA_HOME/velmora, else ~/.local/share/velmora.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "velmora");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "velmora");
    }

    /// <summary>Makes these options the ones <see cref="Of"/> returns for <paramref name="scene"/>.</summary>
    public void AttachTo(Scene scene) => scene.GetSystem<Holder>().Options = this;

    /// <summary>The options attached to <paramref name="scene"/>, or <see cref="Default"/>.</summary>
    public static LaunchOptions Of(Scene scene) => scene.FindSystem<Holder>()?.Options ?? Default;

    private sealed class Holder : SceneSystem
    {
        public LaunchOptions Options { get; set; } = Default;
    }
}
