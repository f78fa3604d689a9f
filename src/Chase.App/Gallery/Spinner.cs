using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spinner : MonoBehaviour
{
    public float degreesPerSecond = 30f;

    protected override void Update() => transform.Rotate(new Vector3(0f, degreesPerSecond * Time.deltaTime, 0f));
}
