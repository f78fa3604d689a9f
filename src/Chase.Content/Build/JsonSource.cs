/*
 * Deserialises a JSON file into the caller's type, reporting malformed content and a bare null
 * document alike as a ContentException that names the file.
 */
using System.Text.Json;

namespace Chase.Content.Build;

/// <summary>Reads the JSON sources: comments and trailing commas allowed, names matched exactly.</summary>
public static class JsonSource
{
    /// <summary>
    /// Disallow turns a member name that the target type lacks into a JsonException, which Load
    /// rethrows with the file name.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    public static T Load<T>(string file)
    {
        try
        {
            using var s = File.OpenRead(file);
            return JsonSerializer.Deserialize<T>(s, s_options) ?? throw new ContentException(file + ": empty");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: {e.Message}");
        }
    }
}
