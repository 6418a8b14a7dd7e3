using Velmora.Engine;

namespace Velmora.GameTests;

/// <summary>A throwaway content folder: optionally a copy of the real content, plus the files a test adds.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(bool copyGameContent = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (copyGameContent)
        {
            foreach (var file in Directory.EnumerateFiles(TestGame.ContentRoot, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Root, Path.GetRelativePath(TestGame.ContentRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    public string Root { get; }

    public TempContent Add(string resourcePath, string json)
    {
        var file = Path.Combine(Root, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    public TempContent Remove(string resourcePath)
    {
        File.Delete(Path.Combine(Root, resourcePath + ".json"));
        return this;
    }

    /// <summary>A level template whose root object is named <paramref name="name"/>.</summary>
    public TempContent AddMap(int index, string? name = null) =>
        Add("Maps/Map" + index, $$"""{ "name": "{{name ?? "Level" + index}}", "components": [ { "type": "Map" } ] }""");

    /// <summary>A skin template with its label and the two children a player needs.</summary>
    public TempContent AddSkin(int index, string label) =>
        Add("Skins/Skin" + index, $$"""{ "components": [ { "type": "Skin", "label": "{{label}}" } ], "children": [ { "name": "Body" }, { "name": "CameraTarget" } ] }""");

    public ResourceCatalog Catalog() => GameBoot.CreateCatalog(Root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
