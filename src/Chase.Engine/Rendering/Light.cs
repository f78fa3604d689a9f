namespace Chase.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. The lit shader uses the first enabled directional light (shining along its object's forward axis)
/// and <see cref="RenderSettings.ambientLight"/>.
/// </summary>
public class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public int cullingMask = -1;

    private static readonly List<Light> s_lights = new();

    public static IReadOnlyList<Light> All => s_lights;

    /// <summary>The light the lit shader uses, or null.</summary>
    public static Light? MainDirectional
    {
        get
        {
            foreach (var l in s_lights) if (l.type == LightType.Directional && l.IsAlive && l.isActiveAndEnabled) return l;
            return null;
        }
    }

    public Vector3 Direction => transform.forward;

    protected internal override void EngineEnable() { if (!s_lights.Contains(this)) s_lights.Add(this); }
    protected internal override void EngineDisable() => s_lights.Remove(this);
}
