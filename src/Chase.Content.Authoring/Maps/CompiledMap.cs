using Chase.Content.Authoring.Prefabs;

namespace Chase.Content.Authoring.Maps;

/// <summary>A map turned into its prefab, with the grid and walkable area it was checked against.</summary>
public sealed class CompiledMap
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required PrefabNode Root { get; init; }
    public required MapGrid Grid { get; init; }
    public required WalkGrid Walk { get; init; }
    public required IReadOnlyList<Anchor> Anchors { get; init; }
    public required IReadOnlyList<(Anchor A, Anchor B)> JumpLinks { get; init; }

    /// <summary>Asset path inside the bundles, as the game loads it.</summary>
    public string AssetPath => $"Maps/{Id}.prefab";

    public string ToJson() => Root.ToJsonText();
}
