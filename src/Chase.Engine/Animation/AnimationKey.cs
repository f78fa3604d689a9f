namespace Chase.Engine;

/// <summary>One key of a track: a time and a value (Euler degrees for rotations).</summary>
public sealed class AnimationKey
{
    public float time;
    public Vector3 value;

    [NonSerialized] internal Quaternion _rotation;
}
