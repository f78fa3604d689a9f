/*
 * Carries one compiled character to whoever saves or spawns it, deriving both path and text on
 * demand; folder "Roles" with id 4 gives "Roles/4.prefab".
 */
using Chase.Content.Authoring.Prefabs;

namespace Chase.Content.Authoring.Roles;

/// <summary>A character compiled to its model prefab.</summary>
public sealed class CompiledRole
{
    public required string Folder { get; init; }
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required PrefabNode Root { get; init; }
    public required IReadOnlyList<string> ClipNames { get; init; }

    public string AssetPath => $"{Folder}/{Id}.prefab";

    public string ToJson() => Root.ToJsonText();
}
