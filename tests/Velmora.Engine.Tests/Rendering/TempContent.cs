/*
 * Writes JSON files into a fresh temporary folder, opens a ResourceCatalog on it, and deletes the
 * folder on Dispose, so callers should hold it in a using.
 */
namespace Velmora.Engine.Tests;

/// <summary>A throw-away content folder with a catalog over it.</summary>
internal sealed class TempContent : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velmora-content-").FullName;

    public TempContent(params (string Path, string Json)[] files)
    {
        foreach (var (path, json) in files)
        {
            Write(path, json);
        }
        Catalog = new ResourceCatalog(_root);
    }

    public ResourceCatalog Catalog { get; }

    public void Write(string path, string json)
    {
        var file = Path.Combine(_root, path + ".json");
        // WriteAllText does not create folders, and paths such as "Models/Arm" need one.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
