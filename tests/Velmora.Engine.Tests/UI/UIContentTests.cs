/*
 * Writes small content files to a temporary folder and loads them through a ResourceCatalog, as a
 * game would load its own. One test takes a whole menu from JSON to layout and clicks; the others
 * feed in broken files and check that the error names the file and the fault. xUnit makes a new
 * instance of the class for each test, so each has its own folder, which Dispose deletes.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.UI;

public sealed class UIContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velmora-ui-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Takes a path relative to the root. The folder must already exist, because WriteAllText does
    /// not create it.
    /// </summary>
    private void Write(string path, string text) => File.WriteAllText(Path.Combine(_root, path), text);

    /// <summary>
    /// Builds just the start of a PNG: signature, then the header chunk with big-endian width at
    /// byte 16 and height at byte 20. The rest stays zero and there is no pixel data, so a sprite's
    /// size has to come from the header alone.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    [Fact]
    public void A_menu_authored_in_content_lays_out_and_clicks()
    {
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        File.WriteAllBytes(Path.Combine(_root, "UI", "Star.png"), PngHeader(64, 32));
        // The test reads back only the font's path, so loading and laying out the label must get
        // by with these four bytes.
        File.WriteAllBytes(Path.Combine(_root, "UI", "Face.ttf"), [0, 1, 0, 0]);
        Write("UI/Portrait.json", """{ "width": 128, "height": 256 }""");
        Write("UI/Menu.json", """
        {
          "components": [{ "type": "Canvas", "sortOrder": 3 }],
          "children": [
            { "name": "Panel",
              "components": [
                { "type": "RectNode", "anchor": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 200], "sizeDelta": [800, 400] },
                { "type": "Image", "color": "#FFCC00", "cornerRadius": 40 },
                { "type": "CanvasGroup", "alpha": 0.5 },
                { "type": "Button", "targetGraphic": "Panel", "default": true }
              ],
              "children": [
                { "name": "Label", "components": [
                  { "type": "RectNode", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  { "type": "Text", "value": "继续", "fontSize": 72, "font": "UI/Face", "alignment": "MiddleLeft", "raycastTarget": false }
                ] },
                { "name": "Star", "components": [
                  { "type": "RectNode", "sizeDelta": [100, 100] },
                  { "type": "Image", "sprite": "UI/Star", "imageType": "Filled", "fillMethod": "Radial360", "fillAmount": 0.3, "preserveAspect": true }
                ] },
                { "name": "Portrait", "components": [{ "type": "RawImage", "texture": "UI/Portrait" }] }
              ] }
          ]
        }
        """);
        var catalog = new ResourceCatalog(_root);
        var scene = new Scene(new SceneOptions { Resources = catalog });
        var menu = scene.Instantiate(catalog.Load<Template>("UI/Menu"));
        var button = menu.Find("Panel")!.GetComponent<Button>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Elements and batches are read after this first frame, which lays the menu out.
        scene.Tick(1f / 60f);

        var ui = scene.GetSystem<UISystem>();
        Assert.Equal(3, Assert.Single(ui.Batches).Canvas.SortOrder);
        var elements = ui.Elements.ToArray();
        // Elements come parent first, then children in file order; the index lookups below depend
        // on it.
        Assert.Equal(["Panel", "Label", "Star", "Portrait"], elements.Select(e => e.Graphic.Name));
        // The canvas is 1248 by 2688 with y down. The panel hangs from the bottom centre, so x =
        // 624 - 400 = 224 and y = 2688 - 200 - 400 = 2088.
        Assert.Equal(new UIRect(224, 2088, 800, 400), elements[0].Rect);
        // The group sits on the panel, yet its 0.5 reaches the panel's own image as well as the
        // three children.
        Assert.All(elements, e => Assert.Equal(0.5f, e.GroupAlpha));
        var label = (Text)elements[1].Graphic;
        Assert.Equal(("继续", 72f, Alignment.MiddleLeft, "UI/Face"), (label.Value, label.FontSize, label.Alignment, label.Font!.Path));
        var star = (Image)elements[2].Graphic;
        Assert.Equal((64, 32, 0.3f), (star.Sprite!.Width, star.Sprite.Height, star.FillAmount));
        // The catalog must hand out one shared instance per path, or a scene rendering into the
        // texture and the image showing it would hold different objects.
        Assert.Same(catalog.Load<RenderTexture>("UI/Portrait"), ((RawImage)elements[3].Graphic).Texture);
        Assert.Equal(256, ((RawImage)elements[3].Graphic).Texture!.Height);

        // The point is inside the panel and clear of the star at its centre. The label covers it
        // too, but has raycastTarget off, so the press falls through to the button.
        scene.Input.QueuePointer(PointerPhase.Down, 300, 2400);
        scene.Tick(1f / 60f);
        scene.Input.QueuePointer(PointerPhase.Up, 300, 2400);
        scene.Tick(1f / 60f);
        Assert.True(ui.ClickDefault());
        // One click came from the pointer and one from ClickDefault, which finds the button marked
        // as default.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_a_content_error_naming_the_file()
    {
        File.WriteAllText(Path.Combine(_root, "Bad.png"), "not a picture at all, really");
        var catalog = new ResourceCatalog(_root);
        // The path is given without an extension, but the message must name the real file,
        // Bad.png.
        var e = Assert.Throws<ContentException>(() => catalog.Load<Sprite>("Bad"));
        Assert.Contains("Bad.png", e.Message);
    }

    /// <summary>
    /// Each row gives the JSON, the place the message must point to and part of the reason. They
    /// cover a number out of range, an unknown key, a wrong value type and a root that is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 0, "height": 64 }""", "$.width", "outside 1..4096")]
    [InlineData("""{ "width": 64, "depth": 2 }""", "$.depth", "unknown key 'depth'")]
    [InlineData("""{ "width": "wide" }""", "$.width", "whole number")]
    [InlineData("""[64, 64]""", "$", "an object")]
    public void Render_texture_files_are_checked(string json, string where, string what)
    {
        Write("Target.json", json);
        var e = Assert.Throws<ContentException>(() => new ResourceCatalog(_root).Load<RenderTexture>("Target"));
        Assert.Contains("Target.json", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
    }
}
