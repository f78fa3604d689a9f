namespace Chase.Game;

/// <summary>A world-space label over a box or the device: stays at its height and turns so it reads from the camera.</summary>
public class UILookCamera : MonoBehaviour
{
    public float pos_y;

    protected override void Awake() => pos_y = transform.localPosition.Y;

    protected override void LateUpdate()
    {
        transform.localPosition = new Vector3(0f, pos_y, 0f);
        var cam = Camera.main;
        if (cam != null) transform.LookAt(GetSymmetryPoint(cam.transform.position));
    }

    /// <summary>The target mirrored through this object: looking there turns the label's front away from the target.</summary>
    public Vector3 GetSymmetryPoint(Vector3 target) => 2f * transform.position - target;
}
