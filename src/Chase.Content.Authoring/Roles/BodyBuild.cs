namespace Chase.Content.Authoring.Roles;

/// <summary>Proportions of a body build, in design units (an escaper of size 1 is about 1 unit tall).</summary>
public sealed record BodyBuild(float TorsoWidth, float TorsoDepth, float ShoulderX, float LegX, float Arm, float Leg, float Head)
{
    public const float HipsHeight = 0.42f, ShoulderY = 0.3f, NeckY = 0.36f;

    public static BodyBuild Of(string name) => name switch
    {
        "slim" => new BodyBuild(0.22f, 0.15f, 0.15f, 0.06f, 0.07f, 0.09f, 0.3f),
        "normal" => new BodyBuild(0.26f, 0.17f, 0.17f, 0.07f, 0.08f, 0.1f, 0.3f),
        "stocky" => new BodyBuild(0.32f, 0.2f, 0.2f, 0.08f, 0.1f, 0.12f, 0.3f),
        "big" => new BodyBuild(0.4f, 0.26f, 0.25f, 0.1f, 0.13f, 0.15f, 0.32f),
        _ => throw new ContentException($"unknown build '{name}' (slim, normal, stocky, big)"),
    };
}
