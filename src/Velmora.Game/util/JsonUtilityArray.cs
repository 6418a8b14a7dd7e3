using System.Text.Json;

namespace Velmora.GameUtils;

/// <summary>Wraps a bare array so it can go through an object serialiser.</summary>
public sealed class ObjectJson<T>
{
    public T[] data = [];
}

/// <summary>Bare JSON arrays through the wrapper object: "[…]" in and out.</summary>
public static class JsonUtilityArray
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string ToJson<T>(T[] array)
    {
        var text = JsonSerializer.Serialize(new ObjectJson<T> { data = array }, Options);
        // Drop the wrapper: the leading {"data": (8 characters) and the closing brace.
        return text[8..^1];
    }

    public static T[] FromJson<T>(string json) =>
        JsonSerializer.Deserialize<ObjectJson<T>>("{\"data\":" + json + "}", Options)?.data ?? [];
}
