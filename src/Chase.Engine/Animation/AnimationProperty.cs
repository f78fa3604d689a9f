namespace Chase.Engine;

/// <summary>What a track drives on its transform (local values).</summary>
public enum AnimationProperty { Position, Rotation, Scale }
