namespace Chase.Game;

/// <summary>The small shared steps of skills and props: effects by name, sounds, frame-time delays, hiding a model, teleporting.</summary>
public static class SkillFx
{
    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    /// <summary>Plays effect <paramref name="name"/> for <paramref name="time"/> s as a child of <paramref name="owner"/> at its origin.</summary>
    public static GameObject? Attach(string name, float time, Component? owner, bool resetRotation = false)
    {
        var fx = ParticleManager.instance.PlayParticle(name, time);
        if (fx == null || !Alive(owner)) return fx;
        fx.transform.SetParent(owner!.transform, false);
        fx.transform.localPosition = Vector3.Zero;
        if (resetRotation) fx.transform.localRotation = Quaternion.Identity;
        return fx;
    }

    /// <summary>Plays effect <paramref name="name"/> for <paramref name="time"/> s at a world point.</summary>
    public static GameObject? At(string name, float time, Vector3 position)
    {
        var fx = ParticleManager.instance.PlayParticle(name, time);
        if (fx != null) fx.transform.position = position;
        return fx;
    }

    public static void Sound(string name) => AudioMgr.instance.PlaySound(name);

    /// <summary>After <paramref name="seconds"/> of frame time; the battle's pause does not stop it.</summary>
    public static void After(float seconds, Action action) => Tweens.DelayedCall(seconds, action);

    /// <summary>The renderers of a character's model (its first child), inactive ones included.</summary>
    public static Renderer[] ModelRenderers(Component owner) =>
        owner.transform.childCount > 0 ? owner.transform.GetChild(0).GetComponentsInChildren<Renderer>(true) : Array.Empty<Renderer>();

    public static void SetRenderers(Renderer[] renderers, bool on)
    {
        foreach (var r in renderers)
            if (Alive(r)) r.enabled = on;
    }

    /// <summary>Puts a character at a point at once; its body goes with it and stops.</summary>
    public static void Teleport(Component c, Vector3 position)
    {
        if (!Alive(c)) return;
        var rb = c.GetComponent<Rigidbody>();
        c.transform.position = position;
        if (rb != null) rb.velocity = Vector3.Zero;
    }

    /// <summary>Makes sure an effect that flies (bomb, charm) can touch the chaser.</summary>
    public static Thrown MakeThrown(GameObject fx, float radius = 0.15f)
    {
        if (fx.GetComponent<Rigidbody>() == null)
        {
            var rb = fx.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
        }
        if (fx.GetComponent<Collider>() == null)
        {
            var s = fx.AddComponent<SphereCollider>();
            s.isTrigger = true;
            s.radius = radius;
        }
        var thrown = fx.GetComponent<Thrown>() ?? fx.AddComponent<Thrown>();
        thrown.hasCollided = false;
        return thrown;
    }
}
