using Chase.Engine;

namespace Chase.App.Desktop;

/// <summary>Walks its object round a circle (the benchmark's moving characters).</summary>
internal sealed class Walker : MonoBehaviour
{
    public float phase;
    public float radius = 6f;

    protected override void Update()
    {
        float a = phase + Time.time * 0.6f;
        transform.position = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        transform.rotation = Quaternion.Euler(0, -a * Mathf.Rad2Deg, 0);
    }
}
