using Velmora.Desktop.Window;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>The skins' rendered pictures in the content: one of each kind per skin, at the size the screens lay out.</summary>
public class SkinPicturesTests
{
    [Fact]
    public void Every_skin_has_a_picture_and_a_portrait_of_its_runner_on_a_transparent_background()
    {
        var catalog = Scenes.Catalog();
        using var scene = new Scene(new SceneOptions { Resources = catalog, Platform = PlatformServices.Headless() });
        var shelf = scene.CreateObject("Shelf");
        shelf.SetActive(false);
        var skins = 0;
        for (var n = 0; catalog.Exists<Template>($"Skins/Skin{n}"); n++, skins++)
        {
            var skin = scene.Instantiate(catalog.Load<Template>($"Skins/Skin{n}"), shelf).GetComponent<Skin>()!;
            Check(skin.sprite, PortraitStudio.PictureWidth, PortraitStudio.PictureHeight);
            Check(skin.portrait, PortraitStudio.PortraitSize, PortraitStudio.PortraitSize);
        }
        Assert.Equal(14, skins);
    }

    private static void Check(Sprite? sprite, int width, int height)
    {
        Assert.NotNull(sprite);
        var png = Png.Read(sprite.File);
        Assert.True(png.Width == width && png.Height == height, $"{sprite.Path} is {png.Width}×{png.Height}, not {width}×{height}");
        var solid = 0;
        for (var i = 3; i < png.Rgba.Length; i += 4)
        {
            solid += png.Rgba[i] >= 250 ? 1 : 0;
        }
        // The runner covers a good part of the picture, and the corners show what is behind it.
        Assert.InRange(solid, width * height / 8, width * height * 3 / 4);
        Assert.All(new[] { 0, width - 1, (height - 1) * width, height * width - 1 }, corner => Assert.Equal(0, png.Rgba[corner * 4 + 3]));
    }
}
