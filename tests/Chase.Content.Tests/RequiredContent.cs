using System.Text.Json;

namespace Chase.Content.Tests;

/// <summary>
/// The numbers the content must cover beyond the game's own name lists (<see cref="GameNameLists"/>):
/// character, skill, prop and rank numbers from the server's catalogue when it is in the tree, so new
/// characters or props must come with their pictures.
/// </summary>
public static class RequiredContent
{
    /// <summary>The numbers the server hands out: from its catalogue when present, else the shipped set.</summary>
    public sealed record Catalogue(int[] Escapers, int[] Chasers, int[] Skills, int[] Props, int[] Ranks, int Chips);

    public static Catalogue Numbers { get; } = LoadCatalogue();

    private static Catalogue LoadCatalogue()
    {
        string? file = Paths.FindUpwards("src/Chase.Server/catalog.json");
        if (file == null)
            return new(Range(1, 8), Range(1, 4), Range(1, 24), Range(1, 13), Range(0, 13), 4);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var r = doc.RootElement;
        int[] Ids(string list) => r.GetProperty(list).EnumerateArray().Select(e => e.GetProperty("id").GetInt32()).Distinct().Order().ToArray();
        // Rank 0 is a player the server has not ranked yet.
        return new(Ids("escapers"), Ids("chasers"), Ids("skills"), Ids("props"), Ids("ranks").Prepend(0).ToArray(), r.GetProperty("chipsPerCharacter").GetInt32());
    }

    private static int[] Range(int from, int count) => Enumerable.Range(from, count).ToArray();
}
