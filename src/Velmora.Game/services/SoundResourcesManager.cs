/*
 * Loads two clip dictionaries on awake, one per resource folder, which SoundManager then searches
 * by clip name to play an effect, swap a channel's clip or start a theme.
 */
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>The sound catalogue: every clip of "Sounds/Effects" and "Sounds/Musics", by asset name.</summary>
public sealed class SoundResourcesManager : AResourcesManager
{
    public const string EFFECTS_PATH = "Sounds/Effects";
    public const string MUSICS_PATH = "Sounds/Musics";

    public Dictionary<string, AudioClip> effects = new(StringComparer.Ordinal);
    public Dictionary<string, AudioClip> musics = new(StringComparer.Ordinal);

    protected override void OnAwake()
    {
        effects = LoadDictionary<AudioClip>(EFFECTS_PATH);
        musics = LoadDictionary<AudioClip>(MUSICS_PATH);
    }
}
