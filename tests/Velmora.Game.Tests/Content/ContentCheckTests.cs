/*
 * Runs the start-up content check on the shipped files and shows that one broken sound does not
 * keep the game from reaching Home.
 */
using Velmora.Engine;

namespace Velmora.GameTests.Content;

public class ContentCheckTests
{
    [Fact]
    public void The_shipped_content_passes_the_start_up_check()
    {
        var catalog = GameBoot.CreateCatalog(TestGame.ContentRoot);
        GameBoot.CheckContent(catalog);
        // Maps are numbered from 0, so with 5 levels the last is Map4.
        Assert.Contains(catalog.Loaded<Template>(), t => t.Path == "Maps/Map" + (GameBoot.LevelCount(catalog) - 1));
        Assert.Contains(catalog.Loaded<Template>(), t => t.Path == "Skins/Skin0");
    }

    [Fact]
    public void A_damaged_sound_is_left_out_with_one_warning_and_reported_missing_once()
    {
        using var content = new TempContent(copyGameContent: true);
        // The RIFF and WAVE marks are there but no chunk follows, so the file fails on its
        // content. Only the temporary copy is overwritten.
        File.WriteAllBytes(Path.Combine(content.Root, "Sounds", "Effects", "Crash.wav"), "RIFF\x10\0\0\0WAVE"u8.ToArray());
        // Opened before the game is created, so that warnings raised while loading are caught.
        using var log = Log.Capture();
        using var scene = TestGame.Create(contentRoot: content.Root);
        // Playing the clip 120 times shows that the error is not repeated.
        for (var i = 0; i < 120; i++)
        {
            VLBehaviour.VLMANAGER.soundManager.PlayEffect("Crash", 1f, "", 0f);
            scene.Tick(TestGame.Frame);
        }

        var warning = Assert.Single(log.At(LogLevel.Warning), w => w.Contains("Crash.wav"));
        Assert.Contains("Sounds/Effects/Crash.wav", warning);
        Assert.Equal(["[SOUNDMANAGER] EFFECT NOT FOUND Crash"], log.At(LogLevel.Error));
        Assert.Equal(Game.States.Home, VLBehaviour.GAME.state);
    }
}
