using System.Numerics;

namespace Chase.Content.Authoring.Maps;

/// <summary>A point of a compiled map the game looks for: what it is, its path in the prefab and where it lies.</summary>
public readonly record struct Anchor(string Kind, string Path, Vector3 Position);
