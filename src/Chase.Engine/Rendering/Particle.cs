namespace Chase.Engine;

/// <summary>One live particle of a <see cref="ParticleSystem"/>.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float startLifetime, remainingLifetime;
    public float startSize, size;
    public Color startColor, color;
}
