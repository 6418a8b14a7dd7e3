/*
 * Checks the shipped content as a whole: files load as the type their folder calls for, the config
 * is filled in, and names used by code exist in the catalogue. The first two tests need only a
 * catalog from GameBoot; the last boots a scene, because it instantiates templates and reads the
 * managers. EffectClips and NamedTemplates are kept by hand, so a newly used name is checked only
 * once it is added there.
 */
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Content;

public class ContentTests
{
    /// <summary>Every clip the game plays by name.</summary>
    public static readonly string[] EffectClips =
    [
        "Pop", "Win", "Lose", "Shotgun", "Canon", "TankShot", "PeopleHit", "CrowdFear", "RunnerHit", "Bonus", "Crash",
        "Move", "Jumping", "Landing", "StealCar", "StealMotorbike",
        "MoveRun", "MoveSwim", "MoveCar", "MoveMotorbike", "MoveTank", "Boat", "MovePoliceCar", "MoveSportCar",
    ];

    /// <summary>
    /// Each name serves twice below: as the key for GetTemplate and as the expected name of the
    /// copy.
    /// </summary>
    public static readonly string[] NamedTemplates =
    [
        "Bike", "Canon", "GuyRagdoll", "GirlRagdoll",
        "JumpEffect", "SmokePuffEffect", "PickUpEffect", "FxMoney", "SpeedEffect", "BreakEffect",
        "ExplosionEffect", "ExplosionEffect2", "ShootEffect", "ShotGunEffect", "DiveInEffect", "DiveOutEffect",
    ];

    /// <summary>
    /// Turns a file into the path the catalog expects: Sounds\Effects\Pop.wav becomes
    /// Sounds/Effects/Pop. Without the forward slashes the prefix tests below would miss on
    /// Windows.
    /// </summary>
    private static string ResourcePath(string file) =>
        Path.ChangeExtension(Path.GetRelativePath(TestGame.ContentRoot, file), null)!.Replace('\\', '/');

    [Fact]
    public void Every_content_file_loads_through_the_strict_loader()
    {
        var catalog = GameBoot.CreateCatalog(TestGame.ContentRoot);
        var loaded = 0;
        foreach (var file in Directory.EnumerateFiles(TestGame.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var path = ResourcePath(file);
            // The arms are tried from the top, so a narrow prefix must precede a wider one:
            // Vehicles/Animations/Runner/ holds clips, the rest of Vehicles/Animations/ graphs.
            // Other .json files count as templates and what is left as sprites, so a folder with a
            // type of its own needs an arm above those.
            object resource = path switch
            {
                PhysicsSettings.ResourcePath => catalog.Load<PhysicsSettings>(path),
                _ when path.StartsWith("Config/", StringComparison.Ordinal) => catalog.Load<VLConfig>(path),
                _ when path.StartsWith(I18nManager.STRINGS_PATH, StringComparison.Ordinal) => catalog.Load<Dictionary<string, string>>(path),
                _ when path.StartsWith("Vehicles/Effects/", StringComparison.Ordinal) => catalog.Load<ParticleSettings>(path),
                _ when path.StartsWith("Vehicles/Animations/Runner/", StringComparison.Ordinal) => catalog.Load<AnimationClip>(path),
                _ when path.StartsWith("Vehicles/Animations/", StringComparison.Ordinal) => catalog.Load<AnimationGraph>(path),
                _ when path.StartsWith("Models/", StringComparison.Ordinal) => catalog.Load<Model>(path),
                _ when path.StartsWith("Effects/Particles/", StringComparison.Ordinal) => catalog.Load<ParticleSettings>(path),
                _ when path.StartsWith("Models/", StringComparison.Ordinal) => catalog.Load<Model>(path),
                _ when path.StartsWith("Animations/", StringComparison.Ordinal) => catalog.Load<AnimationGraph>(path),
                _ when file.EndsWith(".wav", StringComparison.Ordinal) => catalog.Load<AudioClip>(path),
                _ when file.EndsWith(".json", StringComparison.Ordinal) => catalog.Load<Template>(path),
                _ => catalog.Load<Sprite>(path),
            };
            Assert.NotNull(resource);
            loaded++;
        }
        // Guards against a wrong or nearly empty root, where the loop would have nothing to fail
        // on.
        Assert.True(loaded > 50);
    }

    [Fact]
    public void The_build_ships_demo_ad_keys_and_every_feature_on()
    {
        var config = GameBoot.CreateCatalog(TestGame.ContentRoot).Load<VLConfig>("Config/VLConfig");
        Assert.True(config.SoundEffect && config.SoundMusic && config.Vibration);
        // Only the presence of the values is checked, not what they hold.
        Assert.All(new[] { config.SdkKey, config.AndroidBanner, config.AndroidInterstitial, config.AndroidRewarded }, k => Assert.NotEmpty(k));
        Assert.True(Addresses.IsWebAddress(config.DataPrivacyUrl));
    }

    [Fact]
    public void The_catalogue_holds_every_named_template_clip_and_a_valid_series()
    {
        using var scene = TestGame.Boot();
        var catalogue = VLBehaviour.RESOURCESMANAGER;
        foreach (var name in NamedTemplates)
        {
            var copy = scene.Instantiate(catalogue.GetTemplate(name));
            // Code finds spawned objects by name, so the copy must carry the plain template name
            // with nothing added.
            Assert.Equal(name, copy.Name);
        }
        var clips = VLBehaviour.VLMANAGER.soundManager.catalogue;
        Assert.All(EffectClips, name => Assert.True(clips.effects.ContainsKey(name), name));
        Assert.NotEmpty(clips.musics);

        // Must be a usable index into maps: with 10 maps, 0 to 9.
        Assert.InRange(catalogue.ignoreFirstMapRandom, 0, catalogue.maps.Count - 1);
        var labels = catalogue.skins.Select(s => s.label).ToList();
        // A skin is chosen by its label, so two equal labels could not be told apart.
        Assert.Equal(labels.Count, labels.Distinct().Count());
        Assert.All(labels, l => Assert.True(l.Length > 0 && l != "UNLOCK", l));
    }
}
