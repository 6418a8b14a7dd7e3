/*
 * Checks how the catalogue loads its numbered series of levels and skins, and how it answers
 * queries for a level, a skin, a named template or the nicknames. Most tests write a small content
 * folder with Levels and build a bare game root over it with Catalogue. They steer the answers
 * through the preference store of that same scene, where the level and the selected skin are kept.
 * The unload test boots the full game instead, because it needs frames to pass.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.Core;

public class ResourcesManagerTests
{
    /// <summary>A game root with its stores over <paramref name="content"/>, created but not started.</summary>
    private static (Scene Scene, ResourcesManager Catalogue, PreferenceStore Prefs) Catalogue(TempContent content, int ignoreFirst = 0, Dictionary[]? templates = null)
    {
        var scene = new Scene(new SceneOptions { Resources = content.Catalog(), Seed = 7 });
        var prefs = scene.GetSystem<GamePreferences>().Store;
        ResourcesManager catalogue;
        // The components and the catalogue's settings go in as one batch, so both fields are set
        // before the batch closes.
        using (scene.Batch())
        {
            var root = scene.CreateObject("Game");
            root.AddComponent<Game>();
            root.AddComponent<DataManager>();
            catalogue = root.AddComponent<ResourcesManager>();
            catalogue.ignoreFirstMapRandom = ignoreFirst;
            catalogue.templates = templates ?? [];
        }
        return (scene, catalogue, prefs);
    }

    /// <summary>
    /// Writes maps 0 to count - 1 except the missing numbers, then three skins whose order the skin
    /// tests rely on.
    /// </summary>
    private static TempContent Levels(int count, params int[] missing)
    {
        var content = new TempContent();
        for (var i = 0; i < count; i++)
        {
            if (!missing.Contains(i))
            {
                content.AddMap(i);
            }
        }
        return content.AddSkin(0, "Red").AddSkin(1, "Green").AddSkin(2, "Blue");
    }

    private static int MapIndex(ResourcesManager catalogue, PreferenceStore prefs, int level)
    {
        prefs.SetInt("LEVEL1", level);
        // GetMap hands back the template it holds while there is one, so it is cleared to force a
        // fresh choice for this level. The result is the template's place in the series, counted
        // from 0: level 1 gives 0.
        catalogue.mapLast = null;
        return catalogue.maps.ToList().IndexOf(catalogue.GetMap());
    }

    [Fact]
    public void Unload_requests_made_in_one_frame_cost_one_unload_at_its_update()
    {
        using var scene = TestGame.Boot();
        var catalog = scene.Resources!;
        // Booting may already have unloaded, so only the difference from this count matters.
        var before = catalog.Unloads;
        VLBehaviour.RESOURCESMANAGER.UnloadUnusedAssets();
        VLBehaviour.RESOURCESMANAGER.UnloadUnusedAssets();
        VLBehaviour.RESOURCESMANAGER.UnloadUnusedAssets();
        // A request does no work by itself; the three are answered together in the next tick, and
        // the tick after that adds nothing.
        Assert.Equal(before, catalog.Unloads);

        scene.Tick(TestGame.Frame);
        Assert.Equal(before + 1, catalog.Unloads);
        scene.Tick(TestGame.Frame);
        Assert.Equal(before + 1, catalog.Unloads);
        // The level series is held by the catalogue, so a new level is built from the same templates.
        Assert.Same(VLBehaviour.RESOURCESMANAGER.maps[0], catalog.Load<Template>(ResourcesManager.MAPS_PATH + "0"));
    }

    [Fact]
    public void Authored_levels_play_in_order_then_random_picks_skip_the_first_ones()
    {
        using var content = Levels(10);
        var (_, catalogue, prefs) = Catalogue(content, ignoreFirst: 3);

        Assert.Equal(Enumerable.Range(0, 10), Enumerable.Range(1, 10).Select(level => MapIndex(catalogue, prefs, level)));

        // Level 11 is past the ten authored ones, so the map is drawn. Skipping the first 3 leaves
        // indices 3 to 9, seven in all, and 200 even draws have a negligible chance of missing
        // one.
        var draws = Enumerable.Range(0, 200).Select(_ => MapIndex(catalogue, prefs, 11)).ToList();
        Assert.All(draws, i => Assert.InRange(i, 3, 9));
        Assert.Equal(7, draws.Distinct().Count());

        // A loss keeps the drawn template; a win clears it and draws again.
        var drawn = catalogue.GetMap();
        Assert.Same(drawn, catalogue.GetMap());
        // Raising the level alone does not cause a new draw; the held template stays until mapLast
        // is cleared.
        prefs.SetInt("LEVEL1", 12);
        Assert.Same(drawn, catalogue.GetMap());
    }

    [Fact]
    public void A_gap_ends_a_series_and_each_series_logs_one_debug_line()
    {
        using var content = Levels(10, missing: 4);
        // Opened before the catalogue is built, so it catches the lines written while the series
        // load.
        using var log = Log.Capture();
        var (_, catalogue, _) = Catalogue(content);

        // With map 4 missing, loading stops after maps 0 to 3, and maps 5 to 9 are not reached
        // although they exist.
        Assert.Equal(4, catalogue.maps.Count);
        Assert.Equal(["Red", "Green", "Blue"], catalogue.skins.Select(s => s.label));
        var lines = log.At(LogLevel.Debug).ToList();
        Assert.Contains("[Maps/Map] : 4 Map load !", lines);
        Assert.Contains("[Skins/Skin] : 3 Skin load !", lines);
    }

    [Fact]
    public void Skin_queries_fall_back_to_the_first_skin_and_report_none_when_all_are_unlocked()
    {
        using var content = Levels(1);
        var (_, catalogue, prefs) = Catalogue(content);
        var data = VLBehaviour.DATAMANAGER;

        Assert.Equal("Red", catalogue.GetSkin().label);
        // No skin has this label, so the first one is returned, just as when nothing was selected.
        prefs.SetString("SKIN1", "Gone");
        Assert.Equal("Red", catalogue.GetSkin().label);
        prefs.SetString("SKIN1", "Blue");
        Assert.Equal("Blue", catalogue.GetSkin().label);

        // Selecting Blue did not unlock it: it still counts as locked, behind Green in series
        // order.
        Assert.Equal("Green", catalogue.GetSkinFirstLock()!.label);
        Assert.Contains(catalogue.GetSkinRandomLock()!.label, new[] { "Green", "Blue" });
        data.UnlockSkin("Green");
        // With Green unlocked only Blue is left, so the random pick has a single possible result.
        Assert.Equal("Blue", catalogue.GetSkinRandomLock()!.label);
        data.UnlockSkin("Blue");
        Assert.Null(catalogue.GetSkinFirstLock());
        Assert.Null(catalogue.GetSkinRandomLock());
    }

    [Fact]
    public void Named_templates_are_found_by_exact_name_only()
    {
        using var content = Levels(1).Add("Fx/Puff", """{ "name": "Puff" }""");
        var puff = content.Catalog().Load<Template>("Fx/Puff");
        // The entry's name differs from the template's own name, which shows that the lookup goes
        // by the entry. A name that differs only in case throws and does not return null.
        var (_, catalogue, _) = Catalogue(content, templates: [new Dictionary { name = "SmokePuffEffect", element = puff }]);

        Assert.Equal("Puff", catalogue.GetTemplate("SmokePuffEffect").Name);
        Assert.Throws<KeyNotFoundException>(() => catalogue.GetTemplate("smokepuffeffect"));
    }

    [Fact]
    public void The_nickname_list_is_a_fresh_array_of_66_distinct_names()
    {
        using var content = Levels(1);
        var (_, catalogue, _) = Catalogue(content);
        var names = catalogue.GetPseudoIA();
        Assert.Equal(66, names.Length);
        Assert.Equal(66, names.Distinct().Count());
        // Each call builds a new array, so changing one result leaves the next untouched.
        Assert.NotSame(names, catalogue.GetPseudoIA());
    }
}
