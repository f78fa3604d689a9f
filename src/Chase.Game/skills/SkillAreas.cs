namespace Chase.Game;

/// <summary>
/// Gives the skill effects their behaviour when they are first played: the scene-skill areas, the lightning's strike
/// area and the trap. An area's reach is the radius of the effect's ground marker (the part that shows it), so the
/// look and the reach come from the same effect data.
/// </summary>
public static class SkillAreas
{
    /// <summary>A scene-skill effect ("before" warning, "obj" live area) with its <see cref="SkillObj"/>.</summary>
    public static SkillObj MakeSceneArea(GameObject fx)
    {
        var area = fx.GetComponent<SkillObj>();
        if (area != null) return area;
        Body(fx);
        var live = fx.transform.Find("obj")?.gameObject;
        if (live == null)
        {
            GameLogger.LogError("scene skill effect without obj: " + fx.name);
            live = new GameObject("obj");
            live.transform.SetParent(fx.transform, false);
        }
        var sphere = live.GetComponent<SphereCollider>() ?? live.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = MarkerRadius(fx.transform.Find("before") ?? fx.transform, 1f);
        sphere.center = new Vector3(0f, 0.3f, 0f);
        return fx.AddComponent<SkillObj>();
    }

    /// <summary>The lightning effect with its <see cref="SkillAOE"/>.</summary>
    public static SkillAOE MakeStrikeArea(GameObject fx)
    {
        var aoe = fx.GetComponent<SkillAOE>();
        if (aoe != null) return aoe;
        Body(fx);
        var sphere = fx.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = MarkerRadius(fx.transform.Find("scorch") ?? fx.transform, 1f);
        sphere.center = new Vector3(0f, 0.3f, 0f);
        return fx.AddComponent<SkillAOE>();
    }

    /// <summary>The trap effect with its <see cref="Trap"/> ("before" armed look, "after" the bite).</summary>
    public static Trap MakeTrap(GameObject fx)
    {
        var trap = fx.GetComponent<Trap>();
        if (trap != null) return trap;
        Body(fx);
        var sphere = fx.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = MarkerRadius(fx.transform.Find("before") ?? fx.transform, 0.3f);
        sphere.center = new Vector3(0f, 0.2f, 0f);
        return fx.AddComponent<Trap>();
    }

    /// <summary>A kinematic body, so the area's triggers reach the components on the effect's root.</summary>
    private static void Body(GameObject fx)
    {
        if (fx.GetComponent<Rigidbody>() != null) return;
        var rb = fx.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
    }

    /// <summary>
    /// The ground radius of a marker: half the width of its flat decal, else its particle disc, else
    /// <paramref name="fallback"/> (all in the marker's scale).
    /// </summary>
    private static float MarkerRadius(Transform marker, float fallback)
    {
        float scale = Math.Abs(marker.localScale.X);
        var mesh = marker.GetComponent<MeshFilter>()?.mesh;
        if (mesh != null && mesh.bounds.size.X > 0f) return mesh.bounds.size.X * 0.5f * scale;
        var ps = marker.GetComponent<ParticleSystem>() ?? marker.GetComponentInChildren<ParticleSystem>(true);
        return (ps != null && ps.shapeRadius > 0f ? ps.shapeRadius : fallback) * scale;
    }
}
