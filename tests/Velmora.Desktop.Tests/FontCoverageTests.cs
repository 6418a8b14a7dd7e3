/*
 * Compares the characters FontCmap finds in the bundled font with the texts of the string tables,
 * and keeps the font small. New text with a character the font lacks fails here until the font
 * gets that glyph.
 */
namespace Velmora.Desktop.Tests;

public class FontCoverageTests
{
    private static readonly string Bundled = Path.Combine(AppContext.BaseDirectory, "fonts", "VelmoraUI.otf");

    [Fact]
    public void The_bundled_font_has_a_glyph_for_every_character_of_every_string_table_and_stays_a_subset()
    {
        var mapped = FontCmap.Codepoints(File.ReadAllBytes(Bundled));
        var catalog = GameBoot.CreateCatalog(Path.Combine(AppContext.BaseDirectory, "content"));
        var tables = catalog.ListPaths("Strings", ".json");
        Assert.Equal(["Strings/en", "Strings/zh-Hans"], tables);
        foreach (var path in tables)
        {
            foreach (var (key, value) in catalog.Load<Dictionary<string, string>>(path))
            {
                // Text is walked by runes, so a character outside the Basic Multilingual Plane is
                // looked up as one code point and not as two surrogates.
                var missing = value.EnumerateRunes().Where(r => !mapped.Contains(r.Value)).Select(r => $"U+{r.Value:X4} {r}").ToList();
                Assert.True(missing.Count == 0, $"{path} '{key}': the font lacks {string.Join(", ", missing)}");
            }
        }
        Assert.All(Enumerable.Range(0x20, 0x7F - 0x20), c => Assert.Contains(c, mapped));
        // Cut to what the game says: a common character no string uses is not in.
        Assert.DoesNotContain('龙', mapped);
        Assert.InRange(mapped.Count, 200, 1000);
    }
}
