namespace Velmora.Engine;

/// <summary>Bad content: names the file and the JSON path of the problem.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Problem { get; }
}

/// <summary>A resource path that names no file of the requested kind.</summary>
public sealed class ResourceNotFoundException(string path, string kind)
    : Exception($"resource '{path}' ({kind}) not found")
{
    public string ResourcePath { get; } = path;
}
