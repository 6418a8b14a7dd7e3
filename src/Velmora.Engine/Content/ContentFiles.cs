using System.Text.Json;

namespace Velmora.Engine;

/// <summary>Reads a content file into a plain data class with the strict template binder's checks and messages.</summary>
internal static class ContentFiles
{
    /// <summary>How every content JSON file is read: comments and trailing commas are allowed, as authors write them.</summary>
    public static readonly JsonDocumentOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static T Read<T>(ResourceCatalog catalog, string file, out string display) where T : class, new()
    {
        display = catalog.DisplayName(file);
        var parser = new ContentParser(catalog, display);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), ReaderOptions);
            parser.RejectDuplicateKeys(doc.RootElement, "$");
            // Bound member by member: T may itself be a resource kind, which a plain plan would expect as a path.
            return (T)parser.ObjectOf(typeof(T), doc.RootElement, "$", null).Build(new BuildContext(null, display))!;
        }
        catch (JsonException e)
        {
            throw new ContentException(display, $"line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}", "malformed JSON: " + e.Message.Split(" Path:")[0], e);
        }
    }
}
